/*
 * Sends writes and reads to a running service over HTTP and checks the status, the error text and
 * what is left in the store. The table of writes is run row by row by one theory, on SQLite and on
 * PostgreSQL, and SeedAsync restores the target entry before each row. A second test covers what
 * the table leaves out: tokens, other HTTP methods, and reads outside the score node or with
 * unsupported queries.
 */
using System.Net;
using Tumble.Server.Tests.Support;

namespace Tumble.Server.Tests;

/// <summary>Every write the tree refuses, and the one it allows, against a fresh and an existing entry.</summary>
public sealed class RuleTests
{
    /// <summary>
    /// The only form of Time the table shows accepted; a plain number there is refused. It is
    /// spliced into the $$ raw strings below, where single braces are literal JSON and {{Sv}} is
    /// the insertion.
    /// </summary>
    private const string Sv = "{\".sv\":\"timestamp\"}";
    /// <summary>
    /// Nine arrays inside each other, one level more than the 8 that a body may have.
    /// </summary>
    private static readonly string Deep = new string('[', 9) + new string(']', 9);

    /// <summary>(case, path, body, status) against score/s04/300 holding Count 1 and CreateTime 1000.</summary>
    private static readonly (string Case, string Path, string Body, HttpStatusCode Status)[] Writes =
    [
        ("a vote on the existing entry", "score/s04/300", $$"""{"CreateTime":1000,"Time":{{Sv}},"Count":2}""", HttpStatusCode.OK),
        ("a first vote on a new entry", "score/s04/301", $$"""{"CreateTime":{{Sv}},"Time":{{Sv}},"Count":1}""", HttpStatusCode.OK),
        ("stage 30, the last shipped", "score/s30/0", $$"""{"CreateTime":{{Sv}},"Time":{{Sv}},"Count":1}""", HttpStatusCode.OK),
        ("stage 31, not shipped", "score/s31/0", $$"""{"CreateTime":{{Sv}},"Time":{{Sv}},"Count":1}""", HttpStatusCode.NotFound),
        ("stage 100, not shipped", "score/s100/0", $$"""{"CreateTime":{{Sv}},"Time":{{Sv}},"Count":1}""", HttpStatusCode.NotFound),
        ("a stage past every int", "score/s2147483648/5", $$"""{"CreateTime":{{Sv}},"Time":{{Sv}},"Count":1}""", HttpStatusCode.Forbidden),
        ("the same count again", "score/s04/300", $$"""{"CreateTime":1000,"Time":{{Sv}},"Count":1}""", HttpStatusCode.Forbidden),
        ("a step of two", "score/s04/300", $$"""{"CreateTime":1000,"Time":{{Sv}},"Count":3}""", HttpStatusCode.Forbidden),
        ("a new entry starting above one", "score/s04/302", $$"""{"CreateTime":{{Sv}},"Time":{{Sv}},"Count":2}""", HttpStatusCode.Forbidden),
        ("CreateTime changed", "score/s04/300", $$"""{"CreateTime":999,"Time":{{Sv}},"Count":2}""", HttpStatusCode.Forbidden),
        ("CreateTime renewed", "score/s04/300", $$"""{"CreateTime":{{Sv}},"Time":{{Sv}},"Count":2}""", HttpStatusCode.Forbidden),
        ("CreateTime missing", "score/s04/300", $$"""{"Time":{{Sv}},"Count":2}""", HttpStatusCode.Forbidden),
        ("a client's own Time", "score/s04/300", """{"CreateTime":1000,"Time":5,"Count":2}""", HttpStatusCode.Forbidden),
        ("another child", "score/s04/300", $$"""{"CreateTime":1000,"Time":{{Sv}},"Count":2,"x":1}""", HttpStatusCode.Forbidden),
        ("Count as text", "score/s04/300", $$"""{"CreateTime":1000,"Time":{{Sv}},"Count":"2"}""", HttpStatusCode.Forbidden),
        ("Count not whole", "score/s04/300", $$"""{"CreateTime":1000,"Time":{{Sv}},"Count":1.5}""", HttpStatusCode.Forbidden),
        ("a delete by null", "score/s04/300", "null", HttpStatusCode.Forbidden),
        ("not a map", "score/s04/300", "7", HttpStatusCode.Forbidden),
        ("the stage node", "score/s04", """{"300":{"Count":9}}""", HttpStatusCode.Forbidden),
        ("the score node", "score", "{}", HttpStatusCode.Forbidden),
        ("another root", "users/u1/x", "1", HttpStatusCode.Forbidden),
        ("below an entry", "score/s04/300/Count", "2", HttpStatusCode.Forbidden),
        ("a stage name without padding", "score/s4/300", $$"""{"CreateTime":{{Sv}},"Time":{{Sv}},"Count":1}""", HttpStatusCode.Forbidden),
        ("stage 0", "score/s00/300", $$"""{"CreateTime":{{Sv}},"Time":{{Sv}},"Count":1}""", HttpStatusCode.Forbidden),
        ("a score with a leading zero", "score/s04/0300", $$"""{"CreateTime":{{Sv}},"Time":{{Sv}},"Count":1}""", HttpStatusCode.Forbidden),
        ("a score over ten million", "score/s04/10000001", $$"""{"CreateTime":{{Sv}},"Time":{{Sv}},"Count":1}""", HttpStatusCode.Forbidden),
        ("a negative score", "score/s04/-5", $$"""{"CreateTime":{{Sv}},"Time":{{Sv}},"Count":1}""", HttpStatusCode.Forbidden),
        ("an unknown server value", "score/s04/300", """{"CreateTime":1000,"Time":{".sv":"increment"},"Count":2}""", HttpStatusCode.BadRequest),
        ("JSON nested over 8 levels", "score/s04/300", Deep, HttpStatusCode.BadRequest),
        ("not JSON", "score/s04/300", "{\"Count\":", HttpStatusCode.BadRequest),
        ("an empty body", "score/s04/300", "", HttpStatusCode.BadRequest),
        ("a body over 4 KB", "score/s04/300", "\"" + new string('x', 5000) + "\"", HttpStatusCode.RequestEntityTooLarge),
        ("a bad path segment", "score/s04/3.0", "{}", HttpStatusCode.BadRequest),
        ("a path over 8 deep", "a/b/c/d/e/f/g/h/i", "{}", HttpStatusCode.BadRequest),
    ];

    [SkippableTheory]
    [InlineData(TestService.Sqlite)]
    [InlineData(TestService.Postgres)]
    public async Task OnlyASingleVoteIsAccepted(string store)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();
        var failures = new List<string>();
        // The rows pair values on both sides of a limit. s30 is accepted, while s31 and s100 are
        // well-formed names without a stage and give 404. s00, s4 and s2147483648, one more than
        // int.MaxValue, give 403 instead, so a new row has to pick the right one of the two
        // refusals.
        foreach (var (name, path, body, status) in Writes)
        {
            // Seeding inside the loop keeps the rows independent. The first row raises Count to 2;
            // without a new seed, the row that sends Count 3 as a step of two would be a legal
            // step of one.
            await SeedAsync(service, player);
            var response = await service.PutAsync(path, body, player.AccessToken);
            string answer = await response.Content.ReadAsStringAsync();
            // Failures are gathered and asserted once after the loop, so a single run shows every
            // row that went wrong, by name.
            if (response.StatusCode != status) failures.Add($"{name}: {(int)response.StatusCode} {answer}");
            if (status != HttpStatusCode.OK && !answer.Contains("\"error\"", StringComparison.Ordinal)) failures.Add($"{name}: no error text");
            // A refusal must also leave the store alone. Rows aimed at other paths are checked
            // against the same entry, which shows that they did not reach it either.
            if (status != HttpStatusCode.OK && (long)(await service.GetAsync("score/s04/300/Count"))! != 1) failures.Add($"{name}: the entry changed");
        }
        Assert.Empty(failures);
    }

    [Fact]
    public async Task WritesNeedAValidTokenAndReadsStayUnderScore()
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite);
        var player = await service.SignUpAsync();
        string vote = TestService.NextVote(null);
        // The second-last character decides the replacement, so the text is sure to differ there:
        // an ending of A9 becomes BB, and 7A becomes AA. The length stays the same.
        string tampered = player.AccessToken[..^2] + (player.AccessToken[^2] == 'A' ? "BB" : "AA");
        // The vote itself is one for a new entry; only the token is wrong, being absent, altered
        // or no token at all, and each gives 401.
        Assert.Equal(HttpStatusCode.Unauthorized, (await service.PutAsync("score/s01/1", vote, null)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await service.PutAsync("score/s01/1", vote, tampered)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await service.PutAsync("score/s01/1", vote, "garbage")).StatusCode);

        // These requests carry no token and still get 403 rather than 401, so the method is
        // refused whoever asks.
        foreach (var method in new[] { HttpMethod.Delete, HttpMethod.Patch, HttpMethod.Post })
            Assert.Equal(HttpStatusCode.Forbidden, (await service.Http.SendAsync(new HttpRequestMessage(method, "db/score.json"))).StatusCode);
        // In the encoded queries %22 is a quote and %24 a dollar sign, so one of them is
        // orderBy="$key" with a limit of 0. Nodes outside score give 403, a missing .json or an
        // unsupported query 400, and an unknown route 404.
        foreach (var (url, status) in new[]
                 {
                     ("db/.json", HttpStatusCode.Forbidden), ("db/users.json", HttpStatusCode.Forbidden), ("db/score", HttpStatusCode.BadRequest),
                     ("db/score.json?limitToLast=1", HttpStatusCode.BadRequest), ("db/score.json?orderBy=%22Count%22", HttpStatusCode.BadRequest),
                     ("db/score.json?orderBy=%22%24key%22&limitToLast=0", HttpStatusCode.BadRequest), ("db/score.json?shallow=true", HttpStatusCode.BadRequest),
                     ("nowhere", HttpStatusCode.NotFound),
                 })
        {
            var response = await service.Http.GetAsync(url);
            // The URL is put in the message because the loop shares one assertion for all rows.
            Assert.True(response.StatusCode == status, $"{url}: {response.StatusCode}");
            Assert.Contains("\"error\"", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
    }

    /// <summary>Puts score/s04/300 back to Count 1, CreateTime 1000 straight in the store, as if voted once long ago.</summary>
    private static async Task SeedAsync(TestService service, Session player)
    {
        // Writing through the service's own store skips the HTTP rules, which would refuse both a
        // fixed Time and a Count that goes back to 1. The callback ignores its argument and
        // accepts whatever is there, so the seed works on a missing entry and on one changed by
        // the row before.
        var store = (Storage.IOnlineStore)service.Handle.Services.GetService(typeof(Storage.IOnlineStore))!;
        await store.WriteAsync("score/s04/300", player.UserId, null, null, 0,
            _ => new Storage.WriteDecision.Accept("""{"Count":1,"CreateTime":1000,"Time":1000}"""), default);
    }
}
