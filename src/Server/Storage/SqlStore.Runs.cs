/*
 * Keeps verified runs and what is drawn from them: each player's best per stage, the sum of those
 * bests, and the ranked lists read from both. AddRunAsync feeds all three tables in one
 * transaction, in a fixed order of total row, run, best, sum, while the reading methods only query
 * the stored results and work out ranks as they go. Lists get their ranks from ReadRankedAsync; a
 * single player's entry counts the better rows in SQL, and both ways give the same rank. Display
 * names are joined at read time and revocations have their own table. Writes pass EnterWriteAsync
 * first, reads do not.
 */
using System.Data.Common;

namespace Tumble.Server.Storage;

/// <summary>Runs, bests, totals, display names and revocations (schema step 3).</summary>
public abstract partial class SqlStore : IRunStore
{
    /// <summary>
    /// Makes the player's (@user) total row where missing and locks it: whatever changes their bests takes it first, so
    /// that two changes of one player's bests at once sum each other's.
    /// </summary>
    private const string LockTotalSql =
        "INSERT INTO run_totals (user_id, total, updated) VALUES (@user, 0, @now) ON CONFLICT (user_id) DO NOTHING;" +
        "UPDATE run_totals SET total = total WHERE user_id = @user;";

    /// <summary>Sums the player's (@user) bests of the shipped stages into their total, at @now.</summary>
    private const string SumTotalSql =
        "UPDATE run_totals SET total = (SELECT COALESCE(SUM(final_score), 0) FROM best_runs WHERE user_id = @user AND stage LIKE 's%'), " +
        "updated = @now WHERE user_id = @user;";

    /// <summary>The display name of the account in <paramref name="userColumn"/>, joined as u.</summary>
    private static string DisplayName(string userColumn) => $"COALESCE(u.display_name, 'Player' || UPPER(SUBSTR({userColumn}, 1, 4)))";

    /// <summary>
    /// Gives the id of the stored run, new or already known. The best is updated whatever
    /// countsInTotal says; that flag only decides whether the player's total row is locked and
    /// summed again.
    /// </summary>
    public async Task<long> AddRunAsync(VerifiedRun run, bool countsInTotal, CancellationToken cancel)
    {
        // The caller's cancel counts only until the transaction is open. From there the statements
        // and the commit run on without it, so a caller who leaves does not undo a run halfway.
        var none = CancellationToken.None;
        await using var gate = await EnterWriteAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        var user = ("user", (object)run.UserId);
        var now = ("now", (object)run.CreatedMs);
        // The same run sent again (a client that never heard the first answer) is the run kept then.
        long? known = await ScalarAsync<long?>(connection, transaction, "SELECT id FROM runs WHERE user_id = @user AND stage = @stage AND run = @run",
            none, user, ("stage", run.Stage), ("run", run.Text));
        // Leaves without a commit, which is harmless as only a read has happened; disposing the
        // transaction ends it. Neither best nor total is touched again for a repeated run.
        if (known is not null) return known.Value;
        // Must come before the best is written: a second change of the same player's bests then
        // waits here and sums with this one's result included.
        if (countsInTotal) await ExecuteAsync(connection, transaction, LockTotalSql, none, user, now);
        // A NULL vote marks the run as not yet claimed; RefusalOf accepts a claim only on such a
        // run or on one the same claim already holds.
        long id = await ScalarAsync<long>(connection, transaction,
            "INSERT INTO runs (user_id, stage, run, final_score, points, stars, coins, created, vote) " +
            "VALUES (@user, @stage, @run, @final, @points, @stars, @coins, @now, NULL) RETURNING id",
            none, user, ("stage", run.Stage), ("run", run.Text), ("final", run.FinalScore), ("points", run.Points), ("stars", run.Stars),
            ("coins", run.Coins), now);
        // The affected row count tells whether the best changed: 1 for a first run of the stage or
        // a higher score, 0 otherwise. With a best of 500, a run of 500 gives 0 and the earlier
        // run stays, while 501 gives 1 and takes its place.
        int better = await ExecuteAsync(connection, transaction,
            "INSERT INTO best_runs (stage, user_id, run_id, final_score, created) VALUES (@stage, @user, @id, @final, @now) " +
            "ON CONFLICT (stage, user_id) DO UPDATE SET run_id = excluded.run_id, final_score = excluded.final_score, created = excluded.created " +
            "WHERE excluded.final_score > best_runs.final_score",
            none, ("stage", run.Stage), user, ("id", id), ("final", run.FinalScore), now);
        // Skipped when the best stands, so the total's updated time stays that of its last
        // summing. TopTotalsAsync orders equal totals by that time, and a needless sum would move
        // the player down among them.
        if (countsInTotal && better > 0) await ExecuteAsync(connection, transaction, SumTotalSql, none, user, now);
        await transaction.CommitAsync(none);
        return id;
    }

    /// <summary>
    /// Null when there is no such run. The LEFT JOIN keeps a run whose account row is missing; its
    /// name then falls back to 'Player' and the first four characters of the id in capitals, so
    /// "ab12cd" reads PlayerAB12.
    /// </summary>
    public async Task<StoredRun?> GetRunAsync(long runId, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(connection, null,
            $"SELECT r.id, r.user_id, {DisplayName("r.user_id")}, r.stage, r.run, r.final_score, r.points, r.stars, r.coins, r.created " +
            "FROM runs r LEFT JOIN users u ON u.id = r.user_id WHERE r.id = @id", ("id", runId));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel)) return null;
        // Columns are read by position, so a change to the SELECT above has to be made here in the
        // same order.
        return new StoredRun(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
            reader.GetInt64(5), reader.GetInt64(6), reader.GetInt32(7), reader.GetInt64(8), reader.GetInt64(9));
    }

    /// <summary>
    /// Equal scores share a rank but are listed earliest first, then by user id, so the order is
    /// fixed and the cut at count falls at the same place each time. A tie can be split by that
    /// cut.
    /// </summary>
    public async Task<IReadOnlyList<BestRunEntry>> BestRunsAsync(string stage, int count, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(connection, null,
            $"SELECT b.run_id, b.user_id, {DisplayName("b.user_id")}, b.final_score, b.created FROM best_runs b LEFT JOIN users u ON u.id = b.user_id " +
            "WHERE b.stage = @stage ORDER BY b.final_score DESC, b.created, b.user_id LIMIT @count", ("stage", stage), ("count", count));
        // The last argument, 3, is the zero-based position of final_score, the column the list is
        // sorted by and ranked on.
        var rows = await ReadRankedAsync(command, cancel, (reader, rank) =>
            new BestRunEntry(rank, reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3), reader.GetInt64(4)), 3);
        return rows;
    }

    /// <summary>
    /// Null when the player has no best on the stage. The rank is found without reading the list,
    /// so it also holds for a player far below the top that BestRunsAsync returns.
    /// </summary>
    public async Task<BestRunEntry?> OwnBestRunAsync(string stage, string userId, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(connection, null,
            $"SELECT b.run_id, b.user_id, {DisplayName("b.user_id")}, b.final_score, b.created, " +
            "(SELECT COUNT(*) FROM best_runs o WHERE o.stage = b.stage AND o.final_score > b.final_score) " +
            "FROM best_runs b LEFT JOIN users u ON u.id = b.user_id WHERE b.stage = @stage AND b.user_id = @user", ("stage", stage), ("user", userId));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel)) return null;
        // Column 5 is the number of strictly higher scores. With 900, 700 and 700, both players at
        // 700 have one above them and get rank 2, as ReadRankedAsync would give.
        return new BestRunEntry(reader.GetInt64(5) + 1, reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3), reader.GetInt64(4));
    }

    /// <summary>
    /// Equal totals share a rank and are listed with the one that has stood longest first. Rows
    /// with a total of 0 are listed too.
    /// </summary>
    public async Task<IReadOnlyList<TotalEntry>> TopTotalsAsync(int count, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(connection, null,
            $"SELECT t.user_id, {DisplayName("t.user_id")}, t.total FROM run_totals t LEFT JOIN users u ON u.id = t.user_id " +
            "ORDER BY t.total DESC, t.updated, t.user_id LIMIT @count", ("count", count));
        return await ReadRankedAsync(command, cancel, (reader, rank) => new TotalEntry(rank, reader.GetString(0), reader.GetString(1), reader.GetInt64(2)), 2);
    }

    /// <summary>
    /// Null when the player has no total row, which is made only by LockTotalSql. Otherwise the
    /// rank is the count of strictly higher totals plus one, in step with TopTotalsAsync.
    /// </summary>
    public async Task<TotalEntry?> TotalOfAsync(string userId, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(connection, null,
            $"SELECT t.user_id, {DisplayName("t.user_id")}, t.total, (SELECT COUNT(*) FROM run_totals o WHERE o.total > t.total) " +
            "FROM run_totals t LEFT JOIN users u ON u.id = t.user_id WHERE t.user_id = @user", ("user", userId));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel)) return null;
        return new TotalEntry(reader.GetInt64(3) + 1, reader.GetString(0), reader.GetString(1), reader.GetInt64(2));
    }

    /// <summary>
    /// Null means no such account; an account without a chosen name gets the 'Player' fallback
    /// instead.
    /// </summary>
    public async Task<string?> DisplayNameAsync(string userId, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        return await ScalarAsync<string>(connection, null, $"SELECT {DisplayName("u.id")} FROM users u WHERE u.id = @user", cancel, ("user", userId));
    }

    /// <summary>
    /// An unknown user id changes nothing and raises no error. Nothing else needs updating, as the
    /// lists join the name from users at each read.
    /// </summary>
    public async Task SetDisplayNameAsync(string userId, string displayName, CancellationToken cancel)
    {
        await using var gate = await EnterWriteAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        await ExecuteAsync(connection, null, "UPDATE users SET display_name = @name WHERE id = @user", cancel, ("name", displayName), ("user", userId));
    }

    /// <summary>
    /// Keeps one row per user, holding the time given last.
    /// </summary>
    public async Task RecordRevocationAsync(string userId, long nowMs, CancellationToken cancel)
    {
        await using var gate = await EnterWriteAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        // The notification is part of the same command as the insert, which is why the first
        // statement ends with its own ';' even when RevocationNotifySql is empty.
        await ExecuteAsync(connection, null,
            "INSERT INTO revocations (user_id, revoked_at) VALUES (@user, @now) ON CONFLICT (user_id) DO UPDATE SET revoked_at = excluded.revoked_at;" +
            RevocationNotifySql, cancel, ("user", userId), ("now", nowMs));
    }

    /// <summary>A statement (with its ';') that tells the other instances of a revocation at commit; empty for one instance.</summary>
    protected virtual string RevocationNotifySql => "";

    /// <summary>
    /// The bound is inclusive, so a caller passing the latest time it has seen gets that
    /// millisecond's rows again but misses no other revocation recorded in it. The rows come in no
    /// set order.
    /// </summary>
    public async Task<IReadOnlyList<(string UserId, long RevokedMs)>> RevocationsSinceAsync(long sinceMs, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(connection, null, "SELECT user_id, revoked_at FROM revocations WHERE revoked_at >= @since", ("since", sinceMs));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        var revoked = new List<(string, long)>();
        while (await reader.ReadAsync(cancel)) revoked.Add((reader.GetString(0), reader.GetInt64(1)));
        return revoked;
    }

    /// <summary>One instance on its database learns of its revocations as it records them: nothing to listen to.</summary>
    public virtual Task ListenRevocationsAsync(Action changed, CancellationToken cancel) => Task.Delay(Timeout.Infinite, cancel);

    /// <summary>Rows in order with ranks; equal values (column <paramref name="valueColumn"/>) share a rank.</summary>
    private static async Task<List<T>> ReadRankedAsync<T>(DbCommand command, CancellationToken cancel, Func<DbDataReader, long, T> read, int valueColumn)
    {
        await using var reader = await command.ExecuteReaderAsync(cancel);
        var rows = new List<T>();
        // The rank is worked out from the row's place in the result, so the command must sort by
        // the value column, highest first, and start at the top; with an OFFSET the ranks would
        // start again at 1.
        long rank = 0, last = long.MinValue;
        while (await reader.ReadAsync(cancel))
        {
            long value = reader.GetInt64(valueColumn);
            // Values 900, 700, 700, 500 give ranks 1, 2, 2, 4: a new value takes its place in the
            // list, an equal one keeps the rank before it. The count test covers a first value
            // equal to long.MinValue, which would otherwise get rank 0.
            if (rows.Count == 0 || value != last) rank = rows.Count + 1;
            last = value;
            rows.Add(read(reader, rank));
        }
        return rows;
    }
}
