using System.Globalization;
using Tumble.Engine;
using Tumble.Game.Services;
using Tumble.Platform;

namespace Tumble.Game.Online;

/// <summary>
/// Connects the game to the game service: its start brings up the ranking client and signs in; the
/// static reports after a clear unlock achievements and send the total of best scores to the
/// leaderboard. The service and the identifiers belong to the world the reports are made in.
/// </summary>
public sealed class GameServiceManager : Component
{
    public enum EAchievement
    {
        Get3StarsOn5Levels = 0,
        Get3StarsOn10Levels = 1,
        HighestScoreAt5Levels = 2,
        HighestScoreAt10Levels = 3,
        HighestScoreAt20Levels = 4,
    }

    /// <summary>Each achievement's identifier at the game service, from the world's settings.</summary>
    public static IReadOnlyDictionary<EAchievement, string> AchievementIDsDic(World world)
    {
        var ids = GameServices.Ids(world);
        return new Dictionary<EAchievement, string>
        {
            [EAchievement.Get3StarsOn5Levels] = ids.Get3StarsOn5Levels,
            [EAchievement.Get3StarsOn10Levels] = ids.Get3StarsOn10Levels,
            [EAchievement.HighestScoreAt5Levels] = ids.HighestScoreAt5Levels,
            [EAchievement.HighestScoreAt10Levels] = ids.HighestScoreAt10Levels,
            [EAchievement.HighestScoreAt20Levels] = ids.HighestScoreAt20Levels,
        };
    }

    protected override void Start()
    {
        _ = RankingManager.Inst;
        // The result does not matter: reports made while signed out fail and are only logged.
        GameServices.GameService(World).Authenticate(_ => { });
    }

    public static void UnlockAchievement(World world, EAchievement achievement)
    {
        string id = AchievementIDsDic(world)[achievement];
        GameServices.GameService(world).ReportProgress(id, 100.0, success =>
            world.Log.Info($"Unlock:{achievement} {id} suc:{success}"));
    }

    /// <summary>levels: stages with three stars.</summary>
    public static void Get3Star(World world, int levels)
    {
        if (levels < 5) return;
        UnlockAchievement(world, EAchievement.Get3StarsOn5Levels);
        if (levels >= 10) UnlockAchievement(world, EAchievement.Get3StarsOn10Levels);
    }

    /// <summary>levels: stages on which the player holds the best score.</summary>
    public static void GetHighScore(World world, int levels)
    {
        if (levels < 5) return;
        UnlockAchievement(world, EAchievement.HighestScoreAt5Levels);
        if (levels < 10) return;
        UnlockAchievement(world, EAchievement.HighestScoreAt10Levels);
        if (levels >= 20) UnlockAchievement(world, EAchievement.HighestScoreAt20Levels);
    }

    /// <summary>point: the total of the player's best stage scores.</summary>
    public static void SetHigh(World world, int point)
    {
        GameServices.GameService(world).ReportScore(GameServices.Ids(world).leaderboard_total_score, point, success =>
            world.Log.Info(string.Create(CultureInfo.InvariantCulture, $"ReportScore:{point} suc:{success}")));
    }
}
