using System.Data.Common;

namespace Tumble.Server.Storage;

/// <summary>Counted attempts (sign-ins, sign-ups, impressions) per key, in the database so that every instance shares them.</summary>
public abstract partial class SqlStore
{
    /// <summary>A row untouched this long is past every window that uses it.</summary>
    private const long AttemptsKeptMs = 24 * 60 * 60 * 1000L;

    // The attempts table comes with schema step 2 (Migrations).
    // One statement decides and counts, so concurrent attempts (from any instance) cannot all pass the check before one counts.
    private const string CountAttempt = """
        INSERT INTO attempts (key, count, since) VALUES (@key, 1, @now)
        ON CONFLICT (key) DO UPDATE SET
            count = CASE WHEN attempts.since <= @expired THEN 1 ELSE attempts.count + 1 END,
            since = CASE WHEN attempts.since <= @expired OR attempts.count + 1 >= @limit THEN @now ELSE attempts.since END
        WHERE attempts.since <= @expired OR attempts.count < @limit
        RETURNING count
        """;

    private int attemptsSinceSweep;

    public async Task<bool> TryCountAttemptAsync(IReadOnlyList<(string Key, int Limit)> keys, long nowMs, long windowMs, CancellationToken cancel)
    {
        if (keys.Any(entry => entry.Limit < 1)) return false;
        await using var gate = await EnterWriteAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        foreach (var (key, limit) in keys)
        {
            long? counted = await ScalarAsync<long?>(connection, transaction, CountAttempt, cancel,
                ("key", key), ("now", nowMs), ("expired", nowMs - windowMs), ("limit", (long)limit));
            if (counted is null)
            {
                await transaction.RollbackAsync(cancel);
                return false;
            }
        }
        if (Interlocked.Increment(ref attemptsSinceSweep) % 1024 == 0)
            await ExecuteAsync(connection, transaction, "DELETE FROM attempts WHERE since < @before", cancel, ("before", nowMs - AttemptsKeptMs));
        await transaction.CommitAsync(cancel);
        return true;
    }

    public async Task ForgiveAttemptAsync(string giveBack, string forget, CancellationToken cancel)
    {
        await using var gate = await EnterWriteAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        await ExecuteAsync(connection, null, "UPDATE attempts SET count = count - 1 WHERE key = @key AND count > 0", cancel, ("key", giveBack));
        await ExecuteAsync(connection, null, "DELETE FROM attempts WHERE key = @key", cancel, ("key", forget));
    }
}
