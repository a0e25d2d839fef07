/*
 * Exercises the achievement and leaderboard endpoints over HTTP against a fresh SQLite service in
 * each test. One test walks a single achievement from progress to unlocked, where each post builds
 * on the state the last one left; the other sends requests that must be refused. Signed-in posts
 * go through PostAsync, while calls made straight on the service's client carry no token.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Tumble.Server.Tests.Support;

namespace Tumble.Server.Tests;

public sealed class GameTests
{
    [Fact]
    public async Task AnAchievementUnlocksOnceAtOneHundredPercent()
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite);
        var player = await service.SignUpAsync();
        string id = service.Options.AchievementIds[0];
        // Anything below 100 is only stored as progress; the next post, at 100, is the one that
        // unlocks.
        Assert.Equal("progress saved", (string)(await PostAsync(service, player, $"games/v1/achievements/{id}", new { percent = 40 })).Body["message"]!);
        Assert.Equal("unlocked", (string)(await PostAsync(service, player, $"games/v1/achievements/{id}", new { percent = 100.0 })).Body["message"]!);
        var later = await PostAsync(service, player, $"games/v1/achievements/{id}", new { percent = 100 });
        Assert.Equal(("already unlocked", true), ((string)later.Body["message"]!, (bool)later.Body["unlocked"]!));
        // A lower percent after the unlock neither locks it again nor counts as progress.
        Assert.Equal("already unlocked", (string)(await PostAsync(service, player, $"games/v1/achievements/{id}", new { percent = 10 })).Body["message"]!);
    }

    [Fact]
    public async Task UnknownIdsBadBodiesAndMissingSignInAreRefused()
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite);
        var player = await service.SignUpAsync();
        string achievement = $"games/v1/achievements/{service.Options.AchievementIds[1]}", board = $"games/v1/leaderboards/{service.Options.LeaderboardId}";
        // Each row has one thing wrong: an unknown id, a percent just past 100 or of the wrong
        // type, a score that is negative, fractional or missing.
        foreach (var (url, body, status) in new (string, object, HttpStatusCode)[]
                 {
                     ("games/v1/achievements/made_up", new { percent = 100 }, HttpStatusCode.NotFound),
                     ("games/v1/leaderboards/made_up", new { score = 1 }, HttpStatusCode.NotFound),
                     (achievement, new { percent = 101 }, HttpStatusCode.BadRequest),
                     (achievement, new { percent = "all" }, HttpStatusCode.BadRequest),
                     (board, new { score = -1 }, HttpStatusCode.BadRequest),
                     (board, new { score = 1.5 }, HttpStatusCode.BadRequest),
                     (board, new { points = 1 }, HttpStatusCode.BadRequest),
                 })
        {
            var (status2, answer) = await PostAsync(service, player, url, body);
            // The message names the row, since a bare comparison in a loop would not tell which
            // request failed.
            Assert.True(status2 == status, $"{url} {body}: {status2}");
            Assert.NotNull(answer["error"]);
        }
        // The body is valid, so the missing token is the only reason left to refuse it.
        Assert.Equal(HttpStatusCode.Unauthorized, (await service.Http.PostAsJsonAsync(board, new { score = 1 })).StatusCode);
        // Reading a board needs no sign-in: these requests get as far as 404 for the id and 400
        // for the range, not 401.
        Assert.Equal(HttpStatusCode.NotFound, (await service.Http.GetAsync("games/v1/leaderboards/made_up")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await service.Http.GetAsync(board + "?top=0")).StatusCode);
    }

    private static async Task<(HttpStatusCode Status, JsonNode Body)> PostAsync(TestService service, Session player, string url, object body)
    {
        // The token goes on the single request, not on the client's default headers, so the shared
        // client stays signed out for the 401 check.
        var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = JsonContent.Create(body) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.AccessToken);
        var response = await service.Http.SendAsync(request);
        return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!);
    }
}
