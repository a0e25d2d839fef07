/*
 * Sends finished runs to the service and reads back the best runs of a stage or one run to watch.
 * Submit starts a background loop that posts the run, lets Read sort the answer into verified,
 * refused or unreachable, and repeats with backoff only while it is unreachable. LoadBest and
 * LoadRun ask once through Answer and turn the JSON into records with ReadBest and ReadRun, where
 * a wrong shape becomes null. Callbacks are run through the connection's dispatcher, and failures
 * are logged under one shared kind, so a success of one call also ends the failure state another
 * began.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Tumble.Platform;

namespace Tumble.Cloud;

/// <summary>The service's runs over HTTP. A run that cannot be delivered is sent again with backoff until it is, or the client closes.</summary>
public sealed class CloudRuns(ServiceConnection connection, CloudAccounts accounts) : IRunService
{
    private const string Kind = "runs";

    public void Submit(string stage, string run, long shownFinalScore, Action<RunSubmission> done) =>
        _ = Task.Run(() => SubmitAsync(stage, run, shownFinalScore, done));

    private async Task SubmitAsync(string stage, string run, long shownFinalScore, Action<RunSubmission> done)
    {
        // Built once, outside the loop, so each attempt carries the same run and score.
        var body = new JsonObject { ["stage"] = stage, ["run"] = run, ["shown"] = new JsonObject { ["finalScore"] = shownFinalScore } };
        var backoff = new Backoff(connection.Options.FirstRetry, connection.Options.LongestRetry);
        // This is what done receives if the client closes before any answer arrives.
        var submission = new RunSubmission(RunOutcome.Unreachable, null);
        while (!connection.Closing.IsCancellationRequested)
        {
            try
            {
                var answer = await accounts.SendSignedInAsync(HttpMethod.Post, "runs/v1", body).ConfigureAwait(false);
                submission = Read(answer);
            }
            catch (Exception e) when (ServiceConnection.IsUnreachable(e))
            {
                // The submission needs no reset here: any other outcome would already have left
                // the loop, so it is still Unreachable.
                connection.Failures.Failed(Kind, e.Message);
            }
            if (submission.Outcome != RunOutcome.Unreachable) break;
            // Closing cuts the wait short. Leaving by break rather than by the exception means
            // done is still called.
            try { await Task.Delay(backoff.Next(), connection.Closing).ConfigureAwait(false); }
            catch (OperationCanceledException) { break; }
        }
        // Logged directly and not through the failure log, which would show only the first of
        // several refused runs.
        if (submission.Outcome == RunOutcome.Refused) connection.Options.LogError($"Online: a run of {stage} was refused: {submission.Error}");
        else if (submission.Outcome == RunOutcome.Verified) connection.Failures.Worked(Kind);
        connection.Dispatch(() => done(submission));
    }

    // Not signed in, or a server in trouble: it may take the run later. A refusal of the run itself never will.
    private RunSubmission Read(ServiceAnswer? answer)
    {
        // For example, a 503 leads to another attempt, while a 400 falls through to Refused and
        // ends the loop.
        if (answer == null || (int)answer.Status >= 500)
        {
            connection.Failures.Failed(Kind, answer?.Error ?? "not signed in");
            return new RunSubmission(RunOutcome.Unreachable, null);
        }
        if (!answer.Ok) return new RunSubmission(RunOutcome.Refused, null, answer.Error);
        // A missing or non-integer runId gives null, but the run still counts as verified.
        long? runId = answer.Body?["runId"] is JsonValue id && id.TryGetValue(out long value) ? value : null;
        return new RunSubmission(RunOutcome.Verified, runId);
    }

    public void LoadBest(string stage, int top, Action<BestRunsPage?> done) => _ = Answer(async () =>
    {
        // Escaping keeps the stage name a single path segment: "a/b" becomes "a%2Fb".
        string route = "runs/v1/best/" + Uri.EscapeDataString(stage) + "?top=" + top.ToString(CultureInfo.InvariantCulture);
        // Only a null answer, meaning not signed in, leads to the second request without a token;
        // an error answer is kept as it is.
        var answer = await accounts.SendSignedInAsync(HttpMethod.Get, route).ConfigureAwait(false)
            ?? await connection.SendAsync(HttpMethod.Get, route).ConfigureAwait(false);
        return answer.Ok ? ReadBest(answer.Body) : null;
    }, done);

    public void LoadRun(long runId, Action<WatchedRun?> done) => _ = Answer(async () =>
    {
        var answer = await connection.SendAsync(HttpMethod.Get, "runs/v1/" + runId.ToString(CultureInfo.InvariantCulture)).ConfigureAwait(false);
        return answer.Ok ? ReadRun(answer.Body) : null;
    }, done);

    /// <summary>
    /// With null as the failed value, done gets null alike for a service out of reach, an error
    /// status and an unreadable body.
    /// </summary>
    private Task Answer<T>(Func<Task<T?>> request, Action<T?> done) where T : class => connection.AnswerAsync(Kind, request, null, done);

    /// <summary>{"entries": [{"rank","runId","displayName","finalScore"}…], "own": … or null}; null when the shape is wrong.</summary>
    internal static BestRunsPage? ReadBest(JsonNode? body)
    {
        if (body is not JsonObject map || map["entries"] is not JsonArray entries) return null;
        var top = new List<BestRun>();
        foreach (var entry in entries)
        {
            // One unreadable row rejects the whole page, so a list with silent gaps is never
            // shown.
            if (Best(entry) is not { } row) return null;
            top.Add(row);
        }
        // An absent or unreadable own row only leaves that place null; the page still stands.
        return new BestRunsPage(top, Best(map["own"]));
    }

    private static BestRun? Best(JsonNode? node)
    {
        if (node is not JsonObject map || Number(map, "rank") is not { } rank || Number(map, "runId") is not { } runId
            || Number(map, "finalScore") is not { } score) return null;
        return new BestRun((int)rank, runId, Text(map, "displayName"), score);
    }

    internal static WatchedRun? ReadRun(JsonNode? body)
    {
        if (body is not JsonObject map || Number(map, "runId") is not { } runId || Number(map, "finalScore") is not { } score) return null;
        string run = Text(map, "run"), stage = Text(map, "stage");
        // Without the run or its stage there is nothing to watch, so either being empty gives
        // null; a missing display name is let through as "".
        return run.Length == 0 || stage.Length == 0 ? null : new WatchedRun(runId, stage, Text(map, "displayName"), run, score);
    }

    /// <summary>
    /// Null unless the value is a JSON number that fits a long: 12 is read, while "12" and 12.5 are
    /// not.
    /// </summary>
    private static long? Number(JsonObject map, string name) => map[name] is JsonValue value && value.TryGetValue(out long number) ? number : null;

    private static string Text(JsonObject map, string name) => map[name] is JsonValue value && value.TryGetValue(out string? text) ? text : "";
}
