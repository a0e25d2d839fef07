using System.Data.Common;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Tumble.Server.Storage;

/// <summary>
/// One SQLite file in WAL mode, used by one instance. Writes go one at a time through this process (SQLite
/// has one writer anyway), which also commits change ids in their order; tree writes that queue up meanwhile
/// share one commit, and each is answered only after it. synchronous=NORMAL: a commit is in the WAL before
/// the answer, so a killed process loses nothing; only a crash of the machine may lose the last commits.
/// </summary>
public sealed class SqliteStore : SqlStore
{
    private const int MaxBatch = 256;

    private readonly Channel<(WriteRequest Request, TaskCompletionSource<WriteOutcome> Done)> queue =
        Channel.CreateUnbounded<(WriteRequest, TaskCompletionSource<WriteOutcome>)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task writing;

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
        writing = Task.Run(WriteBatchesAsync);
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

    public override Task<WriteOutcome> WriteAsync(string path, string userId, string? idempotencyKey, long nowMs,
        Func<JsonNode?, WriteDecision> decide, CancellationToken cancel)
    {
        var done = new TaskCompletionSource<WriteOutcome>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!queue.Writer.TryWrite((new WriteRequest(path, userId, idempotencyKey, nowMs, decide), done)))
            throw new ObjectDisposedException(nameof(SqliteStore));
        return done.Task.WaitAsync(cancel);
    }

    private async Task WriteBatchesAsync()
    {
        var batch = new List<(WriteRequest Request, TaskCompletionSource<WriteOutcome> Done)>(MaxBatch);
        var outcomes = new List<WriteOutcome>(MaxBatch);
        while (await queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            outcomes.Clear();
            while (batch.Count < MaxBatch && queue.Reader.TryRead(out var pending)) batch.Add(pending);
            try
            {
                await using (await EnterWriteAsync(CancellationToken.None))
                {
                    await using var connection = await OpenAsync(CancellationToken.None);
                    await using var transaction = await connection.BeginTransactionAsync();
                    foreach (var (request, _) in batch) outcomes.Add(await WriteWithinAsync(connection, transaction, request, CancellationToken.None));
                    await transaction.CommitAsync();
                }
                Committed();
                for (int i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(outcomes[i]);
            }
            catch (Exception error)
            {
                foreach (var (_, done) in batch) done.TrySetException(error);
            }
        }
    }

    protected override async Task<IAsyncDisposable> EnterWriteAsync(CancellationToken cancel)
    {
        await writer.WaitAsync(cancel);
        return new Release(writer);
    }

    protected override Task LockPathAsync(DbConnection connection, DbTransaction transaction, string path, CancellationToken cancel) =>
        Task.CompletedTask;

    protected override async Task AppendChangeAsync(DbConnection connection, DbTransaction transaction, string path, string value, CancellationToken cancel) =>
        await ExecuteAsync(connection, transaction, "INSERT INTO changes (path, value) VALUES (@path, @value)", cancel, ("path", path), ("value", value));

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
        queue.Writer.TryComplete();
        await writing;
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
