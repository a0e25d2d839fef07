using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using System.Text;
using System.Threading.Channels;

namespace Tumble.Server.Storage;

/// <summary>
/// The statements both engines share (plain SQL with ON CONFLICT and RETURNING); an engine supplies its
/// schema, its connections and how it serializes writes and tells other instances about them.
/// Tree writes go through writers, one per batch the engine may have under way: the writes that queue up
/// meanwhile share one transaction and one commit, and each is answered only after that commit. A vote's claim on
/// its run is part of its write, so that a verified vote costs no step of its own.
/// </summary>
public abstract partial class SqlStore : IOnlineStore
{
    /// <summary>The most writes one batch holds.</summary>
    protected const int MaxBatch = 256;
    /// <summary>How long a write's idempotency key answers a retry: 24 hours.</summary>
    public const long IdempotencyKeptMs = 24 * 60 * 60 * 1000L;

    /// <summary>How many paths' last values are kept for <see cref="WritesOverKnownValues"/>.</summary>
    private const int KnownValuesKept = 16384;

    private readonly Channel<PendingWrite> queue = Channel.CreateUnbounded<PendingWrite>();
    /// <summary>The values this instance's batches last read or wrote, by path: a guess, checked in the database before it counts.</summary>
    private readonly ConcurrentDictionary<string, string> known = new();
    private Task writing = Task.CompletedTask;

    private sealed record PendingWrite(string Path, string UserId, IdempotencyKey? IdempotencyKey, RunClaim? RunClaim, long NowMs,
        Func<string?, WriteDecision> Decide)
    {
        public TaskCompletionSource<WriteOutcome> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>
    /// What a batch stores: the last value of each path it writes (null deletes), its change log entries in order, its
    /// idempotency keys, and the runs its votes take (one claim per run), with the voter of each.
    /// </summary>
    protected sealed record BatchWrites(
        Dictionary<string, string?> Documents, List<(string Path, string Value)> Changes, List<(string UserId, IdempotencyKey Key, string Value, long NowMs)> Keys,
        List<(string UserId, RunClaim Claim)> Claims);

    /// <summary>A run as a claim judges it: whose, of which stage, with which final score, and the claim that holds it (null: none).</summary>
    private sealed record ClaimedRun(string UserId, string Stage, long Score, string? Vote);

    protected abstract SqlWords Words { get; }
    /// <summary>Run before the migrations, outside their transaction.</summary>
    protected virtual string SetupSql => "";
    /// <summary>A statement (with its ';') that keeps other instances out of the migrations until their transaction ends.</summary>
    protected virtual string MigrationLockSql => "";
    /// <summary>Run after the migrations, at every start.</summary>
    protected virtual string StartSql => "";
    protected abstract Task<DbConnection> OpenAsync(CancellationToken cancel);
    /// <summary>Held around a whole write; engines without row-level locks serialize here.</summary>
    protected abstract Task<IAsyncDisposable> EnterWriteAsync(CancellationToken cancel);
    /// <summary>How many batches may be under way at once; more than one only where the engine keeps their writes of one path apart.</summary>
    protected virtual int ConcurrentBatches => 1;
    /// <summary>True where a batch tries <see cref="TryWriteOverAsync"/> first.</summary>
    protected virtual bool WritesOverKnownValues => false;
    /// <summary>True when <see cref="ReadBatchCommand"/> begins with a statement that takes the batch's locks, giving one result set.</summary>
    protected virtual bool ReadBatchLocksFirst => false;
    /// <summary>
    /// A scalar SQL expression for the id of the newest settled change: every change up to it is in the log for good,
    /// and no commit still to come adds one below it. Changes past it may be visible already.
    /// </summary>
    protected virtual string NewestSettledIdSql => "(SELECT COALESCE(MAX(id), 0) FROM changes)";
    /// <summary>A read of the log found visible changes past the settled ones; they are handed on once they settle.</summary>
    protected virtual void ChangesHeldBack() { }
    protected abstract Task<DbTransaction> BeginSnapshotAsync(DbConnection connection, CancellationToken cancel);
    protected virtual void Committed() { }
    public abstract Task ListenAsync(Action signal, CancellationToken cancel);

    public virtual async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await writing;
        await StopAttemptsAsync();
    }

    /// <summary>Told of each committed batch of tree writes: how many, and how long from its start to its commit.</summary>
    public Action<int, TimeSpan>? BatchCommitted { get; set; }

    /// <summary>The schema's version before and after this store's start.</summary>
    public (int From, int To) SchemaVersions { get; private set; }

    public async Task InitializeAsync(CancellationToken cancel)
    {
        await using (var connection = await OpenAsync(cancel))
        {
            if (SetupSql.Length > 0) await ExecuteAsync(connection, null, SetupSql, cancel);
            SchemaVersions = await Migrations.RunAsync(connection, Words, MigrationLockSql, cancel);
            if (StartSql.Length > 0) await ExecuteAsync(connection, null, StartSql, cancel);
        }
        writing = Task.WhenAll(Enumerable.Range(0, ConcurrentBatches).Select(_ => Task.Run(WriteBatchesAsync, CancellationToken.None)));
    }

    /// <summary>
    /// A single SELECT is consistent by itself, so no transaction is opened, unlike in
    /// ReadSnapshotAsync, which also reads the log.
    /// </summary>
    public async Task<IReadOnlyList<(string Path, string Value)>> ReadDocumentsAsync(string path, IReadOnlyList<string> ancestors, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        return await ReadDocumentsAsync(connection, null, path, ancestors, cancel);
    }

    public async Task<TreeSnapshot> ReadSnapshotAsync(string path, IReadOnlyList<string> ancestors, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var transaction = await BeginSnapshotAsync(connection, cancel);
        long asOf;
        var alsoHeld = new List<long>();
        await using (var command = Command(connection, transaction,
                         $"SELECT {NewestSettledIdSql}; SELECT id FROM changes WHERE id > {NewestSettledIdSql} ORDER BY id"))
        await using (var reader = await command.ExecuteReaderAsync(cancel))
        {
            await reader.ReadAsync(cancel);
            asOf = reader.GetInt64(0);
            await reader.NextResultAsync(cancel);
            while (await reader.ReadAsync(cancel)) alsoHeld.Add(reader.GetInt64(0));
        }
        var documents = await ReadDocumentsAsync(connection, transaction, path, ancestors, cancel);
        await transaction.CommitAsync(cancel);
        return new TreeSnapshot(documents, asOf, alsoHeld);
    }

    public Task<WriteOutcome> WriteAsync(string path, string userId, IdempotencyKey? idempotencyKey, RunClaim? runClaim, long nowMs,
        Func<string?, WriteDecision> decide, CancellationToken cancel)
    {
        var pending = new PendingWrite(path, userId, idempotencyKey, runClaim, nowMs, decide);
        if (!queue.Writer.TryWrite(pending)) throw new ObjectDisposedException(GetType().Name);
        return pending.Done.Task.WaitAsync(cancel);
    }

    /// <summary>One writer: whatever queued while its last batch was under way is its next batch.</summary>
    private async Task WriteBatchesAsync()
    {
        var batch = new List<PendingWrite>(MaxBatch);
        while (await queue.Reader.WaitToReadAsync(CancellationToken.None))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && queue.Reader.TryRead(out var pending)) batch.Add(pending);
            if (batch.Count > 0) await RunBatchAsync(batch);
        }
    }

    private async Task RunBatchAsync(List<PendingWrite> batch)
    {
        var none = CancellationToken.None;
        try
        {
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            List<WriteOutcome> outcomes;
            await using (await EnterWriteAsync(none))
            {
                await using var connection = await OpenAsync(none);
                outcomes = await WriteOverKnownAsync(connection, batch) ?? await WriteOverReadAsync(connection, batch);
            }
            Committed();
            BatchCommitted?.Invoke(batch.Count, System.Diagnostics.Stopwatch.GetElapsedTime(started));
            for (int i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(outcomes[i]);
        }
        catch (Exception error)
        {
            foreach (var pending in batch) pending.Done.TrySetException(error);
        }
    }

    /// <summary>
    /// A batch decided on the values this instance last knew (none known: no entry yet, no idempotency key used; each
    /// claimed run as its vote says and unused) and sent in one round trip that writes only if they still stand; null,
    /// with nothing written, when they did not, when a write would be refused on them (refusals go by the stored
    /// value), or where the engine has no such write.
    /// </summary>
    private async Task<List<WriteOutcome>?> WriteOverKnownAsync(DbConnection connection, List<PendingWrite> batch)
    {
        if (!WritesOverKnownValues) return null;
        var current = new Dictionary<string, string?>();
        var keyed = KeysOf(batch);
        var runs = new Dictionary<long, ClaimedRun?>();
        foreach (var pending in batch)
        {
            current[pending.Path] = known.TryGetValue(pending.Path, out var value) ? value : null;
            if (pending.RunClaim is { } claim) runs.TryAdd(claim.RunId, new ClaimedRun(pending.UserId, claim.Stage, claim.Score, null));
        }
        var expected = new Dictionary<string, string?>(current);
        var (outcomes, writes, anyRefused) = Decide(batch, current, new(), runs);
        if (anyRefused || writes.Changes.Count == 0) return null;
        if (!await TryWriteOverAsync(connection, expected, keyed, batch[0].NowMs - IdempotencyKeptMs, writes)) return null;
        Remember(current);
        return outcomes;
    }

    /// <summary>
    /// A batch in three steps, in one transaction: take the locks and read every stored value, idempotency key and
    /// claimed run it touches in one command, decide each write in order on them as they stand by then, and send all
    /// accepted writes, their change log entries and their claims. Nothing is changed for a write that is not Written.
    /// </summary>
    private async Task<List<WriteOutcome>> WriteOverReadAsync(DbConnection connection, List<PendingWrite> batch)
    {
        var none = CancellationToken.None;
        await using var transaction = await connection.BeginTransactionAsync(none);
        var current = new Dictionary<string, string?>();
        var keyed = KeysOf(batch);
        var runs = new Dictionary<long, ClaimedRun?>();
        foreach (var pending in batch)
        {
            current[pending.Path] = null;
            if (pending.RunClaim is { } claim) runs[claim.RunId] = null;
        }

        var answered = new Dictionary<(string UserId, string Key), (string Value, string Request)>();
        await using (var read = ReadBatchCommand(connection, transaction, current.Keys, keyed, [.. runs.Keys], batch[0].NowMs - IdempotencyKeptMs))
        await using (var rows = await read.ExecuteReaderAsync(none))
        {
            if (ReadBatchLocksFirst) await rows.NextResultAsync(none);
            while (await rows.ReadAsync(none)) current[rows.GetString(0)] = rows.GetString(1);
            if (keyed.Count > 0 && await rows.NextResultAsync(none))
                while (await rows.ReadAsync(none)) answered[(rows.GetString(0), rows.GetString(1))] = (rows.GetString(2), rows.GetString(3));
            if (runs.Count > 0 && await rows.NextResultAsync(none))
                while (await rows.ReadAsync(none))
                    runs[rows.GetInt64(0)] = new ClaimedRun(rows.GetString(1), rows.GetString(2), rows.GetInt64(3), rows.IsDBNull(4) ? null : rows.GetString(4));
        }

        var (outcomes, writes, _) = Decide(batch, current, answered, runs);
        bool committed = writes.Changes.Count > 0 && await ExecuteWritesAsync(connection, transaction, writes);
        if (!committed) await transaction.CommitAsync(none);
        if (WritesOverKnownValues) Remember(current);
        return outcomes;
    }

    private static HashSet<(string UserId, string Key)> KeysOf(List<PendingWrite> batch)
    {
        var keyed = new HashSet<(string UserId, string Key)>();
        foreach (var pending in batch)
            if (pending.IdempotencyKey is not null) keyed.Add((pending.UserId, pending.IdempotencyKey.Key));
        return keyed;
    }

    /// <summary>
    /// Decides each write in order on <paramref name="current"/> and <paramref name="runs"/> (null: no such run), which it
    /// moves on as writes are accepted.
    /// </summary>
    private static (List<WriteOutcome> Outcomes, BatchWrites Writes, bool AnyRefused) Decide(List<PendingWrite> batch, Dictionary<string, string?> current,
        Dictionary<(string UserId, string Key), (string Value, string Request)> answered, Dictionary<long, ClaimedRun?> runs)
    {
        var outcomes = new List<WriteOutcome>(batch.Count);
        var writes = new BatchWrites([], [], [], []);
        bool anyRefused = false;
        foreach (var (path, userId, idempotencyKey, runClaim, nowMs, decide) in batch)
        {
            var stored = current[path];
            if (idempotencyKey is not null && answered.TryGetValue((userId, idempotencyKey.Key), out var earlier))
            {
                outcomes.Add(earlier.Request.Length == 0 || earlier.Request == idempotencyKey.Request
                    ? new WriteOutcome.Replayed(earlier.Value)
                    : new WriteOutcome.Refused(StatusCodes.Status422UnprocessableEntity, "this Idempotency-Key was used for another request", stored ?? "null"));
                continue;
            }
            if (runClaim is not null && RefusalOf(runs[runClaim.RunId], userId, runClaim) is { } runRefusal)
            {
                outcomes.Add(new WriteOutcome.RunRefused(runRefusal));
                anyRefused = true;
                continue;
            }
            switch (decide(stored))
            {
                case WriteDecision.Refuse refuse:
                    outcomes.Add(new WriteOutcome.Refused(refuse.Status, refuse.Error, stored ?? "null"));
                    anyRefused = true;
                    break;
                case WriteDecision.Accept(var value):
                    string written = value ?? "null";
                    writes.Documents[path] = value;
                    writes.Changes.Add((path, written));
                    if (idempotencyKey is not null)
                    {
                        writes.Keys.Add((userId, idempotencyKey, written, nowMs));
                        answered[(userId, idempotencyKey.Key)] = (written, idempotencyKey.Request);
                    }
                    if (runClaim is not null)
                    {
                        writes.Claims.Add((userId, runClaim));
                        runs[runClaim.RunId] = runs[runClaim.RunId]! with { Vote = runClaim.Claim };
                    }
                    current[path] = value;
                    outcomes.Add(new WriteOutcome.Written(written));
                    break;
                default:
                    throw new InvalidOperationException("unknown write decision");
            }
        }
        return (outcomes, writes, anyRefused);
    }

    /// <summary>Why <paramref name="claim"/> does not hold <paramref name="run"/> for <paramref name="userId"/>, or null when it does.</summary>
    private static RunRefusal? RefusalOf(ClaimedRun? run, string userId, RunClaim claim)
    {
        if (run is null) return RunRefusal.Unknown;
        if (run.UserId != userId) return RunRefusal.OtherPlayer;
        if (run.Stage != claim.Stage) return RunRefusal.OtherStage;
        if (run.Score != claim.Score) return RunRefusal.OtherScore;
        return run.Vote is null || run.Vote == claim.Claim ? null : RunRefusal.Used;
    }

    /// <summary>Notes the values a committed batch left; a full memory starts again rather than track what is old.</summary>
    private void Remember(Dictionary<string, string?> stored)
    {
        if (known.Count > KnownValuesKept) known.Clear();
        foreach (var (path, value) in stored)
        {
            if (value is null) known.TryRemove(path, out _);
            else known[path] = value;
        }
    }

    /// <summary>
    /// The batch's locks where <see cref="ReadBatchLocksFirst"/>, then the stored values (path, value) of <paramref name="paths"/>, then (user_id, key, value)
    /// of the idempotency keys still kept, with the request each was bound to, when <paramref name="keyed"/> has any, then
    /// (id, user_id, stage, final_score, vote) of <paramref name="runIds"/> when there are any; each statement its own result set.
    /// </summary>
    protected virtual DbCommand ReadBatchCommand(DbConnection connection, DbTransaction transaction, IEnumerable<string> paths,
        HashSet<(string UserId, string Key)> keyed, long[] runIds, long keptSince)
    {
        var sql = new StringBuilder("SELECT path, value FROM tree_docs WHERE path IN (");
        var parameters = new List<(string, object)>();
        foreach (var path in paths)
        {
            sql.Append(parameters.Count == 0 ? "@p0" : ", @p" + Number(parameters.Count));
            parameters.Add(("p" + Number(parameters.Count), path));
        }
        sql.Append(");");
        if (keyed.Count > 0)
        {
            sql.Append("SELECT user_id, key, value, request FROM idempotency WHERE created >= @since AND (");
            parameters.Add(("since", keptSince));
            int i = 0;
            foreach (var (userId, key) in keyed)
            {
                string n = Number(i++);
                sql.Append(i == 1 ? "" : " OR ").Append("(user_id = @u").Append(n).Append(" AND key = @k").Append(n).Append(')');
                parameters.Add(("u" + n, userId));
                parameters.Add(("k" + n, key));
            }
            sql.Append(");");
        }
        if (runIds.Length > 0)
        {
            sql.Append($"{RunsReadSql} WHERE id IN (");
            for (int i = 0; i < runIds.Length; i++)
            {
                sql.Append(i == 0 ? "@r0" : ", @r" + Number(i));
                parameters.Add(("r" + Number(i), runIds[i]));
            }
            sql.Append(");");
        }
        return Command(connection, transaction, sql.ToString(), [.. parameters]);
    }

    /// <summary>
    /// Stores a batch in the batch's transaction: the documents, the change log entries in their order, the keys, the claims.
    /// True when it committed the transaction too (saving a round trip), false when that is left to the caller.
    /// </summary>
    protected abstract Task<bool> ExecuteWritesAsync(DbConnection connection, DbTransaction transaction, BatchWrites writes);

    /// <summary>
    /// Takes the batch's locks, and stores the batch and commits, in one round trip, if every path still holds its value
    /// in <paramref name="expected"/> (null: none), none of <paramref name="keyed"/> is kept since <paramref name="keptSince"/>
    /// and each claim of the batch still holds its run; else writes nothing, and says so with false.
    /// </summary>
    protected virtual Task<bool> TryWriteOverAsync(DbConnection connection, Dictionary<string, string?> expected,
        HashSet<(string UserId, string Key)> keyed, long keptSince, BatchWrites writes) => Task.FromResult(false);

    /// <summary>The read of claimed runs, in the columns <see cref="ReadBatchCommand"/> gives; a WHERE follows.</summary>
    protected const string RunsReadSql = "SELECT id, user_id, stage, final_score, vote FROM runs";

    /// <summary>A key kept past its 24 hours but not yet trimmed is used again.</summary>
    protected const string ReplaceExpiredKey =
        "ON CONFLICT (user_id, key) DO UPDATE SET value = excluded.value, created = excluded.created, request = excluded.request";

    protected static string Number(int i) => i.ToString(CultureInfo.InvariantCulture);

    public virtual async Task<IReadOnlyList<Change>> ChangesAfterAsync(long id, int max, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(connection, null,
            $"SELECT id, path, value, {NewestSettledIdSql} FROM changes WHERE id > @id ORDER BY id LIMIT @max", ("id", id), ("max", max));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        var changes = new List<Change>();
        while (await reader.ReadAsync(cancel))
        {
            if (reader.GetInt64(0) > reader.GetInt64(3))
            {
                ChangesHeldBack();
                break;
            }
            changes.Add(new Change(reader.GetInt64(0), reader.GetString(1), reader.GetString(2)));
        }
        return changes;
    }

    public async Task<(long Oldest, long Newest)> ChangeRangeAsync(CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(connection, null, $"SELECT MIN(id), {NewestSettledIdSql} FROM changes");
        await using var reader = await command.ExecuteReaderAsync(cancel);
        await reader.ReadAsync(cancel);
        long newest = reader.GetInt64(1);
        return (reader.IsDBNull(0) ? newest + 1 : reader.GetInt64(0), newest);
    }

    /// <summary>
    /// Removes log entries up to and including keepAfter: 100 leaves 101 as the lowest possible id.
    /// The two deletes are not in one transaction, so if the second fails the first still stands,
    /// and a later call can remove the old keys.
    /// </summary>
    public async Task TrimChangesAsync(long keepAfter, long idempotencyBeforeMs, CancellationToken cancel)
    {
        // The gate is taken before the connection, as in the other modifying methods, and is
        // released after the connection is closed.
        await using var gate = await EnterWriteAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        await ExecuteAsync(connection, null, "DELETE FROM changes WHERE id <= @id", cancel, ("id", keepAfter));
        await ExecuteAsync(connection, null, "DELETE FROM idempotency WHERE created < @before", cancel, ("before", idempotencyBeforeMs));
    }

    public async Task<bool> CreateUserAsync(UserRecord user, long nowMs, CancellationToken cancel)
    {
        await using var gate = await EnterWriteAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        int rows = await ExecuteAsync(connection, null,
            "INSERT INTO users (id, email, password_hash, created, display_name) VALUES (@id, @email, @hash, @now, NULLIF(@name, '')) ON CONFLICT DO NOTHING",
            cancel, ("id", user.Id), ("email", user.Email), ("hash", user.PasswordHash), ("now", nowMs), ("name", user.DisplayName));
        return rows == 1;
    }

    public async Task<UserRecord?> FindUserByEmailAsync(string email, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(connection, null, "SELECT id, email, password_hash FROM users WHERE email = @email", ("email", email));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel) ? new UserRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2)) : null;
    }

    /// <summary>
    /// A token hash that is already stored violates the primary key and throws, as this insert has
    /// no conflict clause. The expiry is compared with the nowMs given to UseRefreshTokenAsync, so
    /// both must come from the same kind of clock.
    /// </summary>
    public async Task AddRefreshTokenAsync(string tokenHash, string userId, long expiresMs, CancellationToken cancel)
    {
        await using var gate = await EnterWriteAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        await ExecuteAsync(connection, null,
            "INSERT INTO refresh_tokens (token_hash, user_id, expires, used) VALUES (@hash, @user, @expires, 0)",
            cancel, ("hash", tokenHash), ("user", userId), ("expires", expiresMs));
    }

    public async Task<(RefreshResult Result, string? UserId)> UseRefreshTokenAsync(string tokenHash, long nowMs, CancellationToken cancel)
    {
        await using var gate = await EnterWriteAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        // Check and mark are one statement, so of two simultaneous uses of a token only one gets
        // the user id back. A token whose expiry equals nowMs no longer counts as valid.
        var userId = await ScalarAsync<string>(connection, null,
            "UPDATE refresh_tokens SET used = 1 WHERE token_hash = @hash AND used = 0 AND expires > @now RETURNING user_id",
            cancel, ("hash", tokenHash), ("now", nowMs));
        if (userId is not null) return (RefreshResult.Valid, userId);
        // The update matched nothing, so this read finds out why. A used token is reported with
        // its owner, even after its expiry; a missing token and one that expired unused are both
        // Unknown.
        await using var command = Command(connection, null, "SELECT user_id, used FROM refresh_tokens WHERE token_hash = @hash", ("hash", tokenHash));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        if (await reader.ReadAsync(cancel) && reader.GetInt64(1) == 1) return (RefreshResult.Reused, reader.GetString(0));
        return (RefreshResult.Unknown, null);
    }

    public async Task RevokeRefreshTokensAsync(string userId, CancellationToken cancel)
    {
        await using var gate = await EnterWriteAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        // Tokens are marked used, not deleted, so presenting one later gives Reused with its user
        // and not Unknown.
        await ExecuteAsync(connection, null, "UPDATE refresh_tokens SET used = 1 WHERE user_id = @user", cancel, ("user", userId));
    }

    public async Task<AchievementResult> ReportAchievementAsync(string userId, string achievement, double percent, long nowMs, CancellationToken cancel)
    {
        await using var gate = await EnterWriteAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        var key = new[] { ("user", (object)userId), ("id", achievement) };
        // Makes sure that a row exists, so that the updates below can tell by their row count
        // whether it was still locked. An unlocked_at of 0 means locked, hence nowMs must not be
        // 0.
        await ExecuteAsync(connection, null,
            "INSERT INTO achievements (user_id, achievement, percent, unlocked_at) VALUES (@user, @id, 0, 0) ON CONFLICT DO NOTHING", cancel, key);
        if (percent >= 100)
        {
            // The condition on unlocked_at lets one report alone change the row, so Unlocked is
            // returned once per user and achievement, and the first unlock time is kept.
            int unlocked = await ExecuteAsync(connection, null,
                "UPDATE achievements SET percent = 100, unlocked_at = @now WHERE user_id = @user AND achievement = @id AND unlocked_at = 0",
                cancel, [.. key, ("now", nowMs)]);
            return unlocked == 1 ? AchievementResult.Unlocked : AchievementResult.AlreadyUnlocked;
        }
        // Progress never goes down: a report of 30 on a stored 40 keeps 40. The row still matches,
        // so that report also counts as Progress; no match means the achievement is unlocked.
        int raised = await ExecuteAsync(connection, null,
            "UPDATE achievements SET percent = CASE WHEN @percent > percent THEN @percent ELSE percent END WHERE user_id = @user AND achievement = @id AND unlocked_at = 0",
            cancel, [.. key, ("percent", percent)]);
        return raised == 1 ? AchievementResult.Progress : AchievementResult.AlreadyUnlocked;
    }

    public async Task<long> CountImpressionAsync(string slot, CancellationToken cancel)
    {
        await using var gate = await EnterWriteAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        // Inserting 1 or adding 1 happens in a single statement, so simultaneous calls are not
        // lost and each gets its own count back, starting at 1.
        return await ScalarAsync<long>(connection, null,
            "INSERT INTO impressions (slot, count) VALUES (@slot, 1) ON CONFLICT (slot) DO UPDATE SET count = impressions.count + 1 RETURNING count",
            cancel, ("slot", slot));
    }

    /// <summary>
    /// Finds the document at the path, those below it and those at the given ancestors. The
    /// conditions are joined by OR in one SELECT, so a row that meets several comes back once; the
    /// order of rows is unspecified.
    /// </summary>
    private static async Task<IReadOnlyList<(string Path, string Value)>> ReadDocumentsAsync(DbConnection connection, DbTransaction? transaction,
        string path, IReadOnlyList<string> ancestors, CancellationToken cancel)
    {
        // Binary order puts every path below "p/" between "p/" and "p0" ('0' follows '/').
        var parameters = new List<(string, object)> { ("path", path) };
        string below = "path >= @low AND path < @high";
        if (path.Length == 0)
        {
            // An empty path is the root, which has every document below it.
            below = "1 = 1";
        }
        else
        {
            // For a/b the range runs from a/b/ up to but excluding a/b0: a/b/c is inside, while
            // a/bc sorts after it and a/b-c before it.
            parameters.Add(("low", path + "/"));
            parameters.Add(("high", path + "0"));
        }
        // The names a0, a1 and so on have to match those generated in the SQL below.
        for (int i = 0; i < ancestors.Count; i++) parameters.Add(($"a{i}", ancestors[i]));
        string sql = $"SELECT path, value FROM tree_docs WHERE path = @path OR ({below})"
            + string.Concat(Enumerable.Range(0, ancestors.Count).Select(i => $" OR path = @a{i}"));
        await using var command = Command(connection, transaction, sql, [.. parameters]);
        await using var reader = await command.ExecuteReaderAsync(cancel);
        var documents = new List<(string, string)>();
        while (await reader.ReadAsync(cancel)) documents.Add((reader.GetString(0), reader.GetString(1)));
        return documents;
    }

    /// <summary>
    /// Names are given without the @ that the SQL uses. Values must not be null, as nothing here
    /// turns null into DBNull. When the connection has an open transaction, it should be passed
    /// along; the caller disposes the command.
    /// </summary>
    protected static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    /// <summary>
    /// Returns the number of affected rows, by which several callers tell whether their condition
    /// matched.
    /// </summary>
    protected static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancel,
        params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync(cancel);
    }

    protected static async Task<T?> ScalarAsync<T>(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancel,
        params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        var result = await command.ExecuteScalarAsync(cancel);
        // No row and an SQL NULL look the same to the caller: null for a string or long?, but 0
        // for a long.
        if (result is null or DBNull) return default;
        // ChangeType cannot convert to a nullable type, so long? is converted as long and the cast
        // wraps it. The conversion also lets an engine return a different integer type than the
        // one asked for.
        var type = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)Convert.ChangeType(result, type, System.Globalization.CultureInfo.InvariantCulture);
    }
}
