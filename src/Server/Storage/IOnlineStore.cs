namespace Tumble.Server.Storage;

/// <summary>One committed write of the tree, as kept in the change log.</summary>
public sealed record Change(long Id, string Path, string Value);

/// <summary>
/// Documents read as one snapshot: they hold every change up to <paramref name="AsOf"/>, none of the later ones
/// still to come, and those later ones listed in <paramref name="AlsoHeld"/> (committed already, usually none).
/// </summary>
public sealed record TreeSnapshot(IReadOnlyList<(string Path, string Value)> Documents, long AsOf, IReadOnlyList<long> AlsoHeld);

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
    /// <summary>A vote whose claim on its run did not hold: nothing was written.</summary>
    public sealed record RunRefused(RunRefusal Reason) : WriteOutcome;
}

/// <summary>
/// An Idempotency-Key and what it was sent with (a hash of the method, path and body): a retry of that request is
/// answered as the first was; another request with the key is refused.
/// </summary>
public sealed record IdempotencyKey(string Key, string Request);

/// <summary>An account; <paramref name="DisplayName"/> is the one it is made with (empty when only read back).</summary>
public sealed record UserRecord(string Id, string Email, string PasswordHash, string DisplayName = "");

public enum RefreshResult { Valid, Reused, Unknown }

/// <summary>A community stage as the list shows it. Par is null while <see cref="ParState"/> is not "known".</summary>
public sealed record StageSummary(long Id, long CreatedAt, int Size)
{
    public string Title { get; init; } = "";
    public string AuthorId { get; init; } = "";
    /// <summary>The author's display name, as the leaderboard shows it; empty for a stage uploaded without an account.</summary>
    public string AuthorName { get; init; } = "";
    public int Width { get; init; }
    public int Height { get; init; }
    public string ParState { get; init; } = StageParState.Pending;
    public long? Par { get; init; }
    public int? FewestFlicks { get; init; }
    public bool? AllStars { get; init; }
    public long Plays { get; init; }
    public long Clears { get; init; }
    public long Likes { get; init; }
    public bool Hidden { get; init; }
    /// <summary>The stage's text when it is small enough to come with the list (for its map), else null.</summary>
    public string? Text { get; init; }
}

/// <summary>Where a stage's par stands: being worked out, known, or over the solver's budget.</summary>
public static class StageParState
{
    public const string Pending = "pending";
    public const string Known = "known";
    public const string Unknown = "unknown";
}

/// <summary>A new community stage: its text, title, author and board size.</summary>
public sealed record NewStage(string Text, string Title, string AuthorId, int Width, int Height);

/// <summary>The orders of the list: newest first, most played, most liked, hardest (lowest share of players who cleared it).</summary>
public enum StageOrder { New, Plays, Likes, ClearRate }

/// <summary>A page of the list: in this order, from this many stages on, only one author's or only those shown to everyone.</summary>
public sealed record StageQuery(StageOrder Order, int Offset, int Count, string? AuthorId = null, long BeforeId = long.MaxValue);

/// <summary>What one account did with a stage, once each.</summary>
public enum StageMark { Play, Clear, Like, Report }

public enum AchievementResult { Progress, Unlocked, AlreadyUnlocked }

/// <summary>
/// Everything the service keeps. One implementation per database engine; the change log lives in the
/// database so that several instances on one database share event ids.
/// </summary>
public interface IOnlineStore : IRunStore, IAsyncDisposable
{
    Task InitializeAsync(CancellationToken cancel);

    /// <summary>Every stored document at, above or below <paramref name="path"/>.</summary>
    Task<IReadOnlyList<(string Path, string Value)>> ReadDocumentsAsync(string path, IReadOnlyList<string> ancestors, CancellationToken cancel);

    /// <summary>The documents at, above or below <paramref name="path"/> with the changes they hold, read as one snapshot.</summary>
    Task<TreeSnapshot> ReadSnapshotAsync(string path, IReadOnlyList<string> ancestors, CancellationToken cancel);

    /// <summary>
    /// Reads the document at <paramref name="path"/> (its stored text, null when absent), lets <paramref name="decide"/>
    /// judge it while no other write of that path can run, then stores the result with a change log entry, atomically.
    /// With <paramref name="runClaim"/>, the write is judged only once that claim holds, and takes the run with it.
    /// </summary>
    Task<WriteOutcome> WriteAsync(string path, string userId, IdempotencyKey? idempotencyKey, RunClaim? runClaim, long nowMs,
        Func<string?, WriteDecision> decide, CancellationToken cancel);

    /// <summary>Up to <paramref name="max"/> settled changes after <paramref name="id"/>, in id order (the order they are handed on in).</summary>
    Task<IReadOnlyList<Change>> ChangesAfterAsync(long id, int max, CancellationToken cancel);
    /// <summary>
    /// The oldest id the change log holds (Newest + 1 when it is empty) and the newest settled id: every change up to
    /// Newest is in the log, and no commit still to come adds one below it.
    /// </summary>
    Task<(long Oldest, long Newest)> ChangeRangeAsync(CancellationToken cancel);
    /// <summary>Drops the changes up to <paramref name="keepAfter"/>, and idempotency keys made before the cutoff.</summary>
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

    Task<long> AddStageAsync(NewStage stage, long nowMs, CancellationToken cancel);
    /// <summary>A page of stages; hidden ones only in an author's own list.</summary>
    Task<IReadOnlyList<StageSummary>> ListStagesAsync(StageQuery query, CancellationToken cancel);
    Task<StageSummary?> GetStageInfoAsync(long id, CancellationToken cancel);
    /// <summary>A stage's text; a hidden stage's only when <paramref name="includeHidden"/>.</summary>
    Task<string?> GetStageAsync(long id, bool includeHidden, CancellationToken cancel);
    /// <summary>The stages whose par is still to be worked out, oldest first.</summary>
    Task<IReadOnlyList<long>> StagesWithoutParAsync(int max, CancellationToken cancel);
    Task SetParAsync(long id, string state, long? par, int? fewestFlicks, bool? allStars, CancellationToken cancel);
    /// <summary>Marks the stage once for the account; false when it was marked so before.</summary>
    Task<bool> MarkStageAsync(long id, string userId, StageMark mark, long nowMs, CancellationToken cancel);
    Task<bool> HasMarkAsync(long id, string userId, StageMark mark, CancellationToken cancel);
    /// <summary>Hides the stage if it has at least <paramref name="reports"/> distinct reports.</summary>
    Task HideIfReportedAsync(long id, int reports, CancellationToken cancel);
    /// <summary>Shows a hidden stage again, its reports forgotten; false when there is no such stage.</summary>
    Task<bool> RestoreStageAsync(long id, CancellationToken cancel);
    /// <summary>Deletes the stage and its marks; false when there is no such stage.</summary>
    Task<bool> DeleteStageAsync(long id, CancellationToken cancel);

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
