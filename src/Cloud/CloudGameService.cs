/*
 * Turns each call of the game service into an HTTP request that runs in the background and reports
 * through its callback. The calls pass through Answer, which names the value to report when a
 * request fails. Progress and scores need a signed-in account, while a leaderboard can also be
 * read without one. ReadPage and Entry check the shape of a leaderboard answer before any of it is
 * handed on.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Tumble.Platform;

namespace Tumble.Cloud;

/// <summary>The game service over HTTP: achievements and leaderboards of the signed-in account.</summary>
public sealed class CloudGameService(ServiceConnection connection, CloudAccounts accounts) : IGameService
{
    private const string Kind = "game service";

    public void Authenticate(Action<bool> done) => _ = Answer(async () => await accounts.AccessTokenAsync().ConfigureAwait(false) != null, false, done);

    /// <summary>
    /// Escaping keeps an id within one path segment: "a/b" is sent as "a%2Fb".
    /// </summary>
    public void ReportProgress(string achievementId, double percent, Action<bool> done) =>
        _ = Answer(() => PostAsync("games/v1/achievements/" + Uri.EscapeDataString(achievementId), new JsonObject { ["percent"] = percent }), false, done);

    public void ReportScore(string leaderboardId, long score, Action<bool> done) =>
        _ = Answer(() => PostAsync("games/v1/leaderboards/" + Uri.EscapeDataString(leaderboardId), new JsonObject { ["score"] = score }), false, done);

    public void LoadLeaderboard(string leaderboardId, int top, Action<LeaderboardPage?> done) =>
        _ = Answer(async () =>
        {
            string route = "games/v1/leaderboards/" + Uri.EscapeDataString(leaderboardId) + "?top=" + top.ToString(CultureInfo.InvariantCulture);
            // A null answer means there was no access token, so the page is asked for anonymously.
            // A refusal is an answer too and gives a null page without that second try.
            var answer = await accounts.SendSignedInAsync(HttpMethod.Get, route).ConfigureAwait(false)
                ?? await connection.SendAsync(HttpMethod.Get, route).ConfigureAwait(false);
            return answer.Ok ? ReadPage(answer.Body) : null;
        }, null, done);

    private async Task<bool> PostAsync(string route, JsonObject body)
    {
        var answer = await accounts.SendSignedInAsync(HttpMethod.Post, route, body).ConfigureAwait(false);
        // Without a token the answer is null, which gives false with no log line; only a refusal
        // by the service is logged.
        if (answer is { Ok: false }) connection.Options.LogError($"Online: {route} was refused: {answer.Error}");
        return answer is { Ok: true };
    }

    private Task Answer<T>(Func<Task<T>> request, T failed, Action<T> done) => connection.AnswerAsync(Kind, request, failed, done);

    /// <summary>
    /// {"entries": [{"rank","userId","displayName","score"}…], "own": {"rank","score"} or null}; null when the shape is
    /// wrong.
    /// </summary>
    internal static LeaderboardPage? ReadPage(JsonNode? body)
    {
        if (body is not JsonObject map || map["entries"] is not JsonArray entries) return null;
        var top = new List<LeaderboardEntry>();
        foreach (var entry in entries)
        {
            // One malformed row rejects the whole page, while an empty list gives an empty page. A
            // malformed "own" only leaves the player's own entry null.
            if (Entry(entry, "userId") is not { } row) return null;
            top.Add(row);
        }
        return new LeaderboardPage(top, map["own"] is JsonObject own ? Entry(own, null) : null);
    }

    /// <summary>
    /// Rank and score must be whole numbers or the row is null; a missing player or name becomes an
    /// empty string. The own row passes no player field.
    /// </summary>
    private static LeaderboardEntry? Entry(JsonNode? node, string? playerField)
    {
        if (node is not JsonObject map) return null;
        if (map["rank"] is not JsonValue rank || !rank.TryGetValue(out long r)) return null;
        if (map["score"] is not JsonValue score || !score.TryGetValue(out long s)) return null;
        string player = playerField != null && map[playerField] is JsonValue p && p.TryGetValue(out string? id) ? id : "";
        string displayName = map["displayName"] is JsonValue d && d.TryGetValue(out string? name) ? name : "";
        return new LeaderboardEntry((int)r, player, s, displayName);
    }
}
