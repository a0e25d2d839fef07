using System.Globalization;
using Tumble.Server.Http;
using Tumble.Server.Storage;

namespace Tumble.Server.Runs;

/// <summary>
/// A vote's hold on the run it names (X-Run-Id): the voter's verified, cleared run of that stage with the vote's
/// score, used by no other vote. A vote that is not stored gives its run back; a retry under the same
/// Idempotency-Key holds the same run again.
/// </summary>
public sealed class RunVote
{
    public const string Header = "X-Run-Id";

    private readonly IRunStore store;
    private readonly long runId;
    private readonly string claim;
    private readonly bool taken;

    private RunVote(IRunStore store, long runId, string claim, bool taken) => (this.store, this.runId, this.claim, this.taken) = (store, runId, claim, taken);

    /// <summary>Holds the named run for this vote, or gives the 403 that refuses the vote.</summary>
    public static async Task<(RunVote? Vote, IResult? Refusal)> ClaimAsync(HttpRequest request, IRunStore store, string userId, string stage,
        long score, string? idempotencyKey)
    {
        string? header = request.Headers[Header];
        if (header is null) return Refuse($"a vote needs {Header}: the id of your verified run that cleared the stage with this score");
        if (!long.TryParse(header, NumberStyles.None, CultureInfo.InvariantCulture, out long runId)) return Refuse($"{Header} must be a run id");
        string claim = idempotencyKey is null ? "vote:" + Guid.NewGuid().ToString("N") : "key:" + idempotencyKey;
        var outcome = await store.ClaimRunAsync(runId, userId, stage, score, claim, request.HttpContext.RequestAborted);
        return outcome switch
        {
            RunClaim.Taken or RunClaim.AlreadyHeld => (new RunVote(store, runId, claim, outcome == RunClaim.Taken), null),
            RunClaim.Unknown => Refuse("no such run"),
            RunClaim.OtherPlayer => Refuse("the run is another player's"),
            RunClaim.OtherStage => Refuse("the run is of another stage"),
            RunClaim.OtherScore => Refuse("the run's final score is not the vote's"),
            _ => Refuse("the run was used by another vote"),
        };
    }

    /// <summary>Gives the run back unless the vote was stored (or had been, for a retry).</summary>
    public async Task SettleAsync(WriteOutcome outcome)
    {
        if (taken && outcome is not (WriteOutcome.Written or WriteOutcome.Replayed))
            await store.ReleaseRunAsync(runId, claim, CancellationToken.None);
    }

    private static (RunVote?, IResult?) Refuse(string message) => (null, Problem.Error(StatusCodes.Status403Forbidden, message));
}
