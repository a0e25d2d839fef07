/*
 * Runs vote writes against a live service on SQLite and on PostgreSQL and checks both the answers
 * and what is stored afterwards. One test walks a table of requests, putting the same seeded entry
 * back before each row, and gathers mismatches so that a single run reports them together. Another
 * repeats one merged vote under a single idempotency key. The last lets many voters write to one
 * entry at once, each building on the answer to its previous vote, and compares the final Count
 * with the number of votes sent.
 */
using System.Net;
using System.Text.Json.Nodes;
using Tumble.Server.Tests.Support;

namespace Tumble.Server.Tests;

/// <summary>X-Vote-Merge: a vote with a stale If-Match is added to the current value instead of answering 412.</summary>
public sealed class MergeTests
{
    /// <summary>
    /// Goes into the bodies unquoted, as a JSON object. The bodies are $$ raw strings, so single
    /// braces stay literal and only double braces interpolate.
    /// </summary>
    private const string Sv = "{\".sv\":\"timestamp\"}";
    private const string Entry = "score/s05/200";
    private static readonly (string, string) Merge = ("X-Vote-Merge", "true");
    /// <summary>
    /// Matches no tag the seeded entry has, which makes every write carrying it stale. The inner
    /// quotes belong to the value, since an entity tag is a quoted string.
    /// </summary>
    private static readonly (string, string) Stale = ("If-Match", "\"an-older-tag\"");

    /// <summary>(case, path, body, headers, status, Count of the path after) against score/s05/200 holding Count 3 and CreateTime 1000.</summary>
    private static readonly (string Case, string Path, string Body, (string, string)[] Headers, HttpStatusCode Status, long Count)[] Writes =
    [
        ("a vote built on Count 1", Entry, $$"""{"CreateTime":1000,"Time":{{Sv}},"Count":2}""", [Stale, Merge], HttpStatusCode.OK, 4),
        ("a vote built on the current value", Entry, $$"""{"CreateTime":1000,"Time":{{Sv}},"Count":4}""", [Stale, Merge], HttpStatusCode.OK, 4),
        ("a first vote on an entry made meanwhile", Entry, $$"""{"CreateTime":{{Sv}},"Time":{{Sv}},"Count":1}""", [Stale, Merge], HttpStatusCode.OK, 4),
        ("a first vote on a new entry", "score/s05/201", $$"""{"CreateTime":{{Sv}},"Time":{{Sv}},"Count":1}""", [Stale, Merge], HttpStatusCode.OK, 1),
        ("the same stale vote without the header", Entry, $$"""{"CreateTime":1000,"Time":{{Sv}},"Count":2}""", [Stale], HttpStatusCode.PreconditionFailed, 3),
        ("the header without If-Match", Entry, $$"""{"CreateTime":1000,"Time":{{Sv}},"Count":2}""", [Merge], HttpStatusCode.Forbidden, 3),
        ("a step past the current value", Entry, $$"""{"CreateTime":1000,"Time":{{Sv}},"Count":5}""", [Stale, Merge], HttpStatusCode.Forbidden, 3),
        ("Count 1 on a kept CreateTime", Entry, $$"""{"CreateTime":1000,"Time":{{Sv}},"Count":1}""", [Stale, Merge], HttpStatusCode.Forbidden, 3),
        ("a new entry starting above one", Entry, $$"""{"CreateTime":{{Sv}},"Time":{{Sv}},"Count":2}""", [Stale, Merge], HttpStatusCode.Forbidden, 3),
        ("another CreateTime", Entry, $$"""{"CreateTime":999,"Time":{{Sv}},"Count":2}""", [Stale, Merge], HttpStatusCode.Forbidden, 3),
        ("a kept CreateTime on no entry", "score/s05/202", $$"""{"CreateTime":1000,"Time":{{Sv}},"Count":2}""", [Stale, Merge], HttpStatusCode.Forbidden, 0),
        ("a client's own Time", Entry, """{"CreateTime":1000,"Time":5,"Count":2}""", [Stale, Merge], HttpStatusCode.Forbidden, 3),
        ("another child", Entry, $$"""{"CreateTime":1000,"Time":{{Sv}},"Count":2,"x":1}""", [Stale, Merge], HttpStatusCode.Forbidden, 3),
        ("a delete", Entry, "null", [Stale, Merge], HttpStatusCode.Forbidden, 3),
    ];

    /// <summary>
    /// A merge reads the body as a step of one from the Count the voter saw. With 3 stored, a body
    /// of Count 2 was built on 1 and yields 3 + 1 = 4, while Count 5 would have been built on 4,
    /// which the entry has not reached, and must answer 403. Rows that expect a refusal also expect
    /// the stored Count to stay as it was.
    /// </summary>
    [SkippableTheory]
    [InlineData(TestService.Sqlite)]
    [InlineData(TestService.Postgres)]
    public async Task AStaleVoteIsMergedOnlyWhenAskedAndOnlyWhenItIsAVote(string store)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();
        var failures = new List<string>();
        // Taken before the first write, so a Time set by the server cannot lie below it. The
        // seeded Time of 1000 does, which exposes a merge that keeps the old Time.
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        foreach (var (name, path, body, headers, status, count) in Writes)
        {
            // Needed in each round: an accepted row leaves Count at 4 or creates score/s05/201,
            // and the next row counts on neither.
            await SeedAsync(service, player);
            var response = await service.PutAsync(path, body, player.AccessToken, headers);
            string answer = await response.Content.ReadAsStringAsync();
            if (response.StatusCode != status) failures.Add($"{name}: {(int)response.StatusCode} {answer}");
            var entry = await service.GetAsync(path);
            // A missing entry reads as null and counts as 0, which is what the row for
            // score/s05/202 expects after its refusal.
            if (((long?)entry?["Count"] ?? 0) != count) failures.Add($"{name}: Count {entry?["Count"]}, not {count}");
            // The checks below read the answer as the stored node, which holds for accepted writes
            // only.
            if (status != HttpStatusCode.OK) continue;
            var stored = JsonNode.Parse(answer)!;
            // The comparison is structural, so the order of properties does not matter. The answer
            // has to show the merged Count and resolved timestamps, not echo the body.
            if (!JsonNode.DeepEquals(stored, entry)) failures.Add($"{name}: answered {answer}, stored {entry?.ToJsonString()}");
            if ((long)stored["Time"]! < before) failures.Add($"{name}: Time is not the server time");
            // One accepted row sends the timestamp placeholder as CreateTime for the existing
            // entry, and 1000 must survive that too. The new entry at score/s05/201 has no earlier
            // value to keep.
            if (path == Entry && (long)stored["CreateTime"]! != 1000) failures.Add($"{name}: CreateTime not kept");
            if (response.Headers.ETag?.Tag != await ETagAsync(service, path)) failures.Add($"{name}: the answer's ETag is not the node's");
        }
        Assert.Empty(failures);
    }

    /// <summary>
    /// The second request repeats the first with the same key. If it were merged again, Count would
    /// go 3, 4, 5; the test wants 4 and two identical answers.
    /// </summary>
    [SkippableTheory]
    [InlineData(TestService.Sqlite)]
    [InlineData(TestService.Postgres)]
    public async Task ARetriedMergedVoteCountsOnce(string store)
    {
        await using var service = await TestService.StartAsync(store);
        var player = await service.SignUpAsync();
        await SeedAsync(service, player);
        string vote = $$"""{"CreateTime":1000,"Time":{{Sv}},"Count":2}""";

        var first = await service.PutAsync(Entry, vote, player.AccessToken, Stale, Merge, ("Idempotency-Key", "merged-1"));
        var retry = await service.PutAsync(Entry, vote, player.AccessToken, Stale, Merge, ("Idempotency-Key", "merged-1"));

        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal(HttpStatusCode.OK, retry.StatusCode);
        Assert.Equal(await first.Content.ReadAsStringAsync(), await retry.Content.ReadAsStringAsync());
        Assert.Equal(4, (long)(await service.GetAsync(Entry + "/Count"))!);
    }

    [SkippableTheory]
    [InlineData(TestService.Sqlite)]
    [InlineData(TestService.Postgres)]
    public async Task ConcurrentMergingVotersAllGoThroughFirstTimeWithTheExactCount(string store)
    {
        await using var service = await TestService.StartAsync(store);
        var players = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => service.SignUpAsync()));
        const int votesEach = 10;
        var refusals = await Task.WhenAll(players.Select(async player =>
        {
            // Each voter keeps building on the last value it was given, which the others keep making stale.
            JsonNode? current = await service.GetAsync("score/s06/77");
            // Nothing seeds this entry, so a voter may start from a null value. The tag is read in
            // a second request and may already be newer than the value.
            string etag = await ETagAsync(service, "score/s06/77");
            int refused = 0;
            for (int i = 0; i < votesEach; i++)
            {
                var response = await service.PutAsync("score/s06/77", TestService.NextVote(current), player.AccessToken, ("If-Match", etag), Merge);
                if (response.StatusCode != HttpStatusCode.OK) refused++;
                // The answer to a merged vote carries the new value and its tag, so the next vote
                // is built without another read.
                current = JsonNode.Parse(await response.Content.ReadAsStringAsync());
                etag = response.Headers.ETag!.Tag;
            }
            return refused;
        }));
        Assert.Equal(0, refusals.Sum());
        // 16 voters with 10 votes each must give 160. A lost update would leave the Count lower
        // and a vote applied twice would push it higher.
        Assert.Equal(players.Length * votesEach, (long)(await service.GetAsync("score/s06/77/Count"))!);
    }

    /// <summary>
    /// The tag is asked for with the X-ETag request header and returned with its quotes, ready to
    /// be sent as If-Match. An answer without a tag makes this throw.
    /// </summary>
    private static async Task<string> ETagAsync(TestService service, string path)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "db/" + path + ".json");
        request.Headers.Add("X-ETag", "true");
        return (await service.Http.SendAsync(request)).Headers.ETag!.Tag;
    }

    /// <summary>Puts score/s05/200 back to Count 3, CreateTime 1000 and clears the other entries of s05, straight in the store.</summary>
    private static async Task SeedAsync(TestService service, Session player)
    {
        // Taking the store from the service's own container goes round the HTTP rules, which would
        // refuse a body with a fixed Time such as the seed's.
        var store = (Storage.IOnlineStore)service.Handle.Services.GetService(typeof(Storage.IOnlineStore))!;
        // The callback ignores its argument and accepts in every case, so the seed lands whatever
        // the previous row left behind.
        await store.WriteAsync(Entry, player.UserId, null, null, 0, _ => new Storage.WriteDecision.Accept("""{"Count":3,"CreateTime":1000,"Time":1000}"""), default);
        foreach (var other in new[] { "score/s05/201", "score/s05/202" })
            await store.WriteAsync(other, player.UserId, null, null, 0, _ => new Storage.WriteDecision.Accept(null), default);
    }
}
