using System.Data.Common;
using Npgsql;

namespace Tumble.Server.Storage;

/// <summary>
/// PostgreSQL, shared by any number of instances. A batch of tree writes holds one advisory lock to its
/// commit, so that writes of one path never interleave and change ids commit in their order across
/// instances; every commit sends a NOTIFY that each instance's listener turns into a read of the new changes.
/// A batch's reads and writes pass their rows as arrays, so that their statements are the same for every
/// batch and stay prepared.
/// </summary>
public sealed class PostgresStore : SqlStore
{
    private const string Channel = "tumble_changes";
    private readonly NpgsqlDataSource dataSource;

    public PostgresStore(string connectionString)
    {
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        if (builder.ConnectionStringBuilder.MaxAutoPrepare == 0) builder.ConnectionStringBuilder.MaxAutoPrepare = 32;
        dataSource = builder.Build();
    }

    protected override SqlWords Words { get; } = new("BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY", "TEXT COLLATE \"C\"", "DOUBLE PRECISION");
    protected override string MigrationLockSql => "SELECT pg_advisory_xact_lock(0, 1);";

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancel) => await dataSource.OpenConnectionAsync(cancel);

    protected override Task<IAsyncDisposable> EnterWriteAsync(CancellationToken cancel) => Task.FromResult<IAsyncDisposable>(NoGate.Instance);

    protected override string LockTreeSql => "SELECT pg_advisory_xact_lock(0, 0);";

    protected override DbCommand ReadBatchCommand(DbConnection connection, DbTransaction transaction, IEnumerable<string> paths,
        HashSet<(string UserId, string Key)> keyed, long keptSince) =>
        Command(connection, transaction, LockTreeSql + """
            SELECT path, value FROM tree_docs WHERE path = ANY(@paths);
            SELECT user_id, key, value, request FROM idempotency WHERE created >= @since AND (user_id, key) IN (SELECT * FROM unnest(@users, @keys));
            """,
            ("paths", paths.ToArray()), ("since", keptSince), ("users", keyed.Select(k => k.UserId).ToArray()), ("keys", keyed.Select(k => k.Key).ToArray()));

    // One command, one round trip with the commit; the change log takes its rows in the batch's order, and the NOTIFY
    // reaches listeners at commit. Should a statement fail, the rest, COMMIT too, is skipped and the connection rolls back.
    protected override async Task<bool> ExecuteWritesAsync(DbConnection connection, DbTransaction transaction, BatchWrites writes)
    {
        var kept = writes.Documents.Where(document => document.Value is not null).ToList();
        await ExecuteAsync(connection, transaction, $"""
            DELETE FROM tree_docs WHERE path = ANY(@deleted);
            INSERT INTO tree_docs (path, value) SELECT * FROM unnest(@paths, @values) ON CONFLICT (path) DO UPDATE SET value = excluded.value;
            INSERT INTO changes (path, value) SELECT path, value FROM unnest(@changedPaths, @changedValues) WITH ORDINALITY AS c(path, value, n) ORDER BY n;
            INSERT INTO idempotency (user_id, key, value, created, request) SELECT * FROM unnest(@users, @keys, @answers, @created, @requests) {ReplaceExpiredKey};
            SELECT pg_notify('{Channel}', '');
            COMMIT;
            """, CancellationToken.None,
            ("deleted", writes.Documents.Where(document => document.Value is null).Select(document => document.Key).ToArray()),
            ("paths", kept.Select(document => document.Key).ToArray()), ("values", kept.Select(document => document.Value!).ToArray()),
            ("changedPaths", writes.Changes.Select(change => change.Path).ToArray()), ("changedValues", writes.Changes.Select(change => change.Value).ToArray()),
            ("users", writes.Keys.Select(key => key.UserId).ToArray()), ("keys", writes.Keys.Select(key => key.Key.Key).ToArray()),
            ("answers", writes.Keys.Select(key => key.Value).ToArray()), ("created", writes.Keys.Select(key => key.NowMs).ToArray()),
            ("requests", writes.Keys.Select(key => key.Key.Request).ToArray()));
        return true;
    }

    protected override async Task<DbTransaction> BeginSnapshotAsync(DbConnection connection, CancellationToken cancel) =>
        await connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, cancel);

    public override async Task ListenAsync(Action signal, CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested)
        {
            try
            {
                await using var connection = await dataSource.OpenConnectionAsync(cancel);
                connection.Notification += (_, _) => signal();
                await using (var listen = new NpgsqlCommand($"LISTEN {Channel}", connection))
                    await listen.ExecuteNonQueryAsync(cancel);
                // Whatever was committed while we were not listening is read now.
                signal();
                while (true) await connection.WaitAsync(cancel);
            }
            catch (Exception error) when ((error is NpgsqlException or TimeoutException or IOException) && !cancel.IsCancellationRequested)
            {
                await Task.Delay(TimeSpan.FromMilliseconds(500), cancel);
            }
        }
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        await dataSource.DisposeAsync();
    }

    private sealed class NoGate : IAsyncDisposable
    {
        public static readonly NoGate Instance = new();
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
