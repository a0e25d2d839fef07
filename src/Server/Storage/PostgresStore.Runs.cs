using System.Data.Common;

namespace Tumble.Server.Storage;

/// <summary>A batch of vote claims in one statement, so that it costs one round trip however many votes queued.</summary>
public sealed partial class PostgresStore
{
    protected override async Task<IReadOnlyList<RunClaim>> ClaimBatchAsync(DbConnection connection, DbTransaction transaction, List<PendingClaim> batch)
    {
        // One claim per run in the statement; a second claim of the same run in the batch is judged after it, as if later.
        var first = batch.GroupBy(pending => pending.RunId).Select(group => group.First()).ToList();
        var taken = new HashSet<long>();
        // The claims' commit need not wait for its own flush: a vote is stored only after its claim commits, and the
        // vote's commit flushes the log up to itself, the claim included; a crash loses a claim only with its vote.
        await using (var command = Command(connection, transaction, """
            SET LOCAL synchronous_commit = off;
            UPDATE runs AS r SET vote = c.claim
            FROM unnest(@ids, @users, @stages, @scores, @claims) AS c(id, user_id, stage, score, claim)
            WHERE r.id = c.id AND r.user_id = c.user_id AND r.stage = c.stage AND r.final_score = c.score AND r.vote IS NULL
            RETURNING r.id
            """,
            ("ids", first.Select(p => p.RunId).ToArray()), ("users", first.Select(p => p.UserId).ToArray()),
            ("stages", first.Select(p => p.Stage).ToArray()), ("scores", first.Select(p => p.Score).ToArray()),
            ("claims", first.Select(p => p.Claim).ToArray())))
        await using (var reader = await command.ExecuteReaderAsync(CancellationToken.None))
            while (await reader.ReadAsync(CancellationToken.None)) taken.Add(reader.GetInt64(0));
        var outcomes = new List<RunClaim>(batch.Count);
        foreach (var pending in batch)
        {
            // Taken now, by the first claim of that run only: the batch's later ones find it taken.
            if (taken.Remove(pending.RunId)) outcomes.Add(RunClaim.Taken);
            else outcomes.Add(await RefusedClaimAsync(connection, transaction, pending));
        }
        return outcomes;
    }
}
