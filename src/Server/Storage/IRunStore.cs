namespace Tumble.Server.Storage;

/// <summary>A run the service replayed, as it is kept: the replay's numbers, never the client's.</summary>
public sealed record VerifiedRun(string UserId, string Stage, string Text, long FinalScore, long Points, int Stars, long Coins, long CreatedMs);

public sealed record StoredRun(long Id, string UserId, string DisplayName, string Stage, string Text, long FinalScore, long Points, int Stars,
    long Coins, long CreatedMs);

public sealed record BestRunEntry(long Rank, long RunId, string UserId, string DisplayName, long FinalScore, long CreatedMs);

public sealed record TotalEntry(long Rank, string UserId, string DisplayName, long Total);

/// <summary>
/// A vote's claim on the run it names: the voter's run <paramref name="RunId"/> of <paramref name="Stage"/> whose final score is
/// <paramref name="Score"/>, unused or held by this same <paramref name="Claim"/> already (a retry under one Idempotency-Key).
/// The vote's own write takes it, in the same transaction, so that a vote that is not stored holds no run.
/// </summary>
public sealed record RunClaim(long RunId, string Stage, long Score, string Claim);

/// <summary>Why a vote's claim did not hold its run.</summary>
public enum RunRefusal { Unknown, OtherPlayer, OtherStage, OtherScore, Used }

/// <summary>Verified runs, the best of each player per stage, the computed totals, display names and revoked sessions.</summary>
public interface IRunStore
{
    /// <summary>
    /// Keeps a cleared run and makes it the player's best of its stage when its final score beats the best kept;
    /// a run of a shipped stage (<paramref name="countsInTotal"/>) then moves the player's total. Returns the run's id; the
    /// same run of the same player again is the one kept already.
    /// </summary>
    Task<long> AddRunAsync(VerifiedRun run, bool countsInTotal, CancellationToken cancel);

    /// <summary>
    /// For each stage of <paramref name="runPrefixes"/> (node name → how its runs' texts begin now), a best whose run is of
    /// another version of the stage (its text or the rules changed since) gives way to the player's best run of the stage
    /// as it is, or goes; the totals of those players are summed again. Returns how many bests changed.
    /// </summary>
    Task<int> ForgetBestsOfOtherVersionsAsync(IReadOnlyDictionary<string, string> runPrefixes, long nowMs, CancellationToken cancel);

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
