using Tumble.Cloud;
using Tumble.Engine;
using Tumble.Game.Online;
using Tumble.Platform;
using System.Runtime.CompilerServices;
using Tumble.Server;
using Tumble.Game.Services;

namespace Tumble.Desktop;

/// <summary>
/// Attaches the ranking client and the game service of a world to the online service: the one at
/// the configured address, else one started inside the game, or none with --offline. Answers reach the game through the world's
/// main-thread queue; votes wait in the data folder until the service has them.
/// </summary>
public static class OnlineWiring
{
    public const string RefreshTokenKey = "RefreshToken";
    public const string VotesFile = "votes-waiting.txt";

    /// <summary>
    /// The service's address (known once it has started) and what to dispose when the game quits, or
    /// null when the game plays offline. The ads and the upload follow the same address.
    /// </summary>
    /// <param name="begin">
    /// The service and the client start when it completes (the window's first frame is on screen), so
    /// loading the web and network stacks does not compete with the first frame; cancelled, they never start.
    /// </param>
    public static OnlineConnection? Attach(World world, Settings settings, Options options, Task begin)
    {
        world.Services.Set(Ids(settings));
        string url = options.OnlineUrl ?? settings.OnlineUrl;
        if (options.Offline)
        {
            world.Log.Info("Online: off (--offline)");
            return null;
        }
        if (url.Length == 0) return Embedded(world, settings, begin);
        if (!OnlineAddress.TryParse(url, out var address))
        {
            world.Log.Error($"Online: \"{url}\" is not an http or https address; playing offline");
            return null;
        }
        world.Log.Info($"Online: {address}");
        var service = Task.FromResult(address);
        var client = Connect(world, settings, service, begin);
        return new OnlineConnection(service, new Closing(client), client);
    }

    // The service inside the game, on a free port of 127.0.0.1 with SQLite in the data folder. It starts
    // on the thread pool once begin completes; the client waits for its address.
    private static OnlineConnection Embedded(World world, Settings settings, Task begin)
    {
        // Read (or made) here, once: the editor's upload reads the same file on this thread.
        string uploadPass = UploadWiring.Pass(settings);
        var started = begin.ContinueWith(_ => StartService(settings, uploadPass), CancellationToken.None,
            TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default).Unwrap();
        var address = started.ContinueWith(t =>
        {
            if (t.IsCanceled) throw new OperationCanceledException("the game closed before the service started");
            // A service that did not start leaves the address faulted: every request then fails as unreachable.
            if (!t.IsCompletedSuccessfully) world.Log.Error("Online: the service inside the game did not start: " + t.Exception?.GetBaseException().Message);
            else world.Log.Info($"Online: the service inside the game is on {t.Result.BaseUrl}");
            return new Uri(t.Result.BaseUrl + "/");
        }, TaskScheduler.Default);
        var client = Connect(world, settings, address, begin);
        return new OnlineConnection(address, new EmbeddedService(started, new Closing(client)), client);
    }

    // Only ever compiled on the thread pool, so that loading the web stack does not hold up the main thread.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static async Task<(string BaseUrl, IAsyncDisposable Handle)> StartService(Settings settings, string uploadPass)
    {
        var handle = await OnlineService.StartAsync(new ServerOptions
        {
            DataDir = Path.Combine(settings.DataDir, "online"),
            // The editor uploads with the game's pass, so the game's own service takes it.
            UploadPass = uploadPass,
            Db = "sqlite:" + Path.Combine(settings.DataDir, "online.db"),
            LeaderboardId = settings.LeaderboardTotalScore,
            // Nobody scrapes the game's own service, and its metrics would cost the game a few MiB.
            Metrics = false,
            AchievementIds =
            [
                settings.AchievementGet3StarsOn5Levels, settings.AchievementGet3StarsOn10Levels,
                settings.AchievementHighestScoreAt5Levels, settings.AchievementHighestScoreAt10Levels, settings.AchievementHighestScoreAt20Levels,
            ],
        }).ConfigureAwait(false);
        return (handle.BaseUrl, handle);
    }

    /// <summary>Where the online service is, the client made for it and what ends the game's connection to it.</summary>
    public sealed class OnlineConnection(Task<Uri> service, IDisposable closing, Task<CloudClient> client) : IDisposable
    {
        public Task<Uri> Service { get; } = service;

        /// <summary>The signed-in player's access token for the service, or null while there is none (or no client yet).</summary>
        public async Task<string?> AccessTokenAsync() =>
            client.IsCompletedSuccessfully ? await client.Result.Accounts.AccessTokenAsync().ConfigureAwait(false) : null;

        public void Dispose() => closing.Dispose();
    }

    private sealed class EmbeddedService(Task<(string BaseUrl, IAsyncDisposable Handle)> started, IDisposable client) : IDisposable
    {
        public void Dispose()
        {
            client.Dispose();
            try
            {
                if (started.Wait(TimeSpan.FromSeconds(5))) started.Result.Handle.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
            }
            catch (AggregateException) { }
        }
    }

    // The client is made off the main thread once begin completes (loading the network stack takes a
    // while) and attached at the start of a later frame; until then the game is offline.
    private static Task<CloudClient> Connect(World world, Settings settings, Task<Uri> service, Task begin)
    {
        var credentials = world.Credentials;
        var made = begin.ContinueWith(_ =>
        {
            var client = new CloudClient(new CloudOptions
            {
                Service = service,
                Dispatch = world.MainThread.Post,
                Log = world.Log.Info,
                LogError = world.Log.Error,
                DisplayName = settings.DisplayName,
                LoadRefreshToken = () => credentials.Get(RefreshTokenKey),
                SaveRefreshToken = token =>
                {
                    if (token == null) credentials.Delete(RefreshTokenKey);
                    else credentials.Set(RefreshTokenKey, token);
                },
            });
            var votes = new FileOutbox(Path.Combine(settings.DataDir, VotesFile), world.Log.Error);
            world.MainThread.Post(() =>
            {
                world.Services.Set<IGameService>(client.Games);
                RankingManager.Inst.Attach(world, new RankingBackend(client.Tree, client.Accounts, votes, settings.MailDomain) { Runs = client.Runs });
            });
            return client;
        }, CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        return made;
    }

    private sealed class Closing(Task<CloudClient> made) : IDisposable
    {
        public void Dispose()
        {
            try
            {
                if (!made.Wait(TimeSpan.FromSeconds(5))) return;
            }
            catch (AggregateException) { return; }
            made.Result.Dispose();
        }
    }

    private static GameServiceIds Ids(Settings settings) => new()
    {
        leaderboard_total_score = settings.LeaderboardTotalScore,
        Get3StarsOn5Levels = settings.AchievementGet3StarsOn5Levels,
        Get3StarsOn10Levels = settings.AchievementGet3StarsOn10Levels,
        HighestScoreAt5Levels = settings.AchievementHighestScoreAt5Levels,
        HighestScoreAt10Levels = settings.AchievementHighestScoreAt10Levels,
        HighestScoreAt20Levels = settings.AchievementHighestScoreAt20Levels,
    };
}
