namespace Tumble.Platform;

/// <summary>One row of a leaderboard: the player's id and the name the player chose (empty where the service has none).</summary>
public sealed record LeaderboardEntry(int Rank, string Player, long Score, string DisplayName = "");

/// <summary>The top of a leaderboard and the player's own row (null when the player has no score there).</summary>
public sealed record LeaderboardPage(IReadOnlyList<LeaderboardEntry> Top, LeaderboardEntry? Own);

/// <summary>
/// The platform's game service: achievements and leaderboards by identifier. Every request completes
/// through the host's dispatcher (the game's main thread) with a success flag or its answer.
/// </summary>
public interface IGameService
{
    void Authenticate(Action<bool> done);
    void ReportProgress(string achievementId, double percent, Action<bool> done);
    void ReportScore(string leaderboardId, long score, Action<bool> done);
    /// <summary>done gets null when the board could not be read.</summary>
    void LoadLeaderboard(string leaderboardId, int top, Action<LeaderboardPage?> done);
}

/// <summary>Offline stand-in: nothing gets through.</summary>
public sealed class OfflineGameService : IGameService
{
    public void Authenticate(Action<bool> done) => done(false);
    public void ReportProgress(string achievementId, double percent, Action<bool> done) => done(false);
    public void ReportScore(string leaderboardId, long score, Action<bool> done) => done(false);
    public void LoadLeaderboard(string leaderboardId, int top, Action<LeaderboardPage?> done) => done(null);
}
