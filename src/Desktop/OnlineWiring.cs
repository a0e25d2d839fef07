using Tumble.Cloud;
using Tumble.Engine;
using Tumble.Game.Online;
using Tumble.Platform;

namespace Tumble.Desktop;

/// <summary>
/// Attaches the ranking client and the game service of a world to the online service: the one at
/// the configured address, or none when offline. Answers reach the game through the world's
/// main-thread queue; votes wait in the data folder until the service has them.
/// </summary>
public static class OnlineWiring
{
    public const string RefreshTokenKey = "RefreshToken";
    public const string VotesFile = "votes-waiting.txt";

    /// <summary>What to dispose when the game quits (the client once it exists), or null when the game plays offline.</summary>
    public static IDisposable? Attach(World world, Settings settings, Options options)
    {
        world.Services.Set(Ids(settings));
        string url = options.OnlineUrl ?? settings.OnlineUrl;
        if (options.Offline)
        {
            world.Log.Info("Online: off (--offline)");
            return null;
        }
        if (url.Length == 0)
        {
            world.Log.Info("Online: no onlineUrl set; playing offline");
            return null;
        }
        if (!OnlineAddress.TryParse(url, out var address))
        {
            world.Log.Error($"Online: \"{url}\" is not an http or https address; playing offline");
            return null;
        }
        world.Log.Info($"Online: {address}");
        return Connect(world, settings, Task.FromResult(address));
    }

    // The client is made off the main thread (loading the network stack takes a while) and attached
    // at the start of a later frame, so the first frame does not wait for it; until then the game is offline.
    private static IDisposable Connect(World world, Settings settings, Task<Uri> service)
    {
        var credentials = world.Credentials;
        var made = Task.Run(() =>
        {
            var client = new CloudClient(new CloudOptions
            {
                Service = service,
                Dispatch = world.MainThread.Post,
                Log = world.Log.Info,
                LogError = world.Log.Error,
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
                RankingManager.Inst.Attach(world, new RankingBackend(client.Tree, client.Accounts, votes, settings.MailDomain));
            });
            return client;
        });
        return new Closing(made);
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
