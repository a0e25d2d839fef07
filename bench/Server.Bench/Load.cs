using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Tumble.Server.Bench;

/// <summary>The load: accounts, votes as the game casts them, and live-stream subscribers.</summary>
public sealed class Load(string baseUrl) : IDisposable
{
    private readonly HttpClient http = new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = int.MaxValue,
        MaxResponseDrainSize = 0,
        PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5),
    })
    { BaseAddress = new Uri(baseUrl + "/"), Timeout = TimeSpan.FromSeconds(60) };

    public HttpClient Http => http;

    public async Task<string> SignUpAsync(string email, string password)
    {
        var response = await http.PostAsync("auth/v1/signup", Json($$"""{"email":"{{email}}","password":"{{password}}"}"""));
        response.EnsureSuccessStatusCode();
        return (string)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["accessToken"]!;
    }

    public async Task<bool> SignInAsync(string email, string password)
    {
        var response = await http.PostAsync("auth/v1/signin", Json($$"""{"email":"{{email}}","password":"{{password}}"}"""));
        return response.StatusCode == HttpStatusCode.OK;
    }

    /// <summary>
    /// Votes on one entry until <paramref name="until"/> as the game's client does: a write with If-Match and
    /// X-Vote-Merge (the service adds a vote built on a stale value to the current one), again on the value a 412 gives back.
    /// </summary>
    public Task<long> VoteLoopAsync(string token, string path, Stopwatch clock, TimeSpan until) =>
        VotesAsync(token, path, _ => clock.Elapsed < until, null);

    /// <summary>
    /// Votes as <see cref="VoteLoopAsync"/> does while <paramref name="goOn"/> says so for the votes acknowledged so far;
    /// vote n names run n of <paramref name="runIds"/> when given. Returns the votes acknowledged.
    /// </summary>
    public async Task<long> VotesAsync(string token, string path, Func<long, bool> goOn, IReadOnlyList<long>? runIds)
    {
        var (current, etag) = await ReadAsync(path);
        long acknowledged = 0;
        while (goOn(acknowledged))
        {
            var request = new HttpRequestMessage(HttpMethod.Put, $"db/{path}.json") { Content = Json(NextVote(current)) };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            request.Headers.TryAddWithoutValidation("If-Match", etag);
            request.Headers.TryAddWithoutValidation("X-Vote-Merge", "true");
            if (runIds is not null) request.Headers.TryAddWithoutValidation("X-Run-Id", runIds[(int)acknowledged].ToString(System.Globalization.CultureInfo.InvariantCulture));
            using var response = await http.SendAsync(request);
            if (response.StatusCode is not (HttpStatusCode.OK or HttpStatusCode.PreconditionFailed))
                throw new InvalidOperationException($"vote answered {(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
            if (response.StatusCode == HttpStatusCode.OK) acknowledged++;
            current = JsonNode.Parse(await response.Content.ReadAsStringAsync());
            etag = response.Headers.ETag!.Tag;
        }
        return acknowledged;
    }

    public async Task<(JsonNode? Value, string ETag)> ReadAsync(string path)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, $"db/{path}.json");
        request.Headers.Add("X-ETag", "true");
        using var response = await http.SendAsync(request);
        string body = await response.Content.ReadAsStringAsync();
        if (response.Headers.ETag is not { } etag) throw new InvalidOperationException($"a read of {path} answered {(int)response.StatusCode}: {body}");
        return (JsonNode.Parse(body), etag.Tag);
    }

    public async Task<long> CountAsync(string path) => (long?)(await ReadAsync(path + "/Count")).Value ?? 0;

    public static string NextVote(JsonNode? current)
    {
        var next = current is JsonObject map ? (JsonObject)map.DeepClone() : new JsonObject { ["CreateTime"] = new JsonObject { [".sv"] = "timestamp" } };
        long count = next["Count"] is JsonValue value && value.TryGetValue(out long c) ? c : 0;
        next["Time"] = new JsonObject { [".sv"] = "timestamp" };
        next["Count"] = count + 1;
        return next.ToJsonString();
    }

    public static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");

    public void Dispose() => http.Dispose();
}

/// <summary>
/// One live stream that notes when its n-th change event arrives. It speaks just enough HTTP/1.1 over a bare
/// socket to ask for the stream and then only looks for event names in the bytes, so that the measuring side
/// costs little next to the service it measures (a reader of lines per stream cost about as much CPU as the
/// service's writes).
/// </summary>
public sealed class Subscriber : IAsyncDisposable
{
    private static ReadOnlySpan<byte> PatchEvent => "event: patch\n"u8;
    private static ReadOnlySpan<byte> KeepAliveEvent => "event: keep-alive\n"u8;

    private const int SourceAddresses = 4;
    private static int opened;

    private readonly Socket socket;
    private readonly Task reading;
    private int seen;

    private Subscriber(Socket socket, long[] arrivals, Action onKeepAlive)
    {
        this.socket = socket;
        reading = ReadAsync(arrivals, onKeepAlive);
    }

    public bool Open => !reading.IsCompleted;
    /// <summary>How many change events this stream has had.</summary>
    public int Seen => Volatile.Read(ref seen);

    /// <summary>Opens the stream and waits for its first put; arrival n goes into <paramref name="arrivals"/>[n] as the latest timestamp.</summary>
    public static async Task<Subscriber> OpenAsync(Uri service, string path, long[] arrivals, Action onKeepAlive)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            // The service lets one address hold only half its connections: the streams come from several loopback addresses.
            socket.Bind(new IPEndPoint(new IPAddress([127, 0, 0, (byte)(2 + Interlocked.Increment(ref opened) % SourceAddresses)]), 0));
            await socket.ConnectAsync(IPAddress.Parse(service.Host), service.Port);
            await socket.SendAsync(Encoding.ASCII.GetBytes($"GET /db/{path}.json HTTP/1.1\r\nHost: {service.Authority}\r\nAccept: text/event-stream\r\n\r\n"));
            // The answer's head, then the whole put that every stream starts with.
            var start = new byte[4096];
            int filled = 0;
            while (true)
            {
                if (filled == start.Length) Array.Resize(ref start, start.Length * 2);
                int read = await socket.ReceiveAsync(start.AsMemory(filled));
                if (read == 0) throw new IOException("the stream ended before its first event");
                filled += read;
                var received = start.AsSpan(0, filled);
                int headEnd = received.IndexOf("\r\n\r\n"u8);
                if (headEnd < 0) continue;
                if (!received.StartsWith("HTTP/1.1 200"u8)) throw new HttpRequestException("the stream was refused: " + Encoding.ASCII.GetString(received[..headEnd]));
                if (received[(headEnd + 4)..].IndexOf("\n\n"u8) >= 0) break;
            }
            return new Subscriber(socket, arrivals, onKeepAlive);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private async Task ReadAsync(long[] arrivals, Action onKeepAlive)
    {
        // Events are small; the last bytes of one read are kept in front of the next, so that a name split between reads is found.
        var buffer = new byte[1024];
        int carried = 0;
        try
        {
            while (true)
            {
                int read = await socket.ReceiveAsync(buffer.AsMemory(carried));
                if (read == 0) return;
                int filled = carried + read;
                long now = Stopwatch.GetTimestamp();
                for (int patches = CountEndingAfter(buffer.AsSpan(0, filled), PatchEvent, carried); patches > 0; patches--) Arrived(arrivals, now);
                for (int keepAlives = CountEndingAfter(buffer.AsSpan(0, filled), KeepAliveEvent, carried); keepAlives > 0; keepAlives--) onKeepAlive();
                carried = Math.Min(filled, KeepAliveEvent.Length - 1);
                buffer.AsSpan(filled - carried, carried).CopyTo(buffer);
            }
        }
        catch (Exception error) when (error is SocketException or ObjectDisposedException)
        {
        }
    }

    private void Arrived(long[] arrivals, long now)
    {
        if (seen >= arrivals.Length) return;
        long before;
        do before = Volatile.Read(ref arrivals[seen]);
        while (now > before && Interlocked.CompareExchange(ref arrivals[seen], now, before) != before);
        Interlocked.Increment(ref seen);
    }

    /// <summary>Occurrences of <paramref name="name"/> that end past <paramref name="start"/> (those before were counted already).</summary>
    private static int CountEndingAfter(ReadOnlySpan<byte> text, ReadOnlySpan<byte> name, int start)
    {
        int count = 0, offset = 0;
        for (int at = text.IndexOf(name); at >= 0; at = text[offset..].IndexOf(name))
        {
            offset += at + name.Length;
            if (offset > start) count++;
        }
        return count;
    }

    public async ValueTask DisposeAsync()
    {
        socket.Dispose();
        await reading;
    }
}
