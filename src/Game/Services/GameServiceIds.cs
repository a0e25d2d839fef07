namespace Tumble.Game.Services;

/// <summary>
/// The identifiers of the game's entry at the game service: the total-score leaderboard and the five
/// achievements. They are settings of the build; the host sets them on the world, these are the defaults.
/// </summary>
public sealed record GameServiceIds
{
    public string leaderboard_total_score { get; init; } = "leaderboard_total_score";
    public string Get3StarsOn5Levels { get; init; } = "get3stars_5";
    public string Get3StarsOn10Levels { get; init; } = "get3stars_10";
    public string HighestScoreAt5Levels { get; init; } = "highscore_5";
    public string HighestScoreAt10Levels { get; init; } = "highscore_10";
    public string HighestScoreAt20Levels { get; init; } = "highscore_20";
}
