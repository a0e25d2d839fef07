using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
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

    /// <summary>Votes on one entry until <paramref name="until"/>: a write with If-Match, again on the value a 412 gives back.</summary>
    public async Task<long> VoteLoopAsync(string token, string path, Stopwatch clock, TimeSpan until)
    {
        var (current, etag) = await ReadAsync(path);
        long acknowledged = 0;
        while (clock.Elapsed < until)
        {
            var request = new HttpRequestMessage(HttpMethod.Put, $"db/{path}.json") { Content = Json(NextVote(current)) };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            request.Headers.TryAddWithoutValidation("If-Match", etag);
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
        return (JsonNode.Parse(await response.Content.ReadAsStringAsync()), response.Headers.ETag!.Tag);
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

/// <summary>One live stream that notes when its n-th change event arrives.</summary>
public sealed class Subscriber : IAsyncDisposable
{
    private readonly HttpResponseMessage response;
    private readonly StreamReader reader;
    private readonly Task reading;

    private Subscriber(HttpResponseMessage response, StreamReader reader, long[] arrivals, Action onKeepAlive)
    {
        this.response = response;
        this.reader = reader;
        reading = Task.Run(() => ReadAsync(arrivals, onKeepAlive));
    }

    private int seen;

    public bool Open => !reading.IsCompleted;
    /// <summary>How many change events this stream has had.</summary>
    public int Seen => Volatile.Read(ref seen);

    /// <summary>Opens the stream and waits for its first put; arrival n goes into <paramref name="arrivals"/>[n] as the latest timestamp.</summary>
    public static async Task<Subscriber> OpenAsync(HttpClient http, string path, long[] arrivals, Action onKeepAlive)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, $"db/{path}.json");
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        var reader = new StreamReader(await response.Content.ReadAsStreamAsync());
        while (await reader.ReadLineAsync() is { Length: > 0 })
        {
        }
        return new Subscriber(response, reader, arrivals, onKeepAlive);
    }

    private async Task ReadAsync(long[] arrivals, Action onKeepAlive)
    {
        try
        {
            while (await reader.ReadLineAsync() is { } line)
            {
                if (line == "event: patch" && seen < arrivals.Length)
                {
                    long now = Stopwatch.GetTimestamp();
                    long before;
                    do before = Volatile.Read(ref arrivals[seen]);
                    while (now > before && Interlocked.CompareExchange(ref arrivals[seen], now, before) != before);
                    Interlocked.Increment(ref seen);
                }
                else if (line == "event: keep-alive")
                {
                    onKeepAlive();
                }
            }
        }
        catch (Exception error) when (error is IOException or ObjectDisposedException or HttpRequestException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        response.Dispose();
        reader.Dispose();
        await reading;
    }
}
