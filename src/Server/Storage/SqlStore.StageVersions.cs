using System.Data.Common;

namespace Tumble.Server.Storage;

/// <summary>
/// Bests of a stage that has changed since they were played: their runs no longer replay on the stage as it is, so
/// they would head its list of best runs to watch, and count in totals, for a stage nobody can play any more.
/// </summary>
public abstract partial class SqlStore
{
    public async Task<int> ForgetBestsOfOtherVersionsAsync(IReadOnlyDictionary<string, string> runPrefixes, long nowMs, CancellationToken cancel)
    {
        int changed = 0;
        foreach (var (stage, prefix) in runPrefixes)
        {
            foreach (string userId in await UsersWithBestOfOtherVersionAsync(stage, prefix, cancel))
            {
                await ReplaceBestAsync(stage, prefix, userId, nowMs, cancel);
                changed++;
            }
        }
        return changed;
    }

    private async Task<List<string>> UsersWithBestOfOtherVersionAsync(string stage, string prefix, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(connection, null,
            "SELECT b.user_id FROM best_runs b JOIN runs r ON r.id = b.run_id WHERE b.stage = @stage AND substr(r.run, 1, @length) <> @prefix",
            ("stage", stage), ("length", prefix.Length), ("prefix", prefix));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        var users = new List<string>();
        while (await reader.ReadAsync(cancel)) users.Add(reader.GetString(0));
        return users;
    }

    /// <summary>One player's best of one stage made their best run of the stage as it is, or none; then their total.</summary>
    private async Task ReplaceBestAsync(string stage, string prefix, string userId, long nowMs, CancellationToken cancel)
    {
        var none = CancellationToken.None;
        await using var gate = await EnterWriteAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        var user = ("user", (object)userId);
        var now = ("now", (object)nowMs);
        await ExecuteAsync(connection, transaction, LockTotalSql, none, user, now);
        var current = ("prefix", (object)prefix);
        var length = ("length", (object)prefix.Length);
        var stageName = ("stage", (object)stage);
        await ExecuteAsync(connection, transaction,
            "DELETE FROM best_runs WHERE stage = @stage AND user_id = @user AND run_id IN " +
            "(SELECT id FROM runs WHERE substr(run, 1, @length) <> @prefix);" +
            "INSERT INTO best_runs (stage, user_id, run_id, final_score, created) " +
            "SELECT stage, user_id, id, final_score, created FROM runs WHERE stage = @stage AND user_id = @user AND substr(run, 1, @length) = @prefix " +
            "ORDER BY final_score DESC, id LIMIT 1 ON CONFLICT (stage, user_id) DO NOTHING;" + SumTotalSql,
            none, user, now, current, length, stageName);
        await transaction.CommitAsync(none);
    }
}
