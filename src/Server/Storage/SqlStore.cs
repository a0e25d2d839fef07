using System.Data.Common;
using System.Globalization;
using System.Text;
using System.Threading.Channels;

namespace Tumble.Server.Storage;

/// <summary>
/// The statements both engines share (plain SQL with ON CONFLICT and RETURNING); an engine supplies its
/// schema, its connections and how it serializes writes and tells other instances about them.
/// Tree writes go through one writer: those that queue up meanwhile share one transaction and one commit,
/// and each is answered only after that commit.
/// </summary>
public abstract partial class SqlStore : IOnlineStore
{
    private const int MaxBatch = 256;
    /// <summary>How long a write's idempotency key answers a retry: 24 hours.</summary>
    public const long IdempotencyKeptMs = 24 * 60 * 60 * 1000L;

    private readonly Channel<PendingWrite> queue =
        Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    private Task writing = Task.CompletedTask;

    private sealed record PendingWrite(string Path, string UserId, IdempotencyKey? IdempotencyKey, long NowMs, Func<string?, WriteDecision> Decide)
    {
        public TaskCompletionSource<WriteOutcome> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>What a batch stores: the last value of each path it writes (null deletes), its change log entries in order, its idempotency keys.</summary>
    protected sealed record BatchWrites(
        Dictionary<string, string?> Documents, List<(string Path, string Value)> Changes, List<(string UserId, IdempotencyKey Key, string Value, long NowMs)> Keys);

    protected abstract SqlWords Words { get; }
    /// <summary>Run before the migrations, outside their transaction.</summary>
    protected virtual string SetupSql => "";
    /// <summary>A statement (with its ';') that keeps other instances out of the migrations until their transaction ends.</summary>
    protected virtual string MigrationLockSql => "";
    protected abstract Task<DbConnection> OpenAsync(CancellationToken cancel);
    /// <summary>Held around a whole write; engines without row-level locks serialize here.</summary>
    protected abstract Task<IAsyncDisposable> EnterWriteAsync(CancellationToken cancel);
    /// <summary>
    /// A statement (with its ';', giving one result set) run first in a batch's transaction that keeps every other
    /// writer of the tree (other instances too) out until the transaction ends; empty when the write gate does.
    /// </summary>
    protected virtual string LockTreeSql => "";
    protected abstract Task<DbTransaction> BeginSnapshotAsync(DbConnection connection, CancellationToken cancel);
    protected virtual void Committed() { }
    public abstract Task ListenAsync(Action signal, CancellationToken cancel);

    public virtual async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await writing;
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
        }
        writing = Task.Run(WriteBatchesAsync, CancellationToken.None);
    }

    public async Task<IReadOnlyList<(string Path, string Value)>> ReadDocumentsAsync(string path, IReadOnlyList<string> ancestors, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        return await ReadDocumentsAsync(connection, null, path, ancestors, cancel);
    }

    public async Task<(IReadOnlyList<(string Path, string Value)> Documents, long AsOf)> ReadSnapshotAsync(string path, IReadOnlyList<string> ancestors, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var transaction = await BeginSnapshotAsync(connection, cancel);
        long asOf = await ScalarAsync<long>(connection, transaction, "SELECT COALESCE(MAX(id), 0) FROM changes", cancel);
        var documents = await ReadDocumentsAsync(connection, transaction, path, ancestors, cancel);
        await transaction.CommitAsync(cancel);
        return (documents, asOf);
    }

    public Task<WriteOutcome> WriteAsync(string path, string userId, IdempotencyKey? idempotencyKey, long nowMs,
        Func<string?, WriteDecision> decide, CancellationToken cancel)
    {
        var pending = new PendingWrite(path, userId, idempotencyKey, nowMs, decide);
        if (!queue.Writer.TryWrite(pending)) throw new ObjectDisposedException(GetType().Name);
        return pending.Done.Task.WaitAsync(cancel);
    }

    private async Task WriteBatchesAsync()
    {
        var batch = new List<PendingWrite>(MaxBatch);
        var none = CancellationToken.None;
        while (await queue.Reader.WaitToReadAsync(none))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && queue.Reader.TryRead(out var pending)) batch.Add(pending);
            try
            {
                long started = System.Diagnostics.Stopwatch.GetTimestamp();
                List<WriteOutcome> outcomes;
                await using (await EnterWriteAsync(none))
                {
                    await using var connection = await OpenAsync(none);
                    await using var transaction = await connection.BeginTransactionAsync(none);
                    (outcomes, bool committed) = await WriteBatchAsync(connection, transaction, batch);
                    if (!committed) await transaction.CommitAsync(none);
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
    }

    /// <summary>
    /// A batch in three steps: take the lock and read every stored value and idempotency key it touches in one
    /// command, decide each write in order on the values as they stand by then, and send all accepted writes and
    /// their change log entries. Nothing is changed for a write that is not Written.
    /// </summary>
    private async Task<(List<WriteOutcome> Outcomes, bool Committed)> WriteBatchAsync(DbConnection connection, DbTransaction transaction, List<PendingWrite> batch)
    {
        var none = CancellationToken.None;
        var current = new Dictionary<string, string?>();
        var keyed = new HashSet<(string UserId, string Key)>();
        foreach (var pending in batch)
        {
            current[pending.Path] = null;
            if (pending.IdempotencyKey is not null) keyed.Add((pending.UserId, pending.IdempotencyKey.Key));
        }

        var answered = new Dictionary<(string UserId, string Key), (string Value, string Request)>();
        await using (var read = ReadBatchCommand(connection, transaction, current.Keys, keyed, batch[0].NowMs - IdempotencyKeptMs))
        await using (var rows = await read.ExecuteReaderAsync(none))
        {
            if (LockTreeSql.Length > 0) await rows.NextResultAsync(none);
            while (await rows.ReadAsync(none)) current[rows.GetString(0)] = rows.GetString(1);
            if (keyed.Count > 0 && await rows.NextResultAsync(none))
                while (await rows.ReadAsync(none)) answered[(rows.GetString(0), rows.GetString(1))] = (rows.GetString(2), rows.GetString(3));
        }

        var outcomes = new List<WriteOutcome>(batch.Count);
        var writes = new BatchWrites([], [], []);
        foreach (var (path, userId, idempotencyKey, nowMs, decide) in batch)
        {
            var stored = current[path];
            if (idempotencyKey is not null && answered.TryGetValue((userId, idempotencyKey.Key), out var earlier))
            {
                outcomes.Add(earlier.Request.Length == 0 || earlier.Request == idempotencyKey.Request
                    ? new WriteOutcome.Replayed(earlier.Value)
                    : new WriteOutcome.Refused(StatusCodes.Status422UnprocessableEntity, "this Idempotency-Key was used for another request", stored ?? "null"));
                continue;
            }
            switch (decide(stored))
            {
                case WriteDecision.Refuse refuse:
                    outcomes.Add(new WriteOutcome.Refused(refuse.Status, refuse.Error, stored ?? "null"));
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
                    current[path] = value;
                    outcomes.Add(new WriteOutcome.Written(written));
                    break;
                default:
                    throw new InvalidOperationException("unknown write decision");
            }
        }
        bool committed = writes.Changes.Count > 0 && await ExecuteWritesAsync(connection, transaction, writes);
        return (outcomes, committed);
    }

    /// <summary>
    /// <see cref="LockTreeSql"/>, then the stored values (path, value) of <paramref name="paths"/>, then (user_id, key, value)
    /// of the idempotency keys still kept, with the request each was bound to, when <paramref name="keyed"/> has any;
    /// each statement its own result set.
    /// </summary>
    protected virtual DbCommand ReadBatchCommand(DbConnection connection, DbTransaction transaction, IEnumerable<string> paths,
        HashSet<(string UserId, string Key)> keyed, long keptSince)
    {
        var sql = new StringBuilder(LockTreeSql).Append("SELECT path, value FROM tree_docs WHERE path IN (");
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
        return Command(connection, transaction, sql.ToString(), [.. parameters]);
    }

    /// <summary>
    /// Stores a batch in the batch's transaction: the documents, the change log entries in their order, the keys.
    /// True when it committed the transaction too (saving a round trip), false when that is left to the caller.
    /// </summary>
    protected abstract Task<bool> ExecuteWritesAsync(DbConnection connection, DbTransaction transaction, BatchWrites writes);

    /// <summary>A key kept past its 24 hours but not yet trimmed is used again.</summary>
    protected const string ReplaceExpiredKey =
        "ON CONFLICT (user_id, key) DO UPDATE SET value = excluded.value, created = excluded.created, request = excluded.request";

    protected static string Number(int i) => i.ToString(CultureInfo.InvariantCulture);

    public async Task<IReadOnlyList<Change>> ChangesAfterAsync(long id, int max, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(connection, null,
            "SELECT id, path, value FROM changes WHERE id > @id ORDER BY id LIMIT @max", ("id", id), ("max", max));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        var changes = new List<Change>();
        while (await reader.ReadAsync(cancel)) changes.Add(new Change(reader.GetInt64(0), reader.GetString(1), reader.GetString(2)));
        return changes;
    }

    public async Task<(long Oldest, long Newest)> ChangeRangeAsync(CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(connection, null, "SELECT COALESCE(MIN(id), 0), COALESCE(MAX(id), 0) FROM changes");
        await using var reader = await command.ExecuteReaderAsync(cancel);
        await reader.ReadAsync(cancel);
        return (reader.GetInt64(0), reader.GetInt64(1));
    }

    public async Task TrimChangesAsync(long keepAfter, long idempotencyBeforeMs, CancellationToken cancel)
    {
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
            "INSERT INTO users (id, email, password_hash, created) VALUES (@id, @email, @hash, @now) ON CONFLICT DO NOTHING",
            cancel, ("id", user.Id), ("email", user.Email), ("hash", user.PasswordHash), ("now", nowMs));
        return rows == 1;
    }

    public async Task<UserRecord?> FindUserByEmailAsync(string email, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(connection, null, "SELECT id, email, password_hash FROM users WHERE email = @email", ("email", email));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel) ? new UserRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2)) : null;
    }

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
        var userId = await ScalarAsync<string>(connection, null,
            "UPDATE refresh_tokens SET used = 1 WHERE token_hash = @hash AND used = 0 AND expires > @now RETURNING user_id",
            cancel, ("hash", tokenHash), ("now", nowMs));
        if (userId is not null) return (RefreshResult.Valid, userId);
        await using var command = Command(connection, null, "SELECT user_id, used FROM refresh_tokens WHERE token_hash = @hash", ("hash", tokenHash));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        if (await reader.ReadAsync(cancel) && reader.GetInt64(1) == 1) return (RefreshResult.Reused, reader.GetString(0));
        return (RefreshResult.Unknown, null);
    }

    public async Task RevokeRefreshTokensAsync(string userId, CancellationToken cancel)
    {
        await using var gate = await EnterWriteAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        await ExecuteAsync(connection, null, "UPDATE refresh_tokens SET used = 1 WHERE user_id = @user", cancel, ("user", userId));
    }

    public async Task<AchievementResult> ReportAchievementAsync(string userId, string achievement, double percent, long nowMs, CancellationToken cancel)
    {
        await using var gate = await EnterWriteAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        var key = new[] { ("user", (object)userId), ("id", achievement) };
        await ExecuteAsync(connection, null,
            "INSERT INTO achievements (user_id, achievement, percent, unlocked_at) VALUES (@user, @id, 0, 0) ON CONFLICT DO NOTHING", cancel, key);
        if (percent >= 100)
        {
            int unlocked = await ExecuteAsync(connection, null,
                "UPDATE achievements SET percent = 100, unlocked_at = @now WHERE user_id = @user AND achievement = @id AND unlocked_at = 0",
                cancel, [.. key, ("now", nowMs)]);
            return unlocked == 1 ? AchievementResult.Unlocked : AchievementResult.AlreadyUnlocked;
        }
        int raised = await ExecuteAsync(connection, null,
            "UPDATE achievements SET percent = CASE WHEN @percent > percent THEN @percent ELSE percent END WHERE user_id = @user AND achievement = @id AND unlocked_at = 0",
            cancel, [.. key, ("percent", percent)]);
        return raised == 1 ? AchievementResult.Progress : AchievementResult.AlreadyUnlocked;
    }

    public async Task<long> SubmitScoreAsync(string board, string userId, long score, long nowMs, CancellationToken cancel)
    {
        await using var gate = await EnterWriteAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        await ExecuteAsync(connection, null,
            "INSERT INTO leaderboard (board, user_id, score, updated) VALUES (@board, @user, @score, @now) " +
            "ON CONFLICT (board, user_id) DO UPDATE SET score = excluded.score, updated = excluded.updated WHERE excluded.score > leaderboard.score",
            cancel, ("board", board), ("user", userId), ("score", score), ("now", nowMs));
        return await ScalarAsync<long>(connection, null, "SELECT score FROM leaderboard WHERE board = @board AND user_id = @user",
            cancel, ("board", board), ("user", userId));
    }

    public async Task<IReadOnlyList<LeaderboardEntry>> TopScoresAsync(string board, int count, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(connection, null,
            "SELECT user_id, score FROM leaderboard WHERE board = @board ORDER BY score DESC, updated, user_id LIMIT @count",
            ("board", board), ("count", count));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        var entries = new List<LeaderboardEntry>();
        while (await reader.ReadAsync(cancel))
        {
            long score = reader.GetInt64(1);
            long rank = entries.Count > 0 && entries[^1].Score == score ? entries[^1].Rank : entries.Count + 1;
            entries.Add(new LeaderboardEntry(rank, reader.GetString(0), score));
        }
        return entries;
    }

    public async Task<LeaderboardEntry?> RankOfAsync(string board, string userId, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var transaction = await BeginSnapshotAsync(connection, cancel);
        var score = await ScalarAsync<long?>(connection, transaction, "SELECT score FROM leaderboard WHERE board = @board AND user_id = @user",
            cancel, ("board", board), ("user", userId));
        if (score is null) return null;
        long above = await ScalarAsync<long>(connection, transaction, "SELECT COUNT(*) FROM leaderboard WHERE board = @board AND score > @score",
            cancel, ("board", board), ("score", score.Value));
        return new LeaderboardEntry(above + 1, userId, score.Value);
    }

    public async Task<long> AddStageAsync(string text, long nowMs, CancellationToken cancel)
    {
        await using var gate = await EnterWriteAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        return await ScalarAsync<long>(connection, null, "INSERT INTO stages (text, created) VALUES (@text, @now) RETURNING id",
            cancel, ("text", text), ("now", nowMs));
    }

    public async Task<IReadOnlyList<StageSummary>> ListStagesAsync(long beforeId, int count, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(connection, null,
            "SELECT id, created, LENGTH(text) FROM stages WHERE id < @before ORDER BY id DESC LIMIT @count", ("before", beforeId), ("count", count));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        var stages = new List<StageSummary>();
        while (await reader.ReadAsync(cancel)) stages.Add(new StageSummary(reader.GetInt64(0), reader.GetInt64(1), Convert.ToInt32(reader.GetValue(2))));
        return stages;
    }

    public async Task<string?> GetStageAsync(long id, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        return await ScalarAsync<string>(connection, null, "SELECT text FROM stages WHERE id = @id", cancel, ("id", id));
    }

    public async Task<long> CountImpressionAsync(string slot, CancellationToken cancel)
    {
        await using var gate = await EnterWriteAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        return await ScalarAsync<long>(connection, null,
            "INSERT INTO impressions (slot, count) VALUES (@slot, 1) ON CONFLICT (slot) DO UPDATE SET count = impressions.count + 1 RETURNING count",
            cancel, ("slot", slot));
    }

    private static async Task<IReadOnlyList<(string Path, string Value)>> ReadDocumentsAsync(DbConnection connection, DbTransaction? transaction,
        string path, IReadOnlyList<string> ancestors, CancellationToken cancel)
    {
        // Binary order puts every path below "p/" between "p/" and "p0" ('0' follows '/').
        var parameters = new List<(string, object)> { ("path", path) };
        string below = "path >= @low AND path < @high";
        if (path.Length == 0)
        {
            below = "1 = 1";
        }
        else
        {
            parameters.Add(("low", path + "/"));
            parameters.Add(("high", path + "0"));
        }
        for (int i = 0; i < ancestors.Count; i++) parameters.Add(($"a{i}", ancestors[i]));
        string sql = $"SELECT path, value FROM tree_docs WHERE path = @path OR ({below})"
            + string.Concat(Enumerable.Range(0, ancestors.Count).Select(i => $" OR path = @a{i}"));
        await using var command = Command(connection, transaction, sql, [.. parameters]);
        await using var reader = await command.ExecuteReaderAsync(cancel);
        var documents = new List<(string, string)>();
        while (await reader.ReadAsync(cancel)) documents.Add((reader.GetString(0), reader.GetString(1)));
        return documents;
    }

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
        if (result is null or DBNull) return default;
        var type = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)Convert.ChangeType(result, type, System.Globalization.CultureInfo.InvariantCulture);
    }
}
