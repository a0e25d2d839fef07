using System.Globalization;
using Tumble.Server.Http;
using Tumble.Server.Storage;

namespace Tumble.Server.Runs;

/// <summary>
/// A vote's claim on the run it names (X-Run-Id): the voter's verified, cleared run of that stage with the vote's
/// score, used by no other vote. The vote's write takes the run, so a vote that is not stored holds none; a retry
/// under the same Idempotency-Key makes the same claim.
/// </summary>
public static class RunVote
{
    public const string Header = "X-Run-Id";

    /// <summary>The claim of a vote on <paramref name="stage"/> with <paramref name="score"/>, or the 403 that refuses a vote naming no run.</summary>
    public static (RunClaim? Claim, IResult? Refusal) ClaimOf(HttpRequest request, string stage, long score, string? idempotencyKey)
    {
        string? header = request.Headers[Header];
        if (header is null) return (null, Forbidden($"a vote needs {Header}: the id of your verified run that cleared the stage with this score"));
        if (!long.TryParse(header, NumberStyles.None, CultureInfo.InvariantCulture, out long runId)) return (null, Forbidden($"{Header} must be a run id"));
        string claim = idempotencyKey is null ? "vote:" + Guid.NewGuid().ToString("N") : "key:" + idempotencyKey;
        return (new RunClaim(runId, stage, score, claim), null);
    }

    /// <summary>The 403 for a claim that did not hold its run.</summary>
    public static IResult Refusal(RunRefusal reason) => Forbidden(reason switch
    {
        RunRefusal.Unknown => "no such run",
        RunRefusal.OtherPlayer => "the run is another player's",
        RunRefusal.OtherStage => "the run is of another stage",
        RunRefusal.OtherScore => "the run's final score is not the vote's",
        _ => "the run was used by another vote",
    });

    private static IResult Forbidden(string message) => Problem.Error(StatusCodes.Status403Forbidden, message);
}
