/*
 * Serves the community stages over HTTP, with the store holding all the state. Listing and reading
 * are open to anyone, and hidden stages are held back from the plain text and info reads unless
 * the author asks. Marking a stage needs a signed-in account; a clear must also carry a run that
 * RunVerifier replays on the stored text, and a like needs an earlier clear. Enough reports hide a
 * stage. Restore and delete go by the moderators' key instead of an account, and restore shares
 * its route with the marks.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Tumble.Server.Accounts;
using Tumble.Rules;
using Tumble.Server.Http;
using Tumble.Server.Runs;
using Tumble.Server.Storage;
using Tumble.Stage;

namespace Tumble.Server.Stages;

/// <summary>
/// The community stages: the list (sorted by new, plays, likes or clear rate, a page at a time, or one author's
/// own), each stage's text and numbers, what a signed-in player did with it (played, cleared with a run replayed
/// here, liked after a clear, reported) once per account, and the moderators' restore and delete.
/// </summary>
public static class StageEndpoints
{
    public const int MaxPage = 100;
    public const string AdminKeyHeader = "X-Admin-Key";
    /// <summary>
    /// The limit for the one mark that reads a body, the clear with its run.
    /// </summary>
    private const int MaxMarkBody = 8192;

    public static void MapStages(this WebApplication app)
    {
        app.MapGet("/stages/v1", ListAsync);
        app.MapGet("/stages/v1/{id}", GetTextAsync);
        app.MapGet("/stages/v1/{id}/info", GetInfoAsync);
        // The mark segment also carries "restore", which MarkAsync passes on to RestoreAsync.
        app.MapPost("/stages/v1/{id}/{mark}", MarkAsync);
        app.MapDelete("/stages/v1/{id}", DeleteAsync);
    }

    private static async Task<IResult> ListAsync(HttpRequest request, IOnlineStore store, TokenService tokens)
    {
        var query = request.Query;
        // A missing sort reads as empty text and means newest first. An unknown word becomes null,
        // so it is refused and not quietly replaced by the default.
        var order = (query["sort"].ToString()) switch
        {
            "" or "new" => StageOrder.New,
            "plays" => StageOrder.Plays,
            "likes" => StageOrder.Likes,
            "clearRate" => StageOrder.ClearRate,
            _ => (StageOrder?)null,
        };
        if (order is null) return Problem.Error(StatusCodes.Status400BadRequest, "sort is new, plays, likes or clearRate");
        // The largest long stands for no bound, as no stage id can lie above it.
        long before = long.MaxValue;
        int count = 20, offset = 0;
        // Each parameter is parsed only when present, so the defaults above survive when it is
        // left out. Present but empty, as in "count=", fails to parse and gets a 400. Digits alone
        // are accepted, which also rules out negative offsets.
        if (query["before"] is { Count: > 0 } b && !long.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out before))
            return Problem.Error(StatusCodes.Status400BadRequest, "before must be a stage id");
        if (query["count"] is { Count: > 0 } c && (!int.TryParse(c, NumberStyles.None, CultureInfo.InvariantCulture, out count) || count is < 1 or > MaxPage))
            return Problem.Error(StatusCodes.Status400BadRequest, $"count must be 1 to {MaxPage}");
        if (query["offset"] is { Count: > 0 } o && (!int.TryParse(o, NumberStyles.None, CultureInfo.InvariantCulture, out offset) || offset > 1_000_000))
            return Problem.Error(StatusCodes.Status400BadRequest, "offset must be a whole number up to 1000000");
        string? author = null;
        // Its presence alone turns the filter on; the value is not read. It needs a caller,
        // because the author to filter by is the account in the token and never a parameter.
        if (query["mine"] is { Count: > 0 })
        {
            author = AccountEndpoints.CallerOf(request, tokens);
            if (author is null) return Problem.Error(StatusCodes.Status401Unauthorized, "sign in to list your own stages");
        }
        var stages = await store.ListStagesAsync(new StageQuery(order.Value, offset, count, author, before), request.HttpContext.RequestAborted);
        // A full page is taken as a sign of more. With a count of 20, 19 stages end the list,
        // while exactly 40 stages lead the client to a third, empty page. As count is at least 1,
        // a full page has a last stage to take the id from. The client sends next back as before,
        // or nextOffset as offset.
        bool full = stages.Count == count;
        return Results.Json(new
        {
            stages = stages.Select(Json),
            next = full ? stages[^1].Id : (long?)null,
            nextOffset = full ? offset + count : (int?)null,
        });
    }

    /// <summary>One stage as the list shows it.</summary>
    public static JsonObject Json(StageSummary stage) => new()
    {
        ["id"] = stage.Id,
        ["createdAt"] = stage.CreatedAt,
        ["size"] = stage.Size,
        ["title"] = stage.Title,
        ["author"] = stage.AuthorName,
        ["width"] = stage.Width,
        ["height"] = stage.Height,
        ["parState"] = stage.ParState,
        ["par"] = stage.Par,
        ["fewestFlicks"] = stage.FewestFlicks,
        ["allStars"] = stage.AllStars,
        ["plays"] = stage.Plays,
        ["clears"] = stage.Clears,
        ["likes"] = stage.Likes,
        ["hidden"] = stage.Hidden,
        ["text"] = stage.Text,
    };

    /// <summary>
    /// The first read leaves hidden stages out. Only when it finds nothing is the caller compared
    /// with the author and the text read again with hidden ones included, so the usual request
    /// costs one read. A stage that does not exist has no info, matches no caller and ends in the
    /// 404.
    /// </summary>
    private static async Task<IResult> GetTextAsync(string id, HttpRequest request, IOnlineStore store, TokenService tokens)
    {
        if (!TryId(id, out long stageId)) return BadId();
        var cancel = request.HttpContext.RequestAborted;
        var text = await store.GetStageAsync(stageId, includeHidden: false, cancel);
        // Authors still see their own stages while they are hidden.
        if (text is null && AccountEndpoints.CallerOf(request, tokens) is { } caller && (await store.GetStageInfoAsync(stageId, cancel))?.AuthorId == caller)
            text = await store.GetStageAsync(stageId, includeHidden: true, cancel);
        return text is null ? NoSuchStage() : Results.Text(text, "text/plain", Encoding.UTF8);
    }

    private static async Task<IResult> GetInfoAsync(string id, HttpRequest request, IOnlineStore store, TokenService tokens)
    {
        if (!TryId(id, out long stageId)) return BadId();
        var info = await store.GetStageInfoAsync(stageId, request.HttpContext.RequestAborted);
        // The store returns hidden stages here too, so the check is made on the result. When the
        // caller's id differs from the author's, a hidden stage gets the same 404 as a missing
        // one.
        if (info is null || (info.Hidden && AccountEndpoints.CallerOf(request, tokens) != info.AuthorId)) return NoSuchStage();
        return Results.Json(await WithMarksAsync(info, AccountEndpoints.CallerOf(request, tokens), store, request.HttpContext.RequestAborted));
    }

    /// <summary>The stage with what the caller did with it, when signed in.</summary>
    private static async Task<JsonObject> WithMarksAsync(StageSummary info, string? caller, IOnlineStore store, CancellationToken cancel)
    {
        // A signed-out caller gets no "mine" at all, which differs from a signed-in one whose
        // marks are all false.
        var json = Json(info);
        if (caller is null) return json;
        var mine = new JsonObject();
        // Asks the store once for each value of the enum, so a new mark adds a query and needs its
        // own name in Name.
        foreach (var mark in Enum.GetValues<StageMark>())
            mine[Name(mark)] = await store.HasMarkAsync(info.Id, caller, mark, cancel);
        json["mine"] = mine;
        return json;
    }

    /// <summary>
    /// These are the keys clients read under "mine". A mark without its own arm would fall to
    /// "reported" and overwrite that entry.
    /// </summary>
    private static string Name(StageMark mark) => mark switch
    {
        StageMark.Play => "played",
        StageMark.Clear => "cleared",
        StageMark.Like => "liked",
        _ => "reported",
    };

    /// <summary>
    /// Records one mark and answers with the stage's fresh numbers. The checks run from the id
    /// through the mark's name and the caller to the stage, and after them come the rules of the
    /// single mark; the mark itself is written last, so a refused request does not leave it behind.
    /// </summary>
    private static async Task<IResult> MarkAsync(string id, string mark, HttpRequest request, IOnlineStore store, TokenService tokens, ServerOptions options,
        TimeProvider clock)
    {
        if (!TryId(id, out long stageId)) return BadId();
        // Branches off before the sign-in check because a moderator is known by the key header and
        // needs no account.
        if (mark == "restore") return await RestoreAsync(stageId, request, store, options);
        StageMark? which = mark switch { "play" => StageMark.Play, "clear" => StageMark.Clear, "like" => StageMark.Like, "report" => StageMark.Report, _ => null };
        if (which is null) return Problem.Error(StatusCodes.Status404NotFound, "a stage is played, cleared, liked, reported or restored");
        var cancel = request.HttpContext.RequestAborted;
        string? caller = AccountEndpoints.CallerOf(request, tokens);
        if (caller is null) return Problem.Error(StatusCodes.Status401Unauthorized, "sign in first");
        // Hidden stages are left out even for their author, so they take no marks while hidden.
        // The text is kept for replaying a clear.
        string? text = await store.GetStageAsync(stageId, includeHidden: false, cancel);
        if (text is null) return NoSuchStage();
        // Read once, so a clear and the play recorded with it carry the same time.
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        switch (which.Value)
        {
            case StageMark.Clear:
                var (body, error) = await Problem.ReadJsonAsync(request, MaxMarkBody);
                if (body is null) return error!;
                if (body is not JsonObject map || map["run"] is not JsonValue value || !value.TryGetValue(out string? run))
                    return Problem.Error(StatusCodes.Status400BadRequest, "send {\"run\": \"...\"}: the run that cleared the stage");
                // The run is replayed on the stored text, so the client has no say in the board.
                // The second check runs only if the first passes, and why then holds the reason of
                // whichever failed.
                if (!StageBoard.TryRead(text, TileRules.Lookup(), out var board, out var why) || !RunVerifier.TryVerify(board!, run, out var result, out why))
                    return Problem.Error(StatusCodes.Status422UnprocessableEntity, "the run does not replay on this stage: " + why);
                if (!result!.Cleared) return Problem.Error(StatusCodes.Status422UnprocessableEntity, "the run does not clear the stage");
                // A clear implies a play, so the play is recorded even if the client never sent
                // one. The clear itself follows after the switch.
                await store.MarkStageAsync(stageId, caller, StageMark.Play, now, cancel);
                break;
            case StageMark.Like:
                // The like rests on the stored clear mark, which only a replayed run can set
                // through this route. Play and report have no case here, since a signed-in caller
                // and a visible stage are enough for them.
                if (!await store.HasMarkAsync(stageId, caller, StageMark.Clear, cancel))
                    return Problem.Error(StatusCodes.Status403Forbidden, "clear the stage before you like it");
                break;
        }
        await store.MarkStageAsync(stageId, caller, which.Value, now, cancel);
        // Runs after the report is written so that this report counts towards the limit.
        if (which == StageMark.Report) await store.HideIfReportedAsync(stageId, options.ReportsToHide, cancel);
        // Read again so the answer includes the new mark. Info also covers hidden stages, so a
        // player whose report has just hidden the stage still gets it back; null means it is gone.
        var info = await store.GetStageInfoAsync(stageId, cancel);
        return info is null ? NoSuchStage() : Results.Json(await WithMarksAsync(info, caller, store, cancel));
    }

    private static async Task<IResult> RestoreAsync(long id, HttpRequest request, IOnlineStore store, ServerOptions options)
    {
        // The key is checked before the store is touched, so a refused caller learns nothing about
        // whether the stage exists.
        if (Moderator(request, options) is { } refused) return refused;
        return await store.RestoreStageAsync(id, request.HttpContext.RequestAborted)
            ? Results.Json(Json((await store.GetStageInfoAsync(id, request.HttpContext.RequestAborted))!))
            : NoSuchStage();
    }

    private static async Task<IResult> DeleteAsync(string id, HttpRequest request, IOnlineStore store, ServerOptions options)
    {
        if (!TryId(id, out long stageId)) return BadId();
        // A malformed id has already been answered with 400 by now, with or without the key.
        if (Moderator(request, options) is { } refused) return refused;
        return await store.DeleteStageAsync(stageId, request.HttpContext.RequestAborted) ? Results.Json(new { deleted = stageId }) : NoSuchStage();
    }

    /// <summary>Null for a request with the moderators' key, else the refusal (moderation is off without a key set).</summary>
    private static IResult? Moderator(HttpRequest request, ServerOptions options)
    {
        // An empty key refuses every request here, before the header is looked at.
        if (options.AdminKey.Length == 0) return Problem.Error(StatusCodes.Status403Forbidden, "moderation is off: the service has no AdminKey");
        string offered = request.Headers[AdminKeyHeader].ToString();
        // FixedTimeEquals returns at once when the lengths differ. Hashing both sides first gives
        // it 32 bytes each, so its timing shows neither the key's length nor how much of it
        // matched.
        bool right = CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(offered)), SHA256.HashData(Encoding.UTF8.GetBytes(options.AdminKey)));
        return right ? null : Problem.Error(StatusCodes.Status403Forbidden, $"a moderator's {AdminKeyHeader} is needed");
    }

    /// <summary>
    /// Digits only, with no sign or spaces; a number too large for a long fails as well. Leading
    /// zeros pass, so "007" names stage 7.
    /// </summary>
    private static bool TryId(string id, out long stageId) => long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out stageId);
    private static IResult BadId() => Problem.Error(StatusCodes.Status400BadRequest, "a stage id is a whole number");
    private static IResult NoSuchStage() => Problem.Error(StatusCodes.Status404NotFound, "no such stage");
}
