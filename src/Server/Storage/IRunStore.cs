namespace Tumble.Server.Storage;

/// <summary>A run the service replayed, as it is kept: the replay's numbers, never the client's.</summary>
public sealed record VerifiedRun(string UserId, string Stage, string Text, long FinalScore, long Points, int Stars, long Coins, long CreatedMs);

public sealed record StoredRun(long Id, string UserId, string DisplayName, string Stage, string Text, long FinalScore, long Points, int Stars,
    long Coins, long CreatedMs);

public sealed record BestRunEntry(long Rank, long RunId, string UserId, string DisplayName, long FinalScore, long CreatedMs);

public sealed record TotalEntry(long Rank, string UserId, string DisplayName, long Total);

/// <summary>How a vote's claim on a run went: taken now, held by this same request already, or why not.</summary>
public enum RunClaim { Taken, AlreadyHeld, Unknown, OtherPlayer, OtherStage, OtherScore, Used }

/// <summary>Verified runs, the best of each player per stage, the computed totals, display names and revoked sessions.</summary>
public interface IRunStore
{
    /// <summary>
    /// Keeps a cleared run and makes it the player's best of its stage when its final score beats the best kept;
    /// a run of a shipped stage (<paramref name="countsInTotal"/>) then moves the player's total. Returns the run's id; the
    /// same run of the same player again is the one kept already.
    /// </summary>
    Task<long> AddRunAsync(VerifiedRun run, bool countsInTotal, CancellationToken cancel);

    /// <summary>Marks the run as used by the vote <paramref name="claim"/> when it is that player's, stage's and score's and unused.</summary>
    Task<RunClaim> ClaimRunAsync(long runId, string userId, string stage, long score, string claim, CancellationToken cancel);

    /// <summary>Gives back a claim whose vote was not stored.</summary>
    Task ReleaseRunAsync(long runId, string claim, CancellationToken cancel);

    Task<StoredRun?> GetRunAsync(long runId, CancellationToken cancel);
    Task<IReadOnlyList<BestRunEntry>> BestRunsAsync(string stage, int count, CancellationToken cancel);
    Task<BestRunEntry?> OwnBestRunAsync(string stage, string userId, CancellationToken cancel);

    Task<IReadOnlyList<TotalEntry>> TopTotalsAsync(int count, CancellationToken cancel);
    Task<TotalEntry?> TotalOfAsync(string userId, CancellationToken cancel);

    /// <summary>The account's display name (the default made from its id when it never set one), or null for no account.</summary>
    Task<string?> DisplayNameAsync(string userId, CancellationToken cancel);
    Task SetDisplayNameAsync(string userId, string displayName, CancellationToken cancel);

    /// <summary>Records that the account's sessions up to <paramref name="nowMs"/> are revoked, and tells the other instances.</summary>
    Task RecordRevocationAsync(string userId, long nowMs, CancellationToken cancel);
    Task<IReadOnlyList<(string UserId, long RevokedMs)>> RevocationsSinceAsync(long sinceMs, CancellationToken cancel);
    /// <summary>Calls <paramref name="changed"/> whenever any instance may have recorded a revocation, until cancelled.</summary>
    Task ListenRevocationsAsync(Action changed, CancellationToken cancel);
}
