/*
 * Takes in players' runs and serves the stored ones. A posted run is never taken at its word: its
 * stage is looked up, its text is replayed by RunVerifier, and the numbers the client says it
 * showed are held against the replay's. Only a run that clears is written to the store, and its id
 * goes back to the client. The two reading routes work from the store alone and need no sign-in,
 * though a signed-in caller of the best list also gets their own best run.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tumble.Rules;
using Tumble.Server.Accounts;
using Tumble.Server.Http;
using Tumble.Server.Storage;

namespace Tumble.Server.Runs;

/// <summary>
/// Runs: POST /runs/v1 replays a try on the service's copy of its stage and keeps it when it clears;
/// GET /runs/v1/best/{stage}?top=N lists the best runs, GET /runs/v1/{id} gives one run to watch.
/// </summary>
public static class RunEndpoints
{
    /// <summary>
    /// The longest run text, plus 1024 for the stage name, the shown numbers and the JSON around
    /// them.
    /// </summary>
    private const int MaxBody = Run.MaxTextLength + 1024;
    private const int MaxTop = 100;

    /// <summary>
    /// The best route has one more path segment than the id route, so the two do not compete for a
    /// request.
    /// </summary>
    public static void MapRuns(this WebApplication app)
    {
        app.MapPost("/runs/v1", PostAsync);
        app.MapGet("/runs/v1/best/{stage}", BestAsync);
        app.MapGet("/runs/v1/{id}", GetAsync);
    }

    private static async Task<IResult> PostAsync(HttpRequest request, RunStages stages, IRunStore store, TokenService tokens,
        TimeProvider clock, ILogger<RunStages> log)
    {
        string? userId = AccountEndpoints.CallerOf(request, tokens);
        if (userId is null) return Problem.Error(StatusCodes.Status401Unauthorized, "sign in first");
        var (body, error) = await Problem.ReadJsonAsync(request, MaxBody);
        if (body is null) return error!;
        if (body is not JsonObject map || !TryText(map["stage"], out string stage) || !TryText(map["run"], out string text))
            return Problem.Error(StatusCodes.Status400BadRequest, "the body needs stage and run as text");
        // The final score is the one shown number a client must send; the others are compared only
        // when present. A finalScore that is not a whole number counts as missing.
        if (map["shown"] is not JsonObject shown || ShownNumber(shown, "finalScore") is null)
            return Problem.Error(StatusCodes.Status400BadRequest, "shown needs the finalScore the game showed");
        var cancel = request.HttpContext.RequestAborted;
        var board = await stages.FindAsync(stage, cancel);
        if (board is null) return Problem.Error(StatusCodes.Status404NotFound, "no such stage");
        if (!RunVerifier.TryVerify(board, text, out var result, out string refusal))
            return Problem.Error(StatusCodes.Status422UnprocessableEntity, refusal);

        // Each name is both the key looked up in shown and the word used in the refusal, so
        // renaming one changes what clients must send.
        var replayed = new (string Name, long Value)[]
        {
            ("finalScore", result!.FinalPoints), ("points", result.Points), ("stars", result.StarNum), ("coins", result.Coins),
        };
        foreach (var (name, value) in replayed)
        {
            // An absent number is skipped, but one that is present and unreadable is refused:
            // "coins": "3" gives a null claim, which equals no replayed value.
            if (!shown.ContainsKey(name)) continue;
            long? claimed = ShownNumber(shown, name);
            if (claimed == value) continue;
            // The game and the service play by one set of rules: a difference means one of them is wrong, or the client lies.
            log.LogWarning("run of {UserId} on {Stage}: the replay's {Name} is {Replayed}, the game showed {Shown}", userId, stage, name, value,
                shown[name]?.ToJsonString());
            return Problem.Error(StatusCodes.Status422UnprocessableEntity,
                string.Create(CultureInfo.InvariantCulture, $"the run replays to {name} {value}, not the {shown[name]?.ToJsonString()} shown"));
        }
        // An absent or null cleared is not compared. A value that is not true or false is refused
        // just like a wrong one.
        if (shown["cleared"] is JsonValue shownCleared && (!shownCleared.TryGetValue(out bool cleared) || cleared != result.Cleared))
        {
            log.LogWarning("run of {UserId} on {Stage}: the replay {Clears} the stage, the game showed otherwise", userId, stage,
                result.Cleared ? "clears" : "does not clear");
            return Problem.Error(StatusCodes.Status422UnprocessableEntity, result.Cleared ? "the run clears the stage" : "the run does not clear the stage");
        }

        long? runId = null;
        // A run that fails the stage still gets a normal answer with its replayed numbers, but
        // runId stays null because nothing was stored. What is stored comes from the replay, not
        // from shown.
        if (result.Cleared)
        {
            var verified = new VerifiedRun(userId, stage, text.Trim(), result.FinalPoints, result.Points, result.StarNum, result.Coins,
                clock.GetUtcNow().ToUnixTimeMilliseconds());
            runId = await store.AddRunAsync(verified, stages.IsShipped(stage), cancel);
        }
        return Results.Json(new
        {
            runId,
            cleared = result.Cleared,
            points = result.Points,
            stars = result.StarNum,
            finalScore = result.FinalPoints,
            coins = result.Coins,
        });
    }

    private static async Task<IResult> BestAsync(string stage, HttpRequest request, RunStages stages, IRunStore store, TokenService tokens)
    {
        int top = 10;
        string? requested = request.Query["top"];
        // The default of 10 holds only when top is absent, since TryParse overwrites it.
        // NumberStyles.None takes digits alone, so "+5", "-1", " 5" and an empty top all get the
        // 400.
        if (requested is not null && (!int.TryParse(requested, NumberStyles.None, CultureInfo.InvariantCulture, out top) || top is < 1 or > MaxTop))
            return Problem.Error(StatusCodes.Status400BadRequest, $"top must be 1 to {MaxTop}");
        var cancel = request.HttpContext.RequestAborted;
        // The board itself is not used here; the lookup only tells an unknown stage (404) from one
        // without runs, which gets an empty list.
        if (await stages.FindAsync(stage, cancel) is null) return Problem.Error(StatusCodes.Status404NotFound, "no such stage");
        var entries = await store.BestRunsAsync(stage, top, cancel);
        // Sign-in is optional: without a caller own is null. It comes from a query of its own, so
        // it does not depend on the caller being among the top entries.
        string? userId = AccountEndpoints.CallerOf(request, tokens);
        var own = userId is null ? null : await store.OwnBestRunAsync(stage, userId, cancel);
        return Results.Json(new { stage, entries = entries.Select(Entry), own = own is null ? null : Entry(own) });
    }

    private static object Entry(BestRunEntry entry) => new
    {
        rank = entry.Rank,
        runId = entry.RunId,
        userId = entry.UserId,
        displayName = entry.DisplayName,
        finalScore = entry.FinalScore,
    };

    private static async Task<IResult> GetAsync(string id, HttpRequest request, IRunStore store)
    {
        // Digits only: "42" is read, while "-1", "4.2" and a number too large for a long get the
        // 400 before the store is asked.
        if (!long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out long runId))
            return Problem.Error(StatusCodes.Status400BadRequest, "a run id is a whole number");
        var run = await store.GetRunAsync(runId, request.HttpContext.RequestAborted);
        if (run is null) return Problem.Error(StatusCodes.Status404NotFound, "no such run");
        return Results.Json(new
        {
            runId = run.Id,
            stage = run.Stage,
            userId = run.UserId,
            displayName = run.DisplayName,
            run = run.Text,
            finalScore = run.FinalScore,
            points = run.Points,
            stars = run.Stars,
            coins = run.Coins,
            created = run.CreatedMs,
        });
    }

    /// <summary>
    /// A missing key arrives as a null node and gives false, as does a number or an object. On
    /// false, text is empty rather than null.
    /// </summary>
    private static bool TryText(JsonNode? node, out string text)
    {
        text = "";
        if (node is not JsonValue value || !value.TryGetValue(out string? found)) return false;
        text = found;
        return true;
    }

    /// <summary>
    /// Null unless the value is a JSON number that fits a long: 1200 gives 1200, while 12.5 and
    /// "1200" give null.
    /// </summary>
    private static long? ShownNumber(JsonObject shown, string name) =>
        shown[name] is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue(out long number) ? number : null;
}
