/*
 * Supplies the SQLite side of the SqlStore base class: opening connections, letting one writer in
 * at a time, running a batch of writes, taking read snapshots and announcing commits. A writer
 * holds the handle from EnterWriteAsync while its batch runs through ExecuteWritesAsync, and
 * disposing that handle lets the next writer in. Commit news travels inside the process through
 * one callback, which ListenAsync installs and Committed invokes; ChangeFeed uses it to wake its
 * reading loop.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Tumble.Server.Storage;

/// <summary>
/// One SQLite file in WAL mode, used by one instance. Writes go one at a time through this process (SQLite
/// has one writer anyway), which also commits change ids in their order. synchronous=NORMAL: a commit is in
/// the WAL before the answer, so a killed process loses nothing; only a crash of the machine may lose the last commits.
/// </summary>
public sealed class SqliteStore : SqlStore
{

    private readonly string connectionString;

    public SqliteStore(string path)
    {
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    /// <summary>
    /// One slot, taken in EnterWriteAsync and given back by Release.
    /// </summary>
    private readonly SemaphoreSlim writer = new(1, 1);
    /// <summary>
    /// Null while nobody listens. Commits and the listener may run on different threads, hence the
    /// Volatile access.
    /// </summary>
    private Action? signal;

    protected override SqlWords Words { get; } = new("INTEGER PRIMARY KEY AUTOINCREMENT", "TEXT", "REAL");
    /// <summary>
    /// The journal mode is stored in the database file, unlike the settings in OpenAsync, which
    /// belong to a connection.
    /// </summary>
    protected override string SetupSql => "PRAGMA journal_mode = WAL;";

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancel)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancel);
        await using var pragma = connection.CreateCommand();
        // SQLite keeps both settings per connection, so they are applied at every open; the busy
        // timeout is in milliseconds, matching the 30 seconds of DefaultTimeout.
        pragma.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 30000;";
        await pragma.ExecuteNonQueryAsync(cancel);
        return connection;
    }

    protected override async Task<IAsyncDisposable> EnterWriteAsync(CancellationToken cancel)
    {
        // A cancelled wait throws before the slot is taken, so there is then nothing to release.
        await writer.WaitAsync(cancel);
        return new Release(writer);
    }

    // In-process there is no round trip to save: one prepared statement each for documents, changes, keys and claims, bound row by row.
    protected override async Task<bool> ExecuteWritesAsync(DbConnection connection, DbTransaction transaction, BatchWrites writes)
    {
        // Once a batch has started, its statements are not cancelled midway.
        var none = CancellationToken.None;
        await using (var upsert = Prepared(connection, transaction,
                         "INSERT INTO tree_docs (path, value) VALUES (@a, @b) ON CONFLICT (path) DO UPDATE SET value = excluded.value", "@a", "@b"))
        await using (var delete = Prepared(connection, transaction, "DELETE FROM tree_docs WHERE path = @a", "@a"))
        {
            foreach (var (path, value) in writes.Documents)
            {
                // A null value removes the row; any other value inserts it or overwrites the one
                // at that path. If a path occurs twice, the later entry wins.
                if (value is null) await RunAsync(delete, path);
                else await RunAsync(upsert, path, value);
            }
        }
        await using (var change = Prepared(connection, transaction, "INSERT INTO changes (path, value) VALUES (@a, @b)", "@a", "@b"))
        {
            // Rows go in one by one in list order, so ids assigned on insert rise in that order.
            foreach (var (path, value) in writes.Changes) await RunAsync(change, path, value);
        }
        if (writes.Keys.Count > 0)
        {
            await using var key = Prepared(connection, transaction,
                "INSERT INTO idempotency (user_id, key, value, created, request) VALUES (@a, @b, @c, @d, @e) " + ReplaceExpiredKey, "@a", "@b", "@c", "@d", "@e");
            foreach (var (userId, name, value, nowMs) in writes.Keys) await RunAsync(key, userId, name.Key, value, nowMs, name.Request);
        }
        if (writes.Claims.Count > 0)
        {
            await using var claim = Prepared(connection, transaction, "UPDATE runs SET vote = @a WHERE id = @b", "@a", "@b");
            foreach (var (_, run) in writes.Claims) await RunAsync(claim, run.Claim, run.RunId);
        }
        return false;

        async Task RunAsync(SqliteCommand command, params object[] values)
        {
            // Values are bound by position: the first goes to the first name given to Prepared, so
            // both lists must keep the same order.
            for (int i = 0; i < values.Length; i++) command.Parameters[i].Value = values[i];
            await command.ExecuteNonQueryAsync(none);
        }
    }

    private static SqliteCommand Prepared(DbConnection connection, DbTransaction transaction, string sql, params string[] names)
    {
        var command = ((SqliteConnection)connection).CreateCommand();
        command.CommandText = sql;
        command.Transaction = (SqliteTransaction)transaction;
        // Parameters start without a value; RunAsync must fill each one before the command
        // executes.
        foreach (var name in names) command.Parameters.Add(new SqliteParameter(name, null));
        return command;
    }

    // A deferred transaction reads one snapshot of the WAL without blocking the writer.
    protected override Task<DbTransaction> BeginSnapshotAsync(DbConnection connection, CancellationToken cancel) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: true));

    /// <summary>
    /// The field is read once, so a listener leaving at the same moment cannot turn the call into a
    /// null call. The callback runs synchronously on the committing path and should be short.
    /// </summary>
    protected override void Committed() => Volatile.Read(ref signal)?.Invoke();

    public override async Task ListenAsync(Action onChange, CancellationToken cancel)
    {
        // The callback is installed before its first call: that call covers earlier commits, and
        // any commit from here on signals by itself.
        Volatile.Write(ref signal, onChange);
        onChange();
        try
        {
            // Ends only through cancellation, which throws to the caller after the callback is
            // cleared.
            await Task.Delay(Timeout.Infinite, cancel);
        }
        finally
        {
            Volatile.Write(ref signal, null);
        }
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        // Pooled connections keep the file open after they are closed; this drops them, for every
        // SQLite pool in the process.
        SqliteConnection.ClearAllPools();
        writer.Dispose();
    }

    /// <summary>
    /// Dispose once per entry: a second release would exceed the limit of one and throw, or let two
    /// writers in together.
    /// </summary>
    private sealed class Release(SemaphoreSlim gate) : IAsyncDisposable
    {
        public ValueTask DisposeAsync()
        {
            gate.Release();
            return ValueTask.CompletedTask;
        }
    }
}
