using System.Data.Common;
using Npgsql;

namespace Tumble.Server.Storage;

/// <summary>
/// PostgreSQL, shared by any number of instances. A batch of tree writes holds one advisory lock to its
/// commit, so that writes of one path never interleave and change ids commit in their order across
/// instances; every commit sends a NOTIFY that each instance's listener turns into a read of the new changes.
/// </summary>
public sealed class PostgresStore(string connectionString) : SqlStore
{
    private const string Channel = "tumble_changes";
    private readonly NpgsqlDataSource dataSource = NpgsqlDataSource.Create(connectionString);

    protected override string Schema => SchemaWith("BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY", "TEXT COLLATE \"C\"", "DOUBLE PRECISION");

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancel) => await dataSource.OpenConnectionAsync(cancel);

    protected override Task<IAsyncDisposable> EnterWriteAsync(CancellationToken cancel) => Task.FromResult<IAsyncDisposable>(NoGate.Instance);

    protected override string LockTreeSql => "SELECT pg_advisory_xact_lock(0, 0);";

    protected override string ChangesWrittenSql => $"SELECT pg_notify('{Channel}', '')";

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
