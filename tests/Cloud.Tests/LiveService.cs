using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Tumble.Platform;
using Tumble.Server;

namespace Tumble.Cloud.Tests;

/// <summary>
/// The real online service in this process on 127.0.0.1, with SQLite in a folder of its own. It can
/// be stopped and started again on the same port and data, as a service that restarts.
/// </summary>
internal sealed class LiveService : IAsyncDisposable
{
    private readonly ServerOptions options;
    private OnlineServiceHandle? handle;
    // Chosen once, so that the service comes back where its clients look for it.
    private readonly int port = FreePort();

    private LiveService(ServerOptions options) => this.options = options;

    public Uri Address { get; private set; } = null!;

    /// <summary>The tree's transactions are tested on scores no run could reach: votes need no verified run unless asked.</summary>
    public static async Task<LiveService> StartAsync(bool requireVerifiedRuns = false)
    {
        var service = new LiveService(new ServerOptions
        {
            DataDir = Directory.CreateTempSubdirectory("tumble-cloud-").FullName,
            VoteBurst = 10_000,
            VotesPerMinute = 600_000,
            Argon2MemoryKiB = 19 * 1024,
            RequireVerifiedRuns = requireVerifiedRuns,
        });
        await service.StartAgainAsync();
        return service;
    }

    public async Task StartAgainAsync()
    {
        handle = await OnlineService.StartAsync(options, $"http://127.0.0.1:{port}", logging: _ => { });
        Address = new Uri(handle.BaseUrl + "/");
    }

    private static int FreePort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int free = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return free;
    }

    public async Task StopAsync()
    {
        if (handle == null) return;
        await handle.DisposeAsync();
        handle = null;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        try { Directory.Delete(options.DataDir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A client of the service as the game has one: answers run one at a time, in order, as on a main thread.</summary>
internal sealed class Player : IDisposable
{
    private readonly Lock gate = new();

    public Player(Task<Uri> service, TokenBox? tokens = null, string displayName = "")
    {
        Tokens = tokens ?? new TokenBox();
        Client = new CloudClient(new CloudOptions
        {
            Service = service,
            Dispatch = action => { lock (gate) action(); },
            Log = Log.Enqueue,
            LogError = Log.Enqueue,
            LoadRefreshToken = () => Tokens.Value,
            SaveRefreshToken = token => Tokens.Value = token,
            DisplayName = displayName,
            FirstRetry = TimeSpan.FromMilliseconds(200),
            LongestRetry = TimeSpan.FromSeconds(1),
        });
    }

    public CloudClient Client { get; }
    public TokenBox Tokens { get; }
    public ConcurrentQueue<string> Log { get; } = new();

    public Task<AuthResult> SignUpAsync(string email) => Answer<AuthResult>(done => Client.Accounts.SignUp(email, "secret12.abc", done));

    public Task ReadyAsync() => Answer<bool>(done => Client.Accounts.WhenReady(() => done(true)));

    public Task<TransactionOutcome> VoteAsync(string path, string key, long? runId = null) =>
        Answer<TransactionOutcome>(done => Client.Tree.RunTransaction(path, Vote, key, done, runId));

    public Task<RunSubmission> SubmitRunAsync(string stage, string run, long shown) => Answer<RunSubmission>(done => Client.Runs.Submit(stage, run, shown, done));

    public Task<DataSnapshot?> ReadAsync(string path) => Answer<DataSnapshot?>(done => Client.Tree.Get(path, done));

    public static Task<T> Answer<T>(Action<Action<T>> request)
    {
        var answer = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        request(answer.SetResult);
        return answer.Task.WaitAsync(TimeSpan.FromSeconds(60));
    }

    /// <summary>One vote as the service's rule wants it: the count one up, the time the server's, the creation time kept.</summary>
    public static JsonNode? Vote(JsonNode? current)
    {
        var entry = current as JsonObject ?? new JsonObject { ["CreateTime"] = ServerValue.Timestamp() };
        long count = entry["Count"] is JsonValue v && v.TryGetValue(out long c) ? c : 0;
        entry["Time"] = ServerValue.Timestamp();
        entry["Count"] = count + 1;
        return entry;
    }

    public void Dispose() => Client.Dispose();
}

/// <summary>The credential store's slot of the refresh token.</summary>
internal sealed class TokenBox
{
    public volatile string? Value;
}
