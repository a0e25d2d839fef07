/*
 * Checks the score tree's key order, its conditional writes and its idempotency keys, mostly over
 * HTTP against a TestService. Each test that needs a service starts its own, so entries and keys
 * do not carry over from one test to another. Votes are built by TestService.NextVote, which adds
 * one to the value it is given, and are sent either by VoteAsync with its retry loop or by
 * PutAsync where a test needs to choose the headers and see the status. The theories that take a
 * store run once for each engine.
 */
using System.Net;
using System.Text.Json;
using Tumble.Server.Tests.Support;
using Tumble.Server.Tree;

namespace Tumble.Server.Tests;

/// <summary>Reads, transactions and retries of the tree, on both engines.</summary>
public sealed class TreeTests
{
    /// <summary>
    /// Each pair is compared both ways, so a comparer that gives the same sign for both orders
    /// fails. "9" before "10" needs comparison as numbers, while "s100" before "s11" needs plain
    /// text order; "A" before "a" is the order of the character codes.
    /// </summary>
    [Theory]
    [InlineData("9", "10")]
    [InlineData("10", "s")]
    [InlineData("s10", "s100")]
    [InlineData("s100", "s11")]
    [InlineData("-3", "0")]
    [InlineData("0", "007")]
    [InlineData("A", "a")]
    public void KeyOrderPutsIntegersFirstAsNumbersThenText(string before, string after) =>
        Assert.True(KeyOrder.Instance.Compare(before, after) < 0 && KeyOrder.Instance.Compare(after, before) > 0);

    /// <summary>
    /// The votes are cast out of order, so the order read back cannot come from the order of
    /// writing. As text, the keys of s03 would come as 1000, 120, 240, 95.
    /// </summary>
    [SkippableTheory]
    [InlineData(TestService.Sqlite)]
    [InlineData(TestService.Postgres)]
    public async Task ChildrenComeInKeyOrderAndLimitToLastKeepsTheHighest(string store)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();
        foreach (var path in new[] { "score/s11/5", "score/s02/5", "score/s10/5", "score/s03/240", "score/s03/95", "score/s03/1000", "score/s03/120" })
            await service.VoteAsync(player, path);
        // No vote reaches a stage that is not shipped: s100 is stored straight, for its place between s10 and s11.
        var storage = (Storage.IOnlineStore)service.Handle.Services.GetService(typeof(Storage.IOnlineStore))!;
        // Writing through the store passes by the checks made on a vote, and the callback accepts
        // a fixed value whatever is stored.
        await storage.WriteAsync("score/s100/5", player.UserId, null, null, 0, _ => new Storage.WriteDecision.Accept("""{"Count":1,"CreateTime":1,"Time":1}"""), default);

        using var score = JsonDocument.Parse(await service.Http.GetStringAsync("db/score.json"));
        Assert.Equal(["s02", "s03", "s10", "s100", "s11"], score.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(["95", "120", "240", "1000"], score.RootElement.GetProperty("s03").EnumerateObject().Select(p => p.Name));

        // The query decodes to orderBy="$key". The last key as a number is 1000; in text order it
        // would be 95.
        using var last = JsonDocument.Parse(await service.Http.GetStringAsync("db/score/s03.json?orderBy=%22%24key%22&limitToLast=1"));
        Assert.Equal(["1000"], last.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(1, (long)(await service.GetAsync("score/s03/240/Count"))!);
        // A path with nothing under it answers JSON null, not an error, and GetAsync turns that
        // into a null reference.
        Assert.Null(await service.GetAsync("score/s04"));
    }

    /// <summary>
    /// Three tasks share each account, so votes collide both within one account and between
    /// accounts. VoteAsync repeats a vote after each 412 on the value that came back, so each call
    /// should add exactly one.
    /// </summary>
    [SkippableTheory]
    [InlineData(TestService.Sqlite)]
    [InlineData(TestService.Postgres)]
    public async Task ConcurrentVotersOnOneEntryEndWithTheExactCount(string store)
    {
        await using var service = await TestService.StartAsync(store);
        var players = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => service.SignUpAsync()));
        const int votesEach = 6, votersPerPlayer = 3;
        await Task.WhenAll(players.SelectMany(player => Enumerable.Range(0, votersPerPlayer).Select(async _ =>
        {
            for (int i = 0; i < votesEach; i++) await service.VoteAsync(player, "score/s07/480");
        })));
        // 8 players with 3 voters of 6 votes each make 144. A lost update would leave less, and a
        // vote counted twice would leave more.
        Assert.Equal(players.Length * votersPerPlayer * votesEach, (long)(await service.GetAsync("score/s07/480/Count"))!);
    }

    [SkippableTheory]
    [InlineData(TestService.Sqlite)]
    [InlineData(TestService.Postgres)]
    public async Task AStaleETagGets412WithTheCurrentValueAndARetriedWriteCountsOnce(string store)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();
        // Built on nothing, so it carries Count 1 and asks for the server's time in both time
        // fields.
        string first = TestService.NextVote(null);

        var written = await service.PutAsync("score/s01/30", first, player.AccessToken, ("Idempotency-Key", "vote-1"));
        Assert.Equal(HttpStatusCode.OK, written.StatusCode);
        string answer = await written.Content.ReadAsStringAsync();
        // Same key and same body: the first answer comes back word for word, with the times set by
        // the first write, and Count stays at 1.
        var retried = await service.PutAsync("score/s01/30", first, player.AccessToken, ("Idempotency-Key", "vote-1"));
        Assert.Equal(HttpStatusCode.OK, retried.StatusCode);
        Assert.Equal(answer, await retried.Content.ReadAsStringAsync());
        Assert.Equal(1, (long)(await service.GetAsync("score/s01/30/Count"))!);

        // The same body under a new key is a second vote that does not add one: refused.
        var again = await service.PutAsync("score/s01/30", first, player.AccessToken, ("Idempotency-Key", "vote-2"));
        Assert.Equal(HttpStatusCode.Forbidden, again.StatusCode);

        // The same body was just refused with 403; with a tag that does not match, the answer is
        // 412 instead. It brings the present value and its tag, which is all the next write needs
        // without another read.
        var stale = await service.PutAsync("score/s01/30", first, player.AccessToken, ("If-Match", "\"not-the-tag\""));
        Assert.Equal(HttpStatusCode.PreconditionFailed, stale.StatusCode);
        var current = System.Text.Json.Nodes.JsonNode.Parse(await stale.Content.ReadAsStringAsync())!;
        Assert.Equal(1, (long)current["Count"]!);
        Assert.NotNull(stale.Headers.ETag);

        // NextVote copies the value, so CreateTime goes back as it was and Count becomes 2.
        var fresh = await service.PutAsync("score/s01/30", TestService.NextVote(current), player.AccessToken, ("If-Match", stale.Headers.ETag!.Tag));
        Assert.Equal(HttpStatusCode.OK, fresh.StatusCode);
        var entry = await service.GetAsync("score/s01/30");
        Assert.Equal(2, (long)entry!["Count"]!);
        Assert.Equal((long)current["CreateTime"]!, (long)entry["CreateTime"]!);
        // Not strictly greater, because both writes can fall on the same clock reading.
        Assert.True((long)entry["Time"]! >= (long)current["Time"]!);
    }

    /// <summary>
    /// After one accepted vote, the same key name is sent with the same request, another path,
    /// another body and another account. Only the exact repeat and the other account may succeed,
    /// as keys belong to the account that sent them.
    /// </summary>
    [SkippableTheory]
    [InlineData(TestService.Sqlite)]
    [InlineData(TestService.Postgres)]
    public async Task AnIdempotencyKeyAnswersOnlyTheRequestItCameWith(string store)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();
        var other = await service.SignUpAsync();
        string vote = TestService.NextVote(null);
        var key = ("Idempotency-Key", "vote-7");
        var first = await service.PutAsync("score/s04/300", vote, player.AccessToken, key);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);

        // The bodies are worked out before the loop sends anything. The one for another body is
        // read from the stored entry and carries Count 2, a proper next vote, so its 422 is due to
        // the reused key and not to the vote itself.
        var cases = new (string Case, string Path, string Body, Session Who, HttpStatusCode Status)[]
        {
            ("the same request again", "score/s04/300", vote, player, HttpStatusCode.OK),
            ("another entry", "score/s04/999", vote, player, HttpStatusCode.UnprocessableEntity),
            ("another body", "score/s04/300", TestService.NextVote(await service.GetAsync("score/s04/300")), player, HttpStatusCode.UnprocessableEntity),
            ("another account's key of that name", "score/s04/999", vote, other, HttpStatusCode.OK),
        };
        // Mismatches are gathered and asserted once at the end, so one run shows each case that
        // went wrong.
        var failures = new List<string>();
        foreach (var (name, path, body, who, status) in cases)
        {
            var response = await service.PutAsync(path, body, who.AccessToken, key);
            string answer = await response.Content.ReadAsStringAsync();
            if (response.StatusCode != status) failures.Add($"{name}: {(int)response.StatusCode} {answer}");
            if (status == HttpStatusCode.UnprocessableEntity && !answer.Contains("\"error\"", StringComparison.Ordinal)) failures.Add($"{name}: {answer}");
        }

        // A merged vote adds one vote whatever value it was built on, so its retry on a fresh read is the same request.
        var merged = ("Idempotency-Key", "vote-8");
        // The tag is stale on purpose: without the merge header such a write gets 412, while a
        // merged vote is expected to go through.
        var merge = new[] { merged, ("X-Vote-Merge", "true"), ("If-Match", "\"stale\"") };
        var mergedCases = new (string Case, string Path, string Body, HttpStatusCode Status)[]
        {
            ("a merged vote", "score/s04/300", TestService.NextVote(await service.GetAsync("score/s04/300")), HttpStatusCode.OK),
            ("its retry built on the value it made", "score/s04/300", TestService.NextVote(await service.GetAsync("score/s04/300")), HttpStatusCode.OK),
            ("its key on another entry", "score/s04/998", vote, HttpStatusCode.UnprocessableEntity),
        };
        foreach (var (name, path, body, status) in mergedCases)
        {
            var response = await service.PutAsync(path, body, player.AccessToken, merge);
            string answer = await response.Content.ReadAsStringAsync();
            if (response.StatusCode != status) failures.Add($"{name}: {(int)response.StatusCode} {answer}");
            if (status == HttpStatusCode.UnprocessableEntity && !answer.Contains("\"error\"", StringComparison.Ordinal)) failures.Add($"{name}: {answer}");
        }
        Assert.Empty(failures);
        // One vote came from the first request and one from the merged vote; the repeats and the
        // refused requests added none. Entry 999 holds only the other account's vote, and the
        // refusal on 998 left nothing behind.
        Assert.Equal(2, (long)(await service.GetAsync("score/s04/300/Count"))!);
        Assert.Equal(1, (long)(await service.GetAsync("score/s04/999/Count"))!);
        Assert.Null(await service.GetAsync("score/s04/998"));
    }

    /// <summary>
    /// The database file is made first, with an idempotency table that records no request beside
    /// the key, and the service then starts on that directory. A key stored this way must still
    /// give its answer, and new keys must be tied to their request.
    /// </summary>
    [Fact]
    public async Task KeysKeptBeforeTheyWereBoundToARequestStillReplay()
    {
        string dataDir = Directory.CreateTempSubdirectory("tumble-old-keys-").FullName;
        // Without pooling, disposing the connection lets go of the file before the service opens
        // it.
        await using (var old = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dataDir, "online.db")};Pooling=false"))
        {
            await old.OpenAsync();
            await using var command = old.CreateCommand();
            // The doubled braces stand for single ones, so the stored answer is {"Count":1}. The
            // creation time is the present one in Unix milliseconds, so the row counts as a new
            // key.
            command.CommandText = "CREATE TABLE idempotency (user_id TEXT NOT NULL, key TEXT NOT NULL, value TEXT NOT NULL, created BIGINT NOT NULL, PRIMARY KEY (user_id, key));" +
                $"INSERT INTO idempotency VALUES ('u1', 'old-key', '{{\"Count\":1}}', {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()});";
            await command.ExecuteNonQueryAsync();
        }
        // The directory chosen here replaces the default one, and disposing the service deletes
        // it.
        await using var service = await TestService.StartAsync(TestService.Sqlite, options => options.DataDir = dataDir);
        // No account u1 signs up; the token is issued directly, so that its user matches the
        // user_id of the stored row.
        string token = ((Accounts.TokenService)service.Handle.Services.GetService(typeof(Accounts.TokenService))!).IssueAccess("u1");
        var replayed = await service.PutAsync("score/s02/5", TestService.NextVote(null), token, ("Idempotency-Key", "old-key"));
        // A vote really written would answer with its times as well, so the bare Count shows that
        // the stored row replied. Nothing was written to the entry, which is why the next vote,
        // again with Count 1, is accepted under a new key.
        Assert.Equal("{\"Count\":1}", await replayed.Content.ReadAsStringAsync());
        var bound = await service.PutAsync("score/s02/5", TestService.NextVote(null), token, ("Idempotency-Key", "new-key"));
        Assert.Equal(HttpStatusCode.OK, bound.StatusCode);
        // The new key was used for entry 5, so using it on entry 6 is refused.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await service.PutAsync("score/s02/6", TestService.NextVote(null), token, ("Idempotency-Key", "new-key"))).StatusCode);
    }
}
