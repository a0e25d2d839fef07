/*
 * Starts a service with very low per-address limits in each test, then goes past them and checks
 * who is answered with 429 and who is still served. The source address decides which count a
 * connection falls on, so the helpers bind sockets to a chosen loopback address before connecting:
 * ConnectAsync gives bare TCP connections, ClientFrom a full HTTP client. Places are held only
 * while a connection or stream stays open, so the order of opening, asserting and disposing is
 * part of each test.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using Tumble.Server.Tests.Support;

namespace Tumble.Server.Tests;

/// <summary>One address cannot hold every connection or stream: others are still answered, and idle connections close.</summary>
public sealed class ConnectionLimitTests
{
    private static readonly IPAddress Other = IPAddress.Parse("127.0.0.2");

    [SkippableTheory]
    [InlineData(TestService.Sqlite)]
    [InlineData(TestService.Postgres)]
    public async Task AnAddressPastItsConnectionsIsRefusedWhileOthersAreServedAndIdleOnesClose(string store)
    {
        await using var service = await TestService.StartAsync(store, options =>
        {
            // One fewer than the nine connections opened below, so exactly one has to be refused.
            options.MaxConnectionsPerAddress = 8;
            // Kept well under the ten seconds ReadToEndAsync waits, or the reads would be
            // cancelled before the service closes the idle connections.
            options.RequestHeadSeconds = 2;
        });
        var idle = new List<TcpClient>();
        try
        {
            // Which of the nine is refused depends on the order the service takes them up in.
            for (int i = 0; i < 9; i++) idle.Add(await ConnectAsync(service, IPAddress.Loopback));
            // ToList starts all nine reads now; left lazy, they would not begin until WhenAll
            // enumerates them, after the other address has been served.
            var answers = idle.Select(ReadToEndAsync).ToList();
            using (var other = ClientFrom(service, Other))
                Assert.Equal("null", await other.GetStringAsync("db/score.json"));

            // Sending nothing, the held ones are closed once their time for a request head is up.
            var received = await Task.WhenAll(answers);
            // A connection closed for idleness sends no byte and reads as an empty string, while
            // the refused one carries a whole response. Nine opened less eight allowed leaves one
            // text.
            Assert.Equal(8, received.Count(answer => answer.Length == 0));
            string refused = Assert.Single(received, answer => answer.Length > 0);
            Assert.StartsWith("HTTP/1.1 429 ", refused, StringComparison.Ordinal);
            Assert.EndsWith("{\"error\":\"too many connections from this address\"}", refused, StringComparison.Ordinal);
            // The eight idle connections are gone by now, so their places are free and the
            // ordinary client is answered again.
            Assert.Equal("null", await service.Http.GetStringAsync("db/score.json"));
        }
        finally
        {
            foreach (var connection in idle) connection.Dispose();
        }
    }

    [SkippableTheory]
    [InlineData(TestService.Sqlite)]
    [InlineData(TestService.Postgres)]
    public async Task AnAddressMayHoldOnlySoManyLiveStreams(string store)
    {
        await using var service = await TestService.StartAsync(store, options => options.MaxStreamsPerAddress = 2);
        // Stays open to the end of the test and keeps one of the two places, while the second
        // stream lives only for the block below. After that block one place should be free.
        await using var first = await EventReader.OpenAsync(service.Http, "db/score.json");
        await using (var second = await EventReader.OpenAsync(service.Http, "db/score.json"))
        {
            var third = await StreamAsync(service.Http);
            Assert.Equal(HttpStatusCode.TooManyRequests, third.StatusCode);
            Assert.Contains("\"error\"", await third.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            using var other = ClientFrom(service, Other);
            // The limit is reached for the first address only, so a stream from the other must
            // open while both earlier ones are still held.
            using var fromOther = await StreamAsync(other);
            Assert.Equal(HttpStatusCode.OK, fromOther.StatusCode);
        }
        // A closed stream gives its place back (its end is noticed a moment after the client closes).
        HttpResponseMessage again;
        // At most 50 attempts with 49 pauses of 100 ms between them, so about five seconds plus
        // the requests. If none succeeds, the last refusal is left in the variable and the
        // assertion below fails on it.
        int tries = 0;
        while ((again = await StreamAsync(service.Http)).StatusCode != HttpStatusCode.OK && ++tries < 50) await Task.Delay(100);
        using (again) Assert.Equal(HttpStatusCode.OK, again.StatusCode);
    }

    /// <summary>
    /// Behind a trusted proxy each client counts on its own address as the proxy names it, and the proxy's own
    /// connections are not limited; from anyone else X-Forwarded-For is ignored, so it cannot dodge a limit.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task OnlyATrustedProxyNamesTheClient(bool trusted)
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite, options =>
        {
            // One sign-up per address makes the second from any address a 429, so the statuses
            // show which address each request was counted on.
            options.SignUpsPerAddressPerHour = 1;
            options.MaxConnectionsPerAddress = 2;
            if (trusted) options.TrustedProxies = ["127.0.0.1"];
        });
        var statuses = new List<HttpStatusCode>();
        foreach (var client in new[] { "198.51.100.7", "198.51.100.8", "198.51.100.7" })
        {
            // A fresh random email each time, so that a repeated account cannot be the cause of a
            // refusal.
            var request = new HttpRequestMessage(HttpMethod.Post, "auth/v1/signup")
            {
                Content = JsonContent.Create(new { email = $"{Guid.NewGuid():N}@example.org", password = "long enough" }),
            };
            request.Headers.Add("X-Forwarded-For", "203.0.113.1, " + client);
            statuses.Add((await service.Http.SendAsync(request)).StatusCode);
        }
        HttpStatusCode ok = HttpStatusCode.OK, limited = HttpStatusCode.TooManyRequests;
        // Believed, the header gives addresses .7, .8 and .7 again, so only the third is over its
        // limit. Ignored, all three count on the loopback address and only the first passes.
        Assert.Equal(trusted ? [ok, ok, limited] : [ok, limited, limited], statuses);

        var held = new List<TcpClient>();
        try
        {
            // Three connections against a limit of two, so at least one must be refused when the
            // address is limited.
            for (int i = 0; i < 3; i++) held.Add(await ConnectAsync(service, IPAddress.Loopback));
            var (status, _) = await RawHttp.SendAsync(held[2], RawHttp.Request("GET", "/db/score.json"));
            var refusals = (await Task.WhenAll(held.Take(2).Select(connection => RawHttp.SendAsync(connection, RawHttp.Request("GET", "/db/score.json")))))
                .Count(answer => answer.Status == 429);
            // Untrusted, the client's own pooled connection counts too.
            Assert.Equal(trusted, refusals + (status == 429 ? 1 : 0) == 0);
        }
        finally
        {
            foreach (var connection in held) connection.Dispose();
        }
    }

    private static Task<HttpResponseMessage> StreamAsync(HttpClient http)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "db/score.json");
        request.Headers.Accept.ParseAdd("text/event-stream");
        // Returns once the headers are in. A live stream has no end, so waiting for the full body
        // would hang here.
        return http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
    }

    private static async Task<TcpClient> ConnectAsync(TestService service, IPAddress from)
    {
        // Port 0 lets the system pick a free port; only the address matters to the limit.
        var client = new TcpClient(new IPEndPoint(from, 0));
        await client.ConnectAsync(IPAddress.Loopback, new Uri(service.Handle.BaseUrl).Port);
        return client;
    }

    /// <summary>An HTTP client whose connections come from <paramref name="from"/> (another loopback address).</summary>
    private static HttpClient ClientFrom(TestService service, IPAddress from) =>
        new(new SocketsHttpHandler
        {
            MaxResponseDrainSize = 0,
            ConnectCallback = async (context, cancel) =>
            {
                // The handler would choose the source address itself, so the socket is made by
                // hand and bound before it connects.
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                // With ownsSocket the stream closes the socket when the handler drops the
                // connection, which is what gives the place back to the service.
                return new NetworkStream(socket, ownsSocket: true);
            },
        }) { BaseAddress = service.Http.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };

    private static async Task<string> ReadToEndAsync(TcpClient client)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var received = new MemoryStream();
        // Ends only when the service closes its side; a connection still open after ten seconds
        // cancels the copy and fails the test.
        await client.GetStream().CopyToAsync(received, timeout.Token);
        return Encoding.ASCII.GetString(received.ToArray());
    }
}
