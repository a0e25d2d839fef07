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

    private readonly SemaphoreSlim writer = new(1, 1);
    private Action? signal;

    protected override string Schema => "PRAGMA journal_mode = WAL;" + SchemaWith("INTEGER PRIMARY KEY AUTOINCREMENT", "TEXT", "REAL");

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancel)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancel);
        await using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 30000;";
        await pragma.ExecuteNonQueryAsync(cancel);
        return connection;
    }

    protected override async Task<IAsyncDisposable> EnterWriteAsync(CancellationToken cancel)
    {
        await writer.WaitAsync(cancel);
        return new Release(writer);
    }

    // The write gate already keeps other writers out.
    protected override Task LockTreeAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancel) => Task.CompletedTask;

    // In-process, there is no round trip to save, and one command binds every parameter for each statement.
    protected override async Task ExecuteWritesAsync(DbConnection connection, DbTransaction transaction, List<(string Sql, (string Name, object Value)[] Parameters)> writes)
    {
        foreach (var (sql, parameters) in writes) await ExecuteAsync(connection, transaction, sql, CancellationToken.None, parameters);
    }

    // A deferred transaction reads one snapshot of the WAL without blocking the writer.
    protected override Task<DbTransaction> BeginSnapshotAsync(DbConnection connection, CancellationToken cancel) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: true));

    protected override void Committed() => Volatile.Read(ref signal)?.Invoke();

    public override async Task ListenAsync(Action onChange, CancellationToken cancel)
    {
        Volatile.Write(ref signal, onChange);
        onChange();
        try
        {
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
        SqliteConnection.ClearAllPools();
        writer.Dispose();
    }

    private sealed class Release(SemaphoreSlim gate) : IAsyncDisposable
    {
        public ValueTask DisposeAsync()
        {
            gate.Release();
            return ValueTask.CompletedTask;
        }
    }
}
