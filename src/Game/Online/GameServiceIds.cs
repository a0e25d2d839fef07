namespace Tumble.Game.Online;

/// <summary>
/// The identifiers of the game's entry at the game service: the total-score leaderboard and the five
/// achievements. They are settings of the build; the host sets them on the world, these are the defaults.
/// </summary>
public sealed record GameServiceIds
{
    public string leaderboard_total_score { get; init; } = "leaderboard_total_score";
    public string Get3StarsOn5Levels { get; init; } = "achievement_3_stars_on_5_levels";
    public string Get3StarsOn10Levels { get; init; } = "achievement_3_stars_on_10_levels";
    public string HighestScoreAt5Levels { get; init; } = "achievement_highest_score_at_5_levels";
    public string HighestScoreAt10Levels { get; init; } = "achievement_highest_score_at_10_levels";
    public string HighestScoreAt20Levels { get; init; } = "achievement_highest_score_at_20_levels";
}
