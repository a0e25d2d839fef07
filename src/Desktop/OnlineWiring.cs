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

    /// <summary>The client to dispose when the game quits, or null when the game plays offline.</summary>
    public static CloudClient? Attach(World world, Settings settings, Options options)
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

    private static CloudClient Connect(World world, Settings settings, Task<Uri> service)
    {
        var credentials = world.Credentials;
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
        world.Services.Set<IGameService>(client.Games);
        var votes = new FileOutbox(Path.Combine(settings.DataDir, VotesFile), world.Log.Error);
        RankingManager.Inst.Attach(world, new RankingBackend(client.Tree, client.Accounts, votes, settings.MailDomain));
        return client;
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
