using System.Buffers.Binary;
using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Npgsql;

namespace Tumble.Server.Storage;

/// <summary>
/// PostgreSQL, shared by any number of instances. Batches of tree writes run side by side, each holding an
/// advisory lock per path (and idempotency key) it touches, taken in one order, to its commit, so that writes of
/// one path never interleave. A change's id is its transaction's id × 1024 + its place in the batch: the
/// transaction id is given at the batch's first write, after its locks, so that of two batches writing one path
/// the later one has the higher ids. A vote's claim on its run takes a lock on that run too, so that of two batches
/// claiming one run, from this instance or another, the later one sees the earlier one's claim. The change log is read up to the transaction horizon (below the oldest
/// transaction still open, in this database or another of the cluster), where no commit still to come can add
/// a change, so that changes are handed on in id order however their commits interleave.
/// A batch's reads and writes pass their rows as arrays, so that their statements are the same for every
/// batch and stay prepared.
/// </summary>
public sealed partial class PostgresStore : SqlStore
{
    private const string Channel = "tumble_changes";
    /// <summary>Change ids per transaction: more than a batch holds.</summary>
    private const int IdsPerTransaction = 1024;
    private const string HorizonSql = "(pg_snapshot_xmin(pg_current_snapshot())::text::bigint * 1024)";
    private static readonly TimeSpan LongestRecheck = TimeSpan.FromMilliseconds(50);
    /// <summary>How long commits gather before the other instances hear of them.</summary>
    private static readonly TimeSpan NotifyGathering = TimeSpan.FromMilliseconds(2);

    private readonly NpgsqlDataSource dataSource;
    /// <summary>For the listener alone, whose connection is set apart by its LISTEN.</summary>
    private readonly NpgsqlDataSource listenSource;
    /// <summary>Sent with this instance's notifications, so that its listener leaves its own out.</summary>
    private readonly string instance = Guid.NewGuid().ToString("N");
    private readonly SemaphoreSlim notifyWanted = new(0, 1);
    private Action? signal;
    private int recheckMs;

    public PostgresStore(string connectionString)
    {
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        if (builder.ConnectionStringBuilder.MaxAutoPrepare == 0) builder.ConnectionStringBuilder.MaxAutoPrepare = 32;
        // Nothing of ours outlives a transaction on a connection (locks and settings are the transaction's), so a
        // connection back in the pool need not be reset: that reset, sent before the next command, cost about as
        // much as the command itself.
        builder.ConnectionStringBuilder.NoResetOnClose = true;
        dataSource = builder.Build();
        listenSource = NpgsqlDataSource.Create(connectionString);
    }

    // The change ids of a database restored into another cluster would lie above this cluster's transaction ids, so
    // that new changes would sort before them: those are dropped then (the documents stay; a stream resuming from
    // such an id gets a whole put). The tables are unchanged: ids are written into the identity column.
    protected override SqlWords Words { get; } = new("BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY", "TEXT COLLATE \"C\"", "DOUBLE PRECISION");
    protected override string MigrationLockSql => "SELECT pg_advisory_xact_lock(0, 1);";
    protected override string StartSql => $"DELETE FROM changes WHERE id >= pg_current_xact_id()::text::bigint * {IdsPerTransaction};";

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancel) => await dataSource.OpenConnectionAsync(cancel);

    protected override Task<IAsyncDisposable> EnterWriteAsync(CancellationToken cancel) => Task.FromResult<IAsyncDisposable>(NoGate.Instance);

    // A write need not wait for the batch before it to commit. Four rather than two: from 4 to 128 clients a batch
    // is a few to twenty writes waiting mostly on its round trip and its flush, which more batches at once overlap
    // (side by side, the votes of four came to 1.3 to 1.7 times those of two over a sweep of 4 to 128 clients).
    protected override int ConcurrentBatches => 4;

    protected override bool ReadBatchLocksFirst => true;

    protected override bool WritesOverKnownValues => true;

    protected override string NewestSettledIdSql => $"(SELECT COALESCE(MAX(id), 0) FROM changes WHERE id < {HorizonSql})";

    protected override DbCommand ReadBatchCommand(DbConnection connection, DbTransaction transaction, IEnumerable<string> paths,
        HashSet<(string UserId, string Key)> keyed, long[] runIds, long keptSince)
    {
        string[] pathList = paths.ToArray();
        string keys = keyed.Count == 0 ? ""
            : "SELECT user_id, key, value, request FROM idempotency WHERE created >= @since AND (user_id, key) IN (SELECT * FROM unnest(@users, @keys));";
        string runs = runIds.Length == 0 ? "" : RunsReadSql + " WHERE id = ANY(@runs);";
        return Command(connection, transaction, $"""
            {LockSql}
            SELECT path, value FROM tree_docs WHERE path = ANY(@paths);
            {keys}
            {runs}
            """,
            ("locks", LocksOf(pathList, keyed, runIds)), ("paths", pathList), ("since", keptSince),
            ("users", keyed.Select(k => k.UserId).ToArray()), ("keys", keyed.Select(k => k.Key).ToArray()), ("runs", runIds));
    }

    /// <summary>
    /// Begins a batch: takes the locks in one order (ascending), so that batches waiting on each other never wait in a
    /// ring. Before that, the batch's statements are told to keep one plan each: they take arrays, and PostgreSQL,
    /// judging a plan for the arrays' actual lengths cheaper, planned them afresh on every run, which cost more than
    /// running them. A kept plan must not depend on how large the tables were when it was made (one made on a new,
    /// empty database hashed whole tables for every batch until the next ANALYZE), so the plans may only look up
    /// each row of the batch's arrays by its key, which is all these statements do.
    /// </summary>
    private const string LockSql = """
        SET LOCAL plan_cache_mode = force_generic_plan; SET LOCAL enable_seqscan = off; SET LOCAL enable_hashjoin = off;
        SET LOCAL enable_mergejoin = off; SELECT pg_advisory_xact_lock(k) FROM unnest(@locks) AS k;
        """;

    private static long[] LocksOf(IEnumerable<string> paths, HashSet<(string UserId, string Key)> keyed, IEnumerable<long> runIds) =>
        paths.Select(path => LockKey("path " + path)).Concat(keyed.Select(k => LockKey("key " + k.UserId + " " + k.Key)))
            .Concat(runIds.Select(id => LockKey("run " + id.ToString(System.Globalization.CultureInfo.InvariantCulture)))).Distinct().Order().ToArray();

    /// <summary>The same 64 bits for the same text in every instance.</summary>
    private static long LockKey(string text) => BinaryPrimitives.ReadInt64LittleEndian(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// One statement that stores a batch where <paramref name="condition"/> holds, and answers whether it did: one
    /// statement, so that every part of it sees the rows as they were before it.
    /// </summary>
    private static string WritesSql(string condition) => $"""
        WITH stands AS MATERIALIZED (SELECT {condition} AS ok),
        deleted AS (DELETE FROM tree_docs WHERE path = ANY(@deleted) AND (SELECT ok FROM stands)),
        documents AS (INSERT INTO tree_docs (path, value) SELECT * FROM unnest(@paths, @values) WHERE (SELECT ok FROM stands)
            ON CONFLICT (path) DO UPDATE SET value = excluded.value),
        logged AS (INSERT INTO changes (id, path, value) OVERRIDING SYSTEM VALUE
            SELECT pg_current_xact_id()::text::bigint * {IdsPerTransaction} + n, path, value
            FROM unnest(@changedPaths, @changedValues) WITH ORDINALITY AS c(path, value, n) WHERE (SELECT ok FROM stands)),
        keys AS (INSERT INTO idempotency (user_id, key, value, created, request) SELECT * FROM unnest(@users, @keys, @answers, @created, @requests)
            WHERE (SELECT ok FROM stands) {ReplaceExpiredKey}),
        claimed AS (UPDATE runs AS r SET vote = c.claim FROM unnest(@claimedRuns, @claims) AS c(id, claim) WHERE r.id = c.id AND (SELECT ok FROM stands))
        SELECT ok FROM stands;
        """;

    private static (string, object)[] WritesParameters(BatchWrites writes)
    {
        var kept = writes.Documents.Where(document => document.Value is not null).ToList();
        return
        [
            ("deleted", writes.Documents.Where(document => document.Value is null).Select(document => document.Key).ToArray()),
            ("paths", kept.Select(document => document.Key).ToArray()), ("values", kept.Select(document => document.Value!).ToArray()),
            ("changedPaths", writes.Changes.Select(change => change.Path).ToArray()), ("changedValues", writes.Changes.Select(change => change.Value).ToArray()),
            ("users", writes.Keys.Select(key => key.UserId).ToArray()), ("keys", writes.Keys.Select(key => key.Key.Key).ToArray()),
            ("answers", writes.Keys.Select(key => key.Value).ToArray()), ("created", writes.Keys.Select(key => key.NowMs).ToArray()),
            ("requests", writes.Keys.Select(key => key.Key.Request).ToArray()),
            ("claimedRuns", writes.Claims.Select(c => c.Claim.RunId).ToArray()), ("claims", writes.Claims.Select(c => c.Claim.Claim).ToArray()),
        ];
    }

    protected override async Task<bool> TryWriteOverAsync(DbConnection connection, Dictionary<string, string?> expected,
        HashSet<(string UserId, string Key)> keyed, long keptSince, BatchWrites writes)
    {
        // BEGIN in the command rather than as a transaction of the connection's: that one goes as a message of its
        // own, answered on its own, and a lone vote waited for two answers instead of one.
        await using var command = Command(connection, null, $"""
            BEGIN;
            {LockSql}
            {WritesSql("""
                NOT EXISTS (SELECT 1 FROM unnest(@expectedPaths, @expectedValues) AS e(path, value) LEFT JOIN tree_docs d ON d.path = e.path
                            WHERE d.value IS DISTINCT FROM e.value)
                AND NOT EXISTS (SELECT 1 FROM idempotency WHERE created >= @since AND (user_id, key) IN (SELECT * FROM unnest(@keyedUsers, @keyedKeys)))
                AND NOT EXISTS (SELECT 1 FROM unnest(@claimedRuns, @claimUsers, @claimStages, @claimScores, @claims) AS c(id, user_id, stage, score, claim)
                                LEFT JOIN runs r ON r.id = c.id
                                WHERE r.id IS NULL OR r.user_id <> c.user_id OR r.stage <> c.stage OR r.final_score <> c.score OR r.vote <> c.claim)
                """)}
            COMMIT;
            """,
            [
                ("locks", LocksOf(expected.Keys, keyed, writes.Claims.Select(c => c.Claim.RunId))), ("since", keptSince),
                ("expectedPaths", expected.Keys.ToArray()), ("expectedValues", expected.Values.ToArray()),
                ("keyedUsers", keyed.Select(k => k.UserId).ToArray()), ("keyedKeys", keyed.Select(k => k.Key).ToArray()),
                ("claimUsers", writes.Claims.Select(c => c.UserId).ToArray()), ("claimStages", writes.Claims.Select(c => c.Claim.Stage).ToArray()),
                ("claimScores", writes.Claims.Select(c => c.Claim.Score).ToArray()),
                .. WritesParameters(writes),
            ]);
        await using var reader = await command.ExecuteReaderAsync(CancellationToken.None);
        await reader.NextResultAsync(CancellationToken.None);
        return await reader.ReadAsync(CancellationToken.None) && reader.GetBoolean(0);
    }

    // One command, one round trip with the commit; the change log takes its rows in the batch's order. Should a statement
    // fail, the rest, COMMIT too, is skipped and the connection rolls back.
    protected override async Task<bool> ExecuteWritesAsync(DbConnection connection, DbTransaction transaction, BatchWrites writes)
    {
        await ExecuteAsync(connection, transaction, WritesSql("true") + "COMMIT;", CancellationToken.None, WritesParameters(writes));
        return true;
    }

    // This instance's feed hears of its own commits at once; the others through a NOTIFY sent apart from the batch,
    // since a transaction that notifies takes a lock to its commit that every other notifying one waits for.
    protected override void Committed()
    {
        Volatile.Read(ref signal)?.Invoke();
        Release(notifyWanted);
    }

    // Changes past the horizon wait for an older transaction, which may end without a commit of ours to say so: look again soon.
    protected override void ChangesHeldBack()
    {
        int wait = Math.Clamp(Volatile.Read(ref recheckMs) * 2, 1, (int)LongestRecheck.TotalMilliseconds);
        Volatile.Write(ref recheckMs, wait);
        _ = Task.Delay(wait).ContinueWith(_ => Volatile.Read(ref signal)?.Invoke(), TaskScheduler.Default);
    }

    public override async Task<IReadOnlyList<Change>> ChangesAfterAsync(long id, int max, CancellationToken cancel)
    {
        var changes = await base.ChangesAfterAsync(id, max, cancel);
        if (changes.Count > 0) Volatile.Write(ref recheckMs, 0);
        return changes;
    }

    protected override async Task<DbTransaction> BeginSnapshotAsync(DbConnection connection, CancellationToken cancel) =>
        await connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, cancel);

    public override async Task ListenAsync(Action onChange, CancellationToken cancel)
    {
        Volatile.Write(ref signal, onChange);
        var notifying = NotifyOthersAsync(cancel);
        try
        {
            while (!cancel.IsCancellationRequested)
            {
                try
                {
                    await using var connection = await listenSource.OpenConnectionAsync(cancel);
                    connection.Notification += (_, notification) =>
                    {
                        if (notification.Payload != instance) onChange();
                    };
                    await using (var listen = new NpgsqlCommand($"LISTEN {Channel}", connection))
                        await listen.ExecuteNonQueryAsync(cancel);
                    // Whatever was committed while we were not listening is read now.
                    onChange();
                    while (true) await connection.WaitAsync(cancel);
                }
                catch (Exception error) when ((error is NpgsqlException or TimeoutException or IOException) && !cancel.IsCancellationRequested)
                {
                    await Task.Delay(TimeSpan.FromMilliseconds(500), cancel);
                }
            }
        }
        finally
        {
            Volatile.Write(ref signal, null);
            await notifying;
        }
    }

    /// <summary>
    /// One NOTIFY for whatever this instance committed in a short while, so that a lone writer does not pay for a
    /// notification per vote; it needs no flush of its own to disk.
    /// </summary>
    private async Task NotifyOthersAsync(CancellationToken cancel)
    {
        try
        {
            while (true)
            {
                await notifyWanted.WaitAsync(cancel);
                await Task.Delay(NotifyGathering, cancel);
                if (notifyWanted.CurrentCount > 0) await notifyWanted.WaitAsync(cancel);
                try
                {
                    await using var connection = await dataSource.OpenConnectionAsync(cancel);
                    await using var notify = new NpgsqlCommand(
                        $"BEGIN; SET LOCAL synchronous_commit = off; SELECT pg_notify('{Channel}', @instance); COMMIT;", connection);
                    notify.Parameters.AddWithValue("instance", instance);
                    await notify.ExecuteNonQueryAsync(cancel);
                }
                catch (Exception error) when ((error is NpgsqlException or TimeoutException or IOException) && !cancel.IsCancellationRequested)
                {
                    // The database is away; the listeners read all they missed when they are back.
                }
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
        }
    }

    private static void Release(SemaphoreSlim wanted)
    {
        // Several wishes before the next pass need only that one.
        if (wanted.CurrentCount > 0) return;
        try
        {
            wanted.Release();
        }
        catch (SemaphoreFullException)
        {
        }
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        await dataSource.DisposeAsync();
        await listenSource.DisposeAsync();
    }

    private sealed class NoGate : IAsyncDisposable
    {
        public static readonly NoGate Instance = new();
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
