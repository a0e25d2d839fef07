/*
 * Three HTTP routes let a player report achievement progress and read a ranked score total. The
 * handlers are stateless: what lasts sits behind IOnlineStore, and ServerOptions says which ids
 * exist. Both POST handlers check in the same order, caller (401), id (404), then body (400 or
 * 413), so a body is read only for a signed-in caller and a known id. The leaderboard GET needs no
 * sign-in, but adds the caller's own row when there is one.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tumble.Server.Accounts;
using Tumble.Server.Http;
using Tumble.Server.Storage;

namespace Tumble.Server.Games;

/// <summary>
/// The game service: the configured achievements (percent, 100 unlocks once) and the total-score leaderboard, which
/// is the service's own sum of each player's best verified final scores on the shipped stages.
/// </summary>
public static class GameEndpoints
{
    /// <summary>
    /// In bytes. Problem.ReadJsonAsync reads at most one byte past this, so a body of 257 bytes is
    /// answered 413 even when it declares no length.
    /// </summary>
    private const int MaxBody = 256;
    private const int MaxTop = 100;

    public static void MapGames(this WebApplication app)
    {
        // The handlers take id from the route. The store, token service, options and clock must be
        // registered as services, or minimal APIs would try to bind them from the body.
        app.MapPost("/games/v1/achievements/{id}", ReportAchievementAsync);
        app.MapPost("/games/v1/leaderboards/{id}", SubmitScoreAsync);
        app.MapGet("/games/v1/leaderboards/{id}", TopAsync);
    }

    private static async Task<IResult> ReportAchievementAsync(string id, HttpRequest request, IOnlineStore store, TokenService tokens,
        ServerOptions options, TimeProvider clock)
    {
        string? userId = AccountEndpoints.CallerOf(request, tokens);
        if (userId is null) return Problem.Error(StatusCodes.Status401Unauthorized, "sign in first");
        if (!options.AchievementIds.Contains(id)) return Problem.Error(StatusCodes.Status404NotFound, "unknown achievement");
        var (body, error) = await Problem.ReadJsonAsync(request, MaxBody);
        // Both are null when the body is the JSON literal null, which parses without an error;
        // BadNumber answers that case.
        if (body is null) return error ?? BadNumber("percent");
        // NaN compares false with both bounds, so the range pattern alone would let it through.
        if (!TryNumber(body, "percent", out double percent) || percent is < 0 or > 100 || double.IsNaN(percent)) return BadNumber("percent");

        var result = await store.ReportAchievementAsync(userId, id, percent, clock.GetUtcNow().ToUnixTimeMilliseconds(), request.HttpContext.RequestAborted);
        return Results.Json(new
        {
            id,
            unlocked = result != AchievementResult.Progress,
            message = result switch
            {
                AchievementResult.Unlocked => "unlocked",
                AchievementResult.AlreadyUnlocked => "already unlocked",
                _ => "progress saved",
            },
        });
    }

    private static async Task<IResult> SubmitScoreAsync(string id, HttpRequest request, IOnlineStore store, TokenService tokens,
        ServerOptions options)
    {
        string? userId = AccountEndpoints.CallerOf(request, tokens);
        if (userId is null) return Problem.Error(StatusCodes.Status401Unauthorized, "sign in first");
        if (id != options.LeaderboardId) return Problem.Error(StatusCodes.Status404NotFound, "unknown leaderboard");
        var (body, error) = await Problem.ReadJsonAsync(request, MaxBody);
        if (body is null) return error ?? BadNumber("score");
        // Long parsing refuses fractions such as 1.5 and numbers beyond the range of long, and the
        // kind check refuses a quoted "12".
        if (body is not JsonObject map || map["score"] is not JsonValue value || value.GetValueKind() != JsonValueKind.Number
            || !value.TryGetValue(out long score) || score < 0)
            return Problem.Error(StatusCodes.Status400BadRequest, "score must be a whole number of at least 0");

        // The report is only checked: the total is what the verified runs add up to.
        var own = await store.TotalOfAsync(userId, request.HttpContext.RequestAborted);
        // A player without a total gets best 0 and a null rank.
        return Results.Json(new { best = own?.Total ?? 0, rank = own?.Rank });
    }

    private static async Task<IResult> TopAsync(string id, HttpRequest request, IOnlineStore store, TokenService tokens, ServerOptions options)
    {
        if (id != options.LeaderboardId) return Problem.Error(StatusCodes.Status404NotFound, "unknown leaderboard");
        int top = 10;
        string? requested = request.Query["top"];
        // NumberStyles.None accepts digits only, so "+5" or " 5" is refused. Without the parameter
        // top stays 10; a value of 101 is an error, not cut to 100.
        if (requested is not null && (!int.TryParse(requested, NumberStyles.None, CultureInfo.InvariantCulture, out top) || top is < 1 or > MaxTop))
            return Problem.Error(StatusCodes.Status400BadRequest, $"top must be 1 to {MaxTop}");
        var cancel = request.HttpContext.RequestAborted;
        var entries = await store.TopTotalsAsync(top, cancel);
        string? userId = AccountEndpoints.CallerOf(request, tokens);
        // Looked up apart from the top entries, so a caller ranked 500th still sees their own row;
        // it is null for an anonymous caller or one without a total.
        var own = userId is null ? null : await store.TotalOfAsync(userId, cancel);
        return Results.Json(new
        {
            entries = entries.Select(entry => new { rank = entry.Rank, userId = entry.UserId, displayName = entry.DisplayName, score = entry.Total }),
            own = own is null ? null : new { rank = own.Rank, displayName = own.DisplayName, score = own.Total },
        });
    }

    private static IResult BadNumber(string name) => Problem.Error(StatusCodes.Status400BadRequest, $"{name} must be a number from 0 to 100");

    /// <summary>
    /// False when the body is not an object, or the member is missing or not a JSON number. The
    /// range is left to the caller.
    /// </summary>
    private static bool TryNumber(JsonNode body, string name, out double number)
    {
        // The && chain can stop before TryGetValue assigns the out parameter.
        number = 0;
        return body is JsonObject map && map[name] is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue(out number);
    }
}
