namespace Tumble.Server.Storage;

/// <summary>One committed write of the tree, as kept in the change log.</summary>
public sealed record Change(long Id, string Path, string Value);

/// <summary>What a write decides once it sees the stored value: write this, or answer that.</summary>
public abstract record WriteDecision
{
    /// <summary>Stores <paramref name="Value"/>, serialized with its maps in key order (as TreeValue does); null deletes.</summary>
    public sealed record Accept(string? Value) : WriteDecision;
    public sealed record Refuse(int Status, string Error) : WriteDecision;
}

public abstract record WriteOutcome
{
    public sealed record Written(string Value) : WriteOutcome;
    /// <summary>A write whose idempotency key was seen before: the answer of the first one.</summary>
    public sealed record Replayed(string Value) : WriteOutcome;
    public sealed record Refused(int Status, string Error, string Current) : WriteOutcome;
}

/// <summary>
/// An Idempotency-Key and what it was sent with (a hash of the method, path and body): a retry of that request is
/// answered as the first was; another request with the key is refused.
/// </summary>
public sealed record IdempotencyKey(string Key, string Request);

public sealed record UserRecord(string Id, string Email, string PasswordHash);

public enum RefreshResult { Valid, Reused, Unknown }

public sealed record LeaderboardEntry(long Rank, string UserId, long Score);

public sealed record StageSummary(long Id, long CreatedAt, int Size);

public enum AchievementResult { Progress, Unlocked, AlreadyUnlocked }

/// <summary>
/// Everything the service keeps. One implementation per database engine; the change log lives in the
/// database so that several instances on one database share event ids.
/// </summary>
public interface IOnlineStore : IAsyncDisposable
{
    Task InitializeAsync(CancellationToken cancel);

    /// <summary>Every stored document at, above or below <paramref name="path"/>.</summary>
    Task<IReadOnlyList<(string Path, string Value)>> ReadDocumentsAsync(string path, IReadOnlyList<string> ancestors, CancellationToken cancel);

    /// <summary>The documents and the id of the last change they include, read as one snapshot.</summary>
    Task<(IReadOnlyList<(string Path, string Value)> Documents, long AsOf)> ReadSnapshotAsync(string path, IReadOnlyList<string> ancestors, CancellationToken cancel);

    /// <summary>
    /// Reads the document at <paramref name="path"/> (its stored text, null when absent), lets <paramref name="decide"/>
    /// judge it while no other write of that path can run, then stores the result with a change log entry, atomically.
    /// </summary>
    Task<WriteOutcome> WriteAsync(string path, string userId, IdempotencyKey? idempotencyKey, long nowMs,
        Func<string?, WriteDecision> decide, CancellationToken cancel);

    Task<IReadOnlyList<Change>> ChangesAfterAsync(long id, int max, CancellationToken cancel);
    /// <summary>The oldest and newest id in the change log, 0 when it is empty.</summary>
    Task<(long Oldest, long Newest)> ChangeRangeAsync(CancellationToken cancel);
    Task TrimChangesAsync(long keepAfter, long idempotencyBeforeMs, CancellationToken cancel);

    /// <summary>Calls <paramref name="signal"/> whenever a change may have been committed (by any instance) until cancelled.</summary>
    Task ListenAsync(Action signal, CancellationToken cancel);

    Task<bool> CreateUserAsync(UserRecord user, long nowMs, CancellationToken cancel);
    Task<UserRecord?> FindUserByEmailAsync(string email, CancellationToken cancel);
    Task AddRefreshTokenAsync(string tokenHash, string userId, long expiresMs, CancellationToken cancel);
    /// <summary>Marks the token used if it is valid; tells whether it was valid, used before, or unknown.</summary>
    Task<(RefreshResult Result, string? UserId)> UseRefreshTokenAsync(string tokenHash, long nowMs, CancellationToken cancel);
    Task RevokeRefreshTokensAsync(string userId, CancellationToken cancel);

    Task<AchievementResult> ReportAchievementAsync(string userId, string achievement, double percent, long nowMs, CancellationToken cancel);
    Task<long> SubmitScoreAsync(string board, string userId, long score, long nowMs, CancellationToken cancel);
    Task<IReadOnlyList<LeaderboardEntry>> TopScoresAsync(string board, int count, CancellationToken cancel);
    Task<LeaderboardEntry?> RankOfAsync(string board, string userId, CancellationToken cancel);

    Task<long> AddStageAsync(string text, long nowMs, CancellationToken cancel);
    Task<IReadOnlyList<StageSummary>> ListStagesAsync(long beforeId, int count, CancellationToken cancel);
    Task<string?> GetStageAsync(long id, CancellationToken cancel);

    Task<long> CountImpressionAsync(string slot, CancellationToken cancel);

    /// <summary>
    /// Counts one attempt against each key, all in one atomic step (shared by every instance on the database), unless
    /// one of them has reached its limit within the window: then nothing is counted and the answer is false. The
    /// attempt that reaches a key's limit starts its window again, so a key at its limit is refused for a whole window.
    /// </summary>
    Task<bool> TryCountAttemptAsync(IReadOnlyList<(string Key, int Limit)> keys, long nowMs, long windowMs, CancellationToken cancel);
    /// <summary>Takes back one counted attempt of <paramref name="giveBack"/> and forgets every attempt of <paramref name="forget"/>.</summary>
    Task ForgiveAttemptAsync(string giveBack, string forget, CancellationToken cancel);
}
