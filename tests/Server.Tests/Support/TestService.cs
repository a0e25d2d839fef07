using Microsoft.Extensions.Logging;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;

namespace Tumble.Server.Tests.Support;

public sealed record Session(string UserId, string AccessToken, string RefreshToken);

/// <summary>The service started in this process on 127.0.0.1 (a free port) with a database of its own.</summary>
public sealed class TestService : IAsyncDisposable
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    /// <summary>
    /// Numbers the generated accounts. It is raised with Interlocked because tests sign up several
    /// players at once.
    /// </summary>
    private int accounts;

    private TestService(OnlineServiceHandle handle, ServerOptions options)
    {
        Handle = handle;
        Options = options;
        // No draining of an abandoned live stream: a closed stream ends at once.
        Http = new HttpClient(new SocketsHttpHandler { MaxResponseDrainSize = 0 }) { BaseAddress = new Uri(handle.BaseUrl + "/"), Timeout = TimeSpan.FromSeconds(30) };
    }

    public OnlineServiceHandle Handle { get; }
    public ServerOptions Options { get; }
    public HttpClient Http { get; }

    /// <summary>
    /// Starts on SQLite or on a fresh PostgreSQL database, or on <paramref name="postgresDatabase"/> to share one;
    /// what the service logs goes to <paramref name="logs"/> when given.
    /// </summary>
    public static async Task<TestService> StartAsync(string store, Action<ServerOptions>? configure = null, string? postgresDatabase = null,
        LogCapture? logs = null)
    {
        var options = new ServerOptions
        {
            DataDir = Directory.CreateTempSubdirectory("tumble-server-").FullName,
            UploadPass = "pass42",
            VoteBurst = 10_000,
            VotesPerMinute = 600_000,
            SignUpsPerAddressPerHour = 100_000,
            // The tree's own rules are tested on scores no run could reach; RunTests turns verification on.
            RequireVerifiedRuns = false,
        };
        if (store == Postgres) options.Db = "postgres:" + (postgresDatabase ?? await Support.Postgres.CreateDatabaseAsync());
        configure?.Invoke(options);
        return new TestService(await OnlineService.StartAsync(options, logging: builder =>
        {
            if (logs is not null) builder.AddProvider(logs);
        }), options);
    }

    public async Task<Session> SignUpAsync(string? email = null)
    {
        email ??= $"player{Interlocked.Increment(ref accounts)}-{Guid.NewGuid():N}@test.invalid";
        var response = await Http.PostAsJsonAsync("auth/v1/signup", new { email, password = "password-" + email.Length });
        response.EnsureSuccessStatusCode();
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        return new Session((string)body["userId"]!, (string)body["accessToken"]!, (string)body["refreshToken"]!);
    }

    /// <summary>
    /// Returns the answer whatever its status, so tests can check refusals. A null token sends no
    /// Authorization header.
    /// </summary>
    public async Task<HttpResponseMessage> PutAsync(string path, string body, string? token, params (string Name, string Value)[] headers)
    {
        var request = new HttpRequestMessage(HttpMethod.Put, "db/" + path + ".json") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
        return await Http.SendAsync(request);
    }

    /// <summary>
    /// Throws on an error status. A missing node reads as JSON null and comes back as null.
    /// </summary>
    public async Task<JsonNode?> GetAsync(string path) => JsonNode.Parse(await Http.GetStringAsync("db/" + path + ".json"));

    /// <summary>One vote the way the game casts it: read with ETag, add one, write if unchanged, else again on the value given back.</summary>
    public async Task VoteAsync(Session session, string path)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "db/" + path + ".json");
        request.Headers.Add("X-ETag", "true");
        var read = await Http.SendAsync(request);
        string etag = read.Headers.ETag!.Tag;
        var current = JsonNode.Parse(await read.Content.ReadAsStringAsync());
        // A refused write carries the current value and tag, so no second read is needed. If two
        // voters both read 4 and one writes 5, the other gets 412 with the 5 and then writes 6.
        for (int attempt = 0; attempt < 10_000; attempt++)
        {
            var response = await PutAsync(path, NextVote(current), session.AccessToken, ("If-Match", etag));
            if (response.StatusCode == HttpStatusCode.OK) return;
            // Only a lost race is retried, and any other status fails the test at once.
            Assert.Equal(HttpStatusCode.PreconditionFailed, response.StatusCode);
            etag = response.Headers.ETag!.Tag;
            current = JsonNode.Parse(await response.Content.ReadAsStringAsync());
        }
        Assert.Fail("the vote never went through");
    }

    /// <summary>The game's transaction function: Count + 1, Time the server time, CreateTime kept or set.</summary>
    public static string NextVote(JsonNode? current)
    {
        // Works on a clone, so the caller's node stays unchanged and can be used again. Without an
        // existing object, a new one starts with a server-set CreateTime.
        var next = current is JsonObject map ? (JsonObject)map.DeepClone() : new JsonObject { ["CreateTime"] = ServerTime() };
        // A missing count, or one that is not an integer, is taken as 0, so the first vote writes
        // 1.
        long count = next["Count"] is JsonValue value && value.TryGetValue(out long c) ? c : 0;
        next["Time"] = ServerTime();
        next["Count"] = count + 1;
        return next.ToJsonString();
    }

    /// <summary>
    /// Builds a new object on each call, because a JsonNode can have only one parent.
    /// </summary>
    public static JsonObject ServerTime() => new() { [".sv"] = "timestamp" };

    public async ValueTask DisposeAsync()
    {
        // The client goes first, which ends open streams before the service stops. The folder goes
        // last, when the service no longer uses its files, and an IOException there is ignored so
        // that a leftover folder does not fail a test.
        Http.Dispose();
        await Handle.DisposeAsync();
        try
        {
            Directory.Delete(Options.DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
