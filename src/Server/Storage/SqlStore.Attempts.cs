using System.Data.Common;
using System.Text;
using System.Threading.Channels;

namespace Tumble.Server.Storage;

/// <summary>
/// Counted attempts (sign-ins, sign-ups, impressions) per key, in the database so that every instance shares them.
/// Every sign-in from one address counts on that address's row, twice (counted, then given back when right): one
/// transaction for each, waiting on the row in turn with a log flush each, held sign-ins from one address to about a
/// thousand a second and fewer on a busy machine. So the counts and the give-backs that queue up meanwhile share one
/// transaction, which locks its rows in key order, decides each in turn and commits once.
/// </summary>
public abstract partial class SqlStore
{
    /// <summary>A row untouched this long is past every window that uses it.</summary>
    private const long AttemptsKeptMs = 24 * 60 * 60 * 1000L;
    private const int MaxAttempts = 256;

    private readonly Channel<PendingAttempt> attemptsQueued = Channel.CreateUnbounded<PendingAttempt>(new UnboundedChannelOptions { SingleReader = true });
    // Started with the first attempt, so that a store that never sees one runs no writer for them.
    private Task? countingAttempts;
    private object? countingAttemptsStart;
    private int attemptsSinceSweep;

    /// <summary>The rows of a batch's keys as its attempts leave them, one after another: null where there is no row.</summary>
    private sealed class AttemptRows(Dictionary<string, (long Count, long Since)?> rows)
    {
        public HashSet<string> Changed { get; } = [];

        public (long Count, long Since)? this[string key] => rows.GetValueOrDefault(key);

        /// <summary>
        /// Counts one attempt on every key, or on none when any is at its limit in its window. A window starts at a
        /// key's first attempt, and again at the attempt that reaches the limit, so that a lockout lasts a whole window.
        /// </summary>
        public bool TryCount(IReadOnlyList<(string Key, int Limit)> keys, long nowMs, long windowMs)
        {
            var counted = new Dictionary<string, (long Count, long Since)?>();
            foreach (var (key, limit) in keys)
            {
                var (count, since) = (counted.TryGetValue(key, out var already) ? already : this[key]) ?? (0, 0);
                bool expired = since <= nowMs - windowMs;
                if (!expired && count >= limit) return false;
                long next = expired ? 1 : count + 1;
                counted[key] = (next, expired || next >= limit ? nowMs : since);
            }
            foreach (var (key, row) in counted) Set(key, row);
            return true;
        }

        public bool Forgive(string giveBack, string forget)
        {
            if (this[forget] is not null) Set(forget, null);
            if (this[giveBack] is { Count: > 0 } row) Set(giveBack, (row.Count - 1, row.Since));
            return true;
        }

        private void Set(string key, (long Count, long Since)? row)
        {
            rows[key] = row;
            Changed.Add(key);
        }
    }

    private sealed record PendingAttempt(IReadOnlyList<string> Keys, long NowMs, Func<AttemptRows, bool> Apply)
    {
        public TaskCompletionSource<bool> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>Counts an attempt on every key, or on none (and false) when any is at its limit; counted before it is answered.</summary>
    public Task<bool> TryCountAttemptAsync(IReadOnlyList<(string Key, int Limit)> keys, long nowMs, long windowMs, CancellationToken cancel)
    {
        if (keys.Any(entry => entry.Limit < 1)) return Task.FromResult(false);
        return QueueAttemptAsync(new(keys.Select(entry => entry.Key).ToList(), nowMs, rows => rows.TryCount(keys, nowMs, windowMs)), cancel);
    }

    /// <summary>Takes one attempt back from <paramref name="giveBack"/> and forgets those of <paramref name="forget"/>.</summary>
    public Task ForgiveAttemptAsync(string giveBack, string forget, CancellationToken cancel) =>
        QueueAttemptAsync(new([giveBack, forget], 0, rows => rows.Forgive(giveBack, forget)), cancel);

    private Task<bool> QueueAttemptAsync(PendingAttempt pending, CancellationToken cancel)
    {
        LazyInitializer.EnsureInitialized(ref countingAttempts, ref countingAttemptsStart, () => Task.Run(CountAttemptBatchesAsync));
        if (!attemptsQueued.Writer.TryWrite(pending)) throw new ObjectDisposedException(GetType().Name);
        return pending.Done.Task.WaitAsync(cancel);
    }

    private async Task StopAttemptsAsync()
    {
        attemptsQueued.Writer.TryComplete();
        if (countingAttempts is not null) await countingAttempts;
    }

    private async Task CountAttemptBatchesAsync()
    {
        var batch = new List<PendingAttempt>(MaxAttempts);
        while (await attemptsQueued.Reader.WaitToReadAsync(CancellationToken.None))
        {
            batch.Clear();
            while (batch.Count < MaxAttempts && attemptsQueued.Reader.TryRead(out var pending)) batch.Add(pending);
            try
            {
                var outcomes = await CountAttemptBatchAsync(batch);
                for (int i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(outcomes[i]);
            }
            catch (Exception error)
            {
                foreach (var pending in batch) pending.Done.TrySetException(error);
            }
        }
    }

    /// <summary>
    /// One transaction: the batch's rows made where missing (so that there is a row to lock) and read, locked in key
    /// order so that batches of several instances never wait on each other in a circle; each attempt decided in turn
    /// on the rows as the ones before it left them; the rows changed written back.
    /// </summary>
    private async Task<List<bool>> CountAttemptBatchAsync(List<PendingAttempt> batch)
    {
        var none = CancellationToken.None;
        // An empty key is none (a give-back with nothing to forget).
        var keys = batch.SelectMany(pending => pending.Keys).Where(key => key.Length > 0).Distinct().Order(StringComparer.Ordinal).ToList();
        await using var gate = await EnterWriteAsync(none);
        await using var connection = await OpenAsync(none);
        await using var transaction = await connection.BeginTransactionAsync(none);
        var read = new Dictionary<string, (long Count, long Since)?>();
        if (keys.Count > 0)
        {
            await using var command = ReadAttemptsCommand(connection, transaction, keys);
            await using var reader = await command.ExecuteReaderAsync(none);
            while (await reader.ReadAsync(none)) read[reader.GetString(0)] = (reader.GetInt64(1), reader.GetInt64(2));
        }
        var rows = new AttemptRows(read);
        var outcomes = batch.Select(pending => pending.Apply(rows)).ToList();
        if (rows.Changed.Count > 0)
        {
            var gone = rows.Changed.Where(key => rows[key] is null).ToList();
            var kept = rows.Changed.Where(key => rows[key] is not null).Select(key => (key, rows[key]!.Value.Count, rows[key]!.Value.Since)).ToList();
            await using var write = WriteAttemptsCommand(connection, transaction, gone, kept);
            await write.ExecuteNonQueryAsync(none);
        }
        attemptsSinceSweep += outcomes.Count(outcome => outcome);
        if (attemptsSinceSweep >= 1024)
        {
            attemptsSinceSweep = 0;
            await using var sweep = SweepAttemptsCommand(connection, transaction, batch.Max(pending => pending.NowMs) - AttemptsKeptMs);
            await sweep.ExecuteNonQueryAsync(none);
        }
        await transaction.CommitAsync(none);
        return outcomes;
    }

    /// <summary>Makes the rows of <paramref name="keys"/> (in order) where missing, then reads them, locked where the engine has row locks: key, count, since.</summary>
    protected virtual DbCommand ReadAttemptsCommand(DbConnection connection, DbTransaction transaction, IReadOnlyList<string> keys)
    {
        var parameters = new List<(string Name, object Value)>();
        var names = keys.Select((key, i) => Parameter(parameters, "k", i, key)).ToList();
        return Command(connection, transaction,
            $"INSERT INTO attempts (key, count, since) VALUES {string.Join(", ", names.Select(name => $"({name}, 0, 0)"))} ON CONFLICT (key) DO NOTHING; " +
            $"SELECT key, count, since FROM attempts WHERE key IN ({string.Join(", ", names)})", [.. parameters]);
    }

    /// <summary>Deletes the rows untouched since before <paramref name="beforeMs"/>.</summary>
    protected virtual DbCommand SweepAttemptsCommand(DbConnection connection, DbTransaction transaction, long beforeMs) =>
        Command(connection, transaction, "DELETE FROM attempts WHERE since < @before", ("before", beforeMs));

    /// <summary>Deletes the rows of <paramref name="gone"/> and stores those of <paramref name="kept"/>.</summary>
    protected virtual DbCommand WriteAttemptsCommand(DbConnection connection, DbTransaction transaction, IReadOnlyList<string> gone,
        IReadOnlyList<(string Key, long Count, long Since)> kept)
    {
        var parameters = new List<(string Name, object Value)>();
        var sql = new StringBuilder();
        if (gone.Count > 0)
            sql.Append($"DELETE FROM attempts WHERE key IN ({string.Join(", ", gone.Select((key, i) => Parameter(parameters, "g", i, key)))});");
        if (kept.Count > 0)
        {
            var values = kept.Select((row, i) =>
                $"({Parameter(parameters, "k", i, row.Key)}, {Parameter(parameters, "c", i, row.Count)}, {Parameter(parameters, "s", i, row.Since)})");
            sql.Append($"INSERT INTO attempts (key, count, since) VALUES {string.Join(", ", values)} ON CONFLICT (key) DO UPDATE SET count = excluded.count, since = excluded.since;");
        }
        return Command(connection, transaction, sql.ToString(), [.. parameters]);
    }

    private static string Parameter(List<(string Name, object Value)> parameters, string prefix, int i, object value)
    {
        string name = prefix + Number(i);
        parameters.Add((name, value));
        return "@" + name;
    }
}
