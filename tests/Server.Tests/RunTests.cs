/*
 * Tests how a played run becomes a vote and a leaderboard total. A client posts the run's text
 * with the score its game showed; the service replays it, and for a clear it answers with a run
 * id, which a vote then names in the X-Run-Id header. Expected scores mostly come from replaying
 * the same run locally through StageRuns. Each test starts its own service, with verification on
 * unless it is about something else, and the helpers at the end send the requests. Two tests run a
 * second instance on the first one's database and token key.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Tumble.Rules;
using Tumble.Server.Tests.Support;

namespace Tumble.Server.Tests;

/// <summary>Runs replayed by the service, votes that need one, the computed leaderboard, display names and revoked sessions.</summary>
public sealed class RunTests
{
    /// <summary>
    /// Starts a service that demands a verified run for each vote. A second instance needs both the
    /// database and the token key of the first: without the same key, it could not accept the
    /// access tokens that the first one gave out. A null token key leaves the option as TestService
    /// sets it.
    /// </summary>
    private static Task<TestService> StartAsync(string store, LogCapture? logs = null, string? database = null, string? tokenKey = null) =>
        TestService.StartAsync(store, options =>
        {
            options.RequireVerifiedRuns = true;
            if (tokenKey is not null) options.TokenKey = tokenKey;
        }, database, logs);

    /// <summary>
    /// A shipped stage changed since its bests were played: a best of the old version gives way to the player's best
    /// run of the stage as it is, or goes, and the totals follow; bests of the stage as it is stay.
    /// </summary>
    [SkippableTheory]
    [InlineData(TestService.Sqlite)]
    [InlineData(TestService.Postgres)]
    public async Task BestsOfAStageThatChangedGiveWayToRunsOfTheStageAsItIs(string store)
    {
        await using var service = await StartAsync(store);
        var runs = (Storage.IRunStore)service.Handle.Services.GetService(typeof(Storage.IRunStore))!;
        // A run's text begins with a prefix made from the hash of the stage it was played on.
        // Comparing that prefix with the current one is how a best of an older stage version is
        // told apart.
        string now1 = Run.PrefixOf(StageRuns.Board("s01").Hash), now2 = Run.PrefixOf(StageRuns.Board("s02").Hash);
        string before = Run.PrefixOf(new string('0', 64));
        var (ann, bob) = ((await service.SignUpAsync()).UserId, (await service.SignUpAsync()).UserId);
        // Puts a run straight into the store without a replay, so texts such as "0 a" need not be
        // playable. Only the prefix, the score and the owner matter here.
        async Task AddAsync(string user, string stage, string text, long final) =>
            await runs.AddRunAsync(new Storage.VerifiedRun(user, stage, text, final, final, 0, 1, 1_000), countsInTotal: true, default);
        // Ann's best on s01 is first the old 100, which hides her newer runs of 12 and 9. Once it
        // is dropped, 12 takes its place and her total is 12 + 30 = 42. Bob has only an old run,
        // so his best goes with nothing to replace it and his total falls to 0.
        await AddAsync(ann, "s01", before + "0 old", 100);
        await AddAsync(ann, "s01", now1 + "0 a", 12);
        await AddAsync(ann, "s01", now1 + "0 b", 9);
        await AddAsync(ann, "s02", now2 + "0 c", 30);
        await AddAsync(bob, "s01", before + "0 older", 50);
        var prefixes = new Dictionary<string, string> { ["s01"] = now1, ["s02"] = now2 };

        // Two bests change, Ann's and Bob's on s01. Ann's best on s02 has the current prefix and
        // is not counted.
        Assert.Equal(2, await runs.ForgetBestsOfOtherVersionsAsync(prefixes, 2_000, default));
        Assert.Equal([(ann, 12L)], (await runs.BestRunsAsync("s01", 10, default)).Select(entry => (entry.UserId, entry.FinalScore)));
        Assert.Equal([(ann, 30L)], (await runs.BestRunsAsync("s02", 10, default)).Select(entry => (entry.UserId, entry.FinalScore)));
        // Bob's total must still be found, with the value 0, rather than be missing.
        Assert.Equal((42L, 0L), ((await runs.TotalOfAsync(ann, default))!.Total, (await runs.TotalOfAsync(bob, default))!.Total));
        // A second pass finds nothing left to change, so the clean-up can be repeated without harm
        // to the totals.
        Assert.Equal(0, await runs.ForgetBestsOfOtherVersionsAsync(prefixes, 3_000, default));
    }

    [SkippableTheory]
    [InlineData(TestService.Sqlite)]
    [InlineData(TestService.Postgres)]
    public async Task ARecordedRunIsKeptWithTheReplaysResultAndCanBeWatched(string store)
    {
        await using var service = await StartAsync(store);
        var player = await service.SignUpAsync();
        var run = StageRuns.BestOf("s01");
        // The local replay gives the points and coins to expect, so these follow the rules if they
        // change. The final score of 12 is written out and has to be updated by hand.
        var result = StageRuns.Replay("s01", run);

        var (status, body) = await PostRunAsync(service, player, "s01", run.ToText(), result.FinalPoints);
        Assert.True(status == HttpStatusCode.OK, body.ToJsonString());
        Assert.Equal((true, 12L, (long)result.Points, 0L, (long)result.Coins),
            ((bool)body["cleared"]!, (long)body["finalScore"]!, (long)body["points"]!, (long)body["stars"]!, (long)body["coins"]!));
        // The id identifies the run in all that follows: watching it, the list of bests, and the
        // player's own best.
        long runId = (long)body["runId"]!;
        // Sent again (its answer lost on the way), it is the same run.
        Assert.Equal(runId, await VerifiedRunAsync(service, player, "s01", run));

        // This request has no token: anyone with the id can watch a run.
        var watched = JsonNode.Parse(await service.Http.GetStringAsync($"runs/v1/{runId}"))!;
        Assert.Equal((run.ToText(), "s01", 12L), ((string)watched["run"]!, (string)watched["stage"]!, (long)watched["finalScore"]!));
        // The text is also parsed again and its flicks compared, which shows that what is served
        // can be replayed and is not merely the same string.
        Assert.True(Run.TryParse((string)watched["run"]!, out var again, out _) && again.Flicks.SequenceEqual(run.Flicks));

        var best = await GetAsync(service, "runs/v1/best/s01?top=5", player);
        // Single also proves that sending the run twice did not put a second entry on the list.
        var entry = best["entries"]!.AsArray().Single()!;
        Assert.Equal((runId, 1L, player.UserId), ((long)entry["runId"]!, (long)entry["rank"]!, (string)entry["userId"]!));
        // The player has not set a name, so a generated one of this shape is shown.
        Assert.Matches("^Player[A-Z0-9]{4}$", (string)entry["displayName"]!);
        Assert.Equal(runId, (long)best["own"]!["runId"]!);

        // A try that ends out of flicks replays too, but is no run to vote with or watch.
        var lost = StageRuns.OutOfFlicks("s01");
        // The score shown must match the replay for a lost try too, so it is computed here instead
        // of being sent as 0.
        var lostResult = StageRuns.Replay("s01", lost);
        Assert.False(lostResult.Cleared);
        var (lostStatus, lostBody) = await PostRunAsync(service, player, "s01", lost.ToText(), lostResult.FinalPoints);
        // A lost try is answered with 200, since it did replay. The absence of a run id is what
        // keeps it from being used for a vote.
        Assert.True(lostStatus == HttpStatusCode.OK && lostBody["runId"] is null && !(bool)lostBody["cleared"]!, lostBody.ToJsonString());
    }

    [SkippableTheory]
    [InlineData(TestService.Sqlite)]
    [InlineData(TestService.Postgres)]
    public async Task RunsThatDoNotReplayAreRefusedWithTheReason(string store)
    {
        var logs = new LogCapture();
        await using var service = await StartAsync(store, logs);
        var player = await service.SignUpAsync();
        var best = StageRuns.BestOf("s01");
        string text = best.ToText();
        // Builds a run text for s01 with a valid header, that is magic, rules version, stage hash
        // and start pose, followed by the given flicks. With the header right, the refusal has to
        // come from the flick under test.
        string Flicks(params string[] words) => $"{Run.Magic} {Run.RulesVersion} {best.StageHash} {best.StartPose} {string.Join(' ', words)}";
        // Writes a float as the eight hex digits of its bits, the form a flick's power has in the
        // text. For example 2 becomes 40000000 and infinity 7f800000. After the design number and
        // the direction, a whole flick then reads 0+x40000000.
        string power(float value) => BitConverter.SingleToUInt32Bits(value).ToString("x8", CultureInfo.InvariantCulture);
        var lost = StageRuns.OutOfFlicks("s01");
        // A run that can't be replayed gives 422 and an unknown stage 404. Designs count from 0,
        // so DieDesigns.Count is the first number without one. Cutting three characters off the
        // text leaves five of the last power's eight digits. The long community stage name has
        // more digits than a long can hold and must still be a plain 404.
        var cases = new (string Case, string Stage, string Run, HttpStatusCode Status, string Reason)[]
        {
            ("a direction the board has not", "s01", Flicks("0+y" + power(2)), HttpStatusCode.UnprocessableEntity, "flick 1"),
            ("a power that is no number", "s01", Flicks("0+x7fc00000"), HttpStatusCode.UnprocessableEntity, "power"),
            ("an endless power", "s01", Flicks("0+x" + power(float.PositiveInfinity)), HttpStatusCode.UnprocessableEntity, "power"),
            ("no power", "s01", Flicks("0+x" + power(0)), HttpStatusCode.UnprocessableEntity, "power"),
            ("a power past the strongest flick", "s01", Flicks("0+x" + power(DieDesigns.MaxPower * 2)), HttpStatusCode.UnprocessableEntity, "power"),
            ("a design that does not exist", "s01", Flicks($"{DieDesigns.Count}+x" + power(2)), HttpStatusCode.UnprocessableEntity, "design"),
            ("more flicks than the stage allows", "s01", lost.ToText() + " " + lost.ToText().Split(' ')[^1], HttpStatusCode.UnprocessableEntity, "after the try ended"),
            ("a flick after the clear", "s01", text + " 0-x" + power(1.2f), HttpStatusCode.UnprocessableEntity, "after the try ended"),
            ("another stage's run", "s02", text, HttpStatusCode.UnprocessableEntity, "another version"),
            ("a run cut short", "s01", $"{Run.Magic} {Run.RulesVersion}", HttpStatusCode.UnprocessableEntity, "cut short"),
            ("a flick cut short", "s01", text[..^3], HttpStatusCode.UnprocessableEntity, "flick"),
            ("garbage", "s01", "\u0001\u0002 not a run at all", HttpStatusCode.UnprocessableEntity, "not a run"),
            ("a stage that is not shipped", "s31", text, HttpStatusCode.NotFound, "no such stage"),
            ("a community stage that does not exist", "c999999", text, HttpStatusCode.NotFound, "no such stage"),
            ("a stage name past every id", "c99999999999999999999999", text, HttpStatusCode.NotFound, "no such stage"),
        };
        var failures = new List<string>();
        foreach (var (name, stage, run, status, reason) in cases)
        {
            // 12 is the true score of the s01 best run, so the cases built on its text are refused
            // for the fault named in the row and not for the score shown.
            var (got, body) = await PostRunAsync(service, player, stage, run, 12);
            // The reason is compared as well as the status, because many rows share 422. A body
            // without an error gives null here, which is not true and so counts as a failure.
            if (got != status || body["error"]?.GetValue<string>().Contains(reason, StringComparison.Ordinal) != true)
                failures.Add($"{name}: {(int)got} {body.ToJsonString()}");
        }

        // What the game showed must be what the service replays; a difference is refused and logged.
        var (mismatch, mismatchBody) = await PostRunAsync(service, player, "s01", text, 13);
        if (mismatch != HttpStatusCode.UnprocessableEntity || !((string)mismatchBody["error"]!).Contains("finalScore 12", StringComparison.Ordinal))
            failures.Add($"a result other than the one shown: {(int)mismatch} {mismatchBody.ToJsonString()}");
        // The log holds both numbers, so a game and a service whose rules have drifted apart can
        // be noticed from the service's side.
        Assert.Contains(logs.Entries, entry => entry.Contains("the replay's finalScore is 12, the game showed 13", StringComparison.Ordinal));

        // These bodies fail before any replay. A score sent as the text "12" is refused rather
        // than converted, and 1 << 20 is 1,048,576 bytes, over the size limit of the route.
        var bodies = new (string Case, HttpContent Content, HttpStatusCode Status)[]
        {
            ("nothing shown", JsonContent.Create(new { stage = "s01", run = text }), HttpStatusCode.BadRequest),
            ("shown as text", JsonContent.Create(new { stage = "s01", run = text, shown = new { finalScore = "12" } }), HttpStatusCode.BadRequest),
            ("the run as a number", JsonContent.Create(new { stage = "s01", run = 5, shown = new { finalScore = 12 } }), HttpStatusCode.BadRequest),
            ("1 MB of garbage", new ByteArrayContent(Encoding.UTF8.GetBytes(new string('x', 1 << 20))), HttpStatusCode.RequestEntityTooLarge),
        };
        foreach (var (name, content, status) in bodies)
        {
            // Asked to wait for a go-ahead, the client hears the refusal of a large body before sending it.
            var request = new HttpRequestMessage(HttpMethod.Post, "runs/v1") { Content = content, Headers = { ExpectContinue = true } };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.AccessToken);
            var response = await service.Http.SendAsync(request);
            string answer = await response.Content.ReadAsStringAsync();
            if (response.StatusCode != status || !answer.Contains("\"error\"", StringComparison.Ordinal)) failures.Add($"{name}: {(int)response.StatusCode} {answer}");
        }
        // The same request as a valid one but without a token, so 401 can only come from the
        // missing sign-in.
        var signedOut = await service.Http.PostAsJsonAsync("runs/v1", new { stage = "s01", run = text, shown = new { finalScore = 12 } });
        if (signedOut.StatusCode != HttpStatusCode.Unauthorized) failures.Add($"signed out: {(int)signedOut.StatusCode}");
        Assert.Empty(failures);

        // None of them is kept.
        Assert.Empty((await GetAsync(service, "runs/v1/best/s01", player))["entries"]!.AsArray());
        // No run was stored, so 1 is a well-formed id that finds nothing and gives 404. x and -1
        // can't be ids at all and give 400.
        foreach (var (path, status) in new[] { ("runs/v1/best/s31", HttpStatusCode.NotFound), ("runs/v1/best/s01?top=0", HttpStatusCode.BadRequest),
                     ("runs/v1/1", HttpStatusCode.NotFound), ("runs/v1/x", HttpStatusCode.BadRequest), ("runs/v1/-1", HttpStatusCode.BadRequest) })
            Assert.True((await service.Http.GetAsync(path)).StatusCode == status, path);
    }

    [SkippableTheory]
    [InlineData(TestService.Sqlite)]
    [InlineData(TestService.Postgres)]
    public async Task AVoteNeedsTheVotersOwnUnusedRunWithItsScore(string store)
    {
        await using var service = await StartAsync(store);
        var (a, b) = (await service.SignUpAsync(), await service.SignUpAsync());
        var best = StageRuns.BestOf("s01");
        long aRun = await VerifiedRunAsync(service, a, "s01", best);
        // A needs two runs with different texts, since sending the same text again returns the
        // first id.
        long aSecond = await VerifiedRunAsync(service, a, "s01", StageRuns.OtherClear("s01", 12));
        long bRun = await VerifiedRunAsync(service, b, "s01", best);
        long s02Run = await VerifiedRunAsync(service, a, "s02", StageRuns.BestOf("s02"));
        // The path for the run of another stage uses this score, so that the stage is the only
        // thing wrong with that vote.
        int s02Score = StageRuns.Replay("s02", StageRuns.BestOf("s02")).FinalPoints;

        // Each row departs in one respect from the valid vote, which is score/s01/12 with A's own
        // run. All are sent as player A.
        var refused = new (string Case, string Path, string? RunId, HttpStatusCode Status)[]
        {
            ("no run", "score/s01/12", null, HttpStatusCode.Forbidden),
            ("a run id that is no number", "score/s01/12", "twelve", HttpStatusCode.Forbidden),
            ("a run that does not exist", "score/s01/12", "999999", HttpStatusCode.Forbidden),
            ("another player's run", "score/s01/12", bRun.ToString(CultureInfo.InvariantCulture), HttpStatusCode.Forbidden),
            ("a run with another score", "score/s01/13", aRun.ToString(CultureInfo.InvariantCulture), HttpStatusCode.Forbidden),
            ("a run of another stage", $"score/s01/{s02Score}", s02Run.ToString(CultureInfo.InvariantCulture), HttpStatusCode.Forbidden),
            ("a stage that is not shipped", "score/s99/12", aRun.ToString(CultureInfo.InvariantCulture), HttpStatusCode.NotFound),
        };
        var failures = new List<string>();
        foreach (var (name, path, runId, status) in refused)
        {
            var response = await VoteAsync(service, a, path, runId);
            string answer = await response.Content.ReadAsStringAsync();
            if (response.StatusCode != status || !answer.Contains("\"error\"", StringComparison.Ordinal)) failures.Add($"{name}: {(int)response.StatusCode} {answer}");
        }
        Assert.Empty(failures);
        // Nothing at all may exist below s01 after the refusals. They must not use up A's run
        // either, as it is voted with successfully further down.
        Assert.Null(await service.GetAsync("score/s01"));

        // A vote the tree refuses (a stale value without a merge) gives its run back.
        var stale = await service.PutAsync("score/s01/12", TestService.NextVote(null), a.AccessToken, ("If-Match", "\"stale\""), ("X-Run-Id", Id(aRun)));
        Assert.Equal(HttpStatusCode.PreconditionFailed, stale.StatusCode);
        // This succeeds only if the refused vote before it released the run. Had the claim been
        // kept, the answer would be the 403 that the next vote gets.
        Assert.Equal(HttpStatusCode.OK, (await VoteAsync(service, a, "score/s01/12", Id(aRun))).StatusCode);
        // No idempotency key is sent, so this is a new vote and not a retry, and the run is
        // already spent.
        var used = await VoteAsync(service, a, "score/s01/12", Id(aRun));
        Assert.True(used.StatusCode == HttpStatusCode.Forbidden && (await used.Content.ReadAsStringAsync()).Contains("used", StringComparison.Ordinal));
        // A retry under the first vote's key is that vote again, not another.
        int second = StageRuns.Replay("s01", StageRuns.OtherClear("s01", 12)).FinalPoints;
        // Both requests carry the same key, and both get 200 although the run can be used only
        // once. The second is answered as the first was, and the count below stays at 1.
        var keyed = await VoteAsync(service, a, $"score/s01/{second}", Id(aSecond), "retry-key-1");
        var retried = await VoteAsync(service, a, $"score/s01/{second}", Id(aSecond), "retry-key-1");
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (keyed.StatusCode, retried.StatusCode));
        Assert.Equal(1, (long)(await service.GetAsync($"score/s01/{second}/Count"))!);
        // Three votes named this run, one stale, one accepted and one too late, and just the
        // accepted one is counted.
        Assert.Equal(1, (long)(await service.GetAsync("score/s01/12/Count"))!);
    }

    /// <summary>Votes sent at once share their claims' transaction: of many naming one run, one is stored; runs of their own all are.</summary>
    [SkippableTheory]
    [InlineData(TestService.Sqlite)]
    [InlineData(TestService.Postgres)]
    public async Task OfManyVotesAtOnceNamingOneRunOneIsStored(string store)
    {
        await using var service = await StartAsync(store);
        var player = await service.SignUpAsync();
        long shared = await VerifiedRunAsync(service, player, "s01", StageRuns.BestOf("s01"));
        // Merged votes, which the tree takes all of: only the run tells them apart.
        var same = await Task.WhenAll(Enumerable.Range(0, 24).Select(i => service.PutAsync("score/s01/12", TestService.NextVote(null), player.AccessToken,
            ("If-Match", "\"any\""), ("X-Vote-Merge", "true"), ("X-Run-Id", Id(shared)), ("Idempotency-Key", $"same-{i}"))));
        // The other 23 must be told 403. A conflict or a server error caused by the race would
        // break the second count.
        Assert.Equal((1, 23), (same.Count(r => r.StatusCode == HttpStatusCode.OK), same.Count(r => r.StatusCode == HttpStatusCode.Forbidden)));

        var other = StageRuns.OtherClear("s01", 12);
        int score = StageRuns.Replay("s01", other).FinalPoints;
        var ownRuns = new List<long>();
        foreach (int k in Enumerable.Range(1, 12))
        {
            // Lowering the bit pattern of a positive float by one gives the next smaller float:
            // 40000000, which is 2, becomes 3fffffff, about 1.9999999. Each k therefore gives a
            // text of its own, and so a run id of its own.
            var run = Weaker(other, k);
            // Checks what the test rests on: if the weaker flick changed the score, the vote would
            // name the wrong path and be refused for that.
            Assert.Equal(score, StageRuns.Replay("s01", run).FinalPoints);
            ownRuns.Add(await VerifiedRunAsync(service, player, "s01", run));
        }
        var each = await Task.WhenAll(ownRuns.Select((id, i) => service.PutAsync($"score/s01/{score}", TestService.NextVote(null), player.AccessToken,
            ("If-Match", "\"any\""), ("X-Vote-Merge", "true"), ("X-Run-Id", Id(id)), ("Idempotency-Key", $"own-{i}"))));
        Assert.All(each, response => Assert.Equal(HttpStatusCode.OK, response.StatusCode));
        // Each vote was built with NextVote(null), without knowledge of the entry, so only merging
        // can bring Count to 12. A lost update would leave it lower.
        Assert.Equal(ownRuns.Count, (long)(await service.GetAsync($"score/s01/{score}/Count"))!);
    }

    /// <summary>
    /// Two instances on one database, each sent votes naming the same runs at once, in waves: each run is taken by one
    /// vote of either instance, later waves find every run used, and the entry counts exactly the runs.
    /// </summary>
    [SkippableFact]
    public async Task VotesNamingOneRunOnTwoInstancesAtOnceStoreOne()
    {
        // The first instance has to be up before the second starts, because the second reads the
        // token key from the first one's data directory. The database name is what follows the
        // "postgres:" prefix in its option.
        await using var a = await StartAsync(TestService.Postgres);
        await using var b = await StartAsync(TestService.Postgres, database: a.Options.Db["postgres:".Length..],
            tokenKey: await File.ReadAllTextAsync(Path.Combine(a.Options.DataDir, "token.key")));
        var player = await a.SignUpAsync();
        var other = StageRuns.OtherClear("s01", 12);
        int score = StageRuns.Replay("s01", other).FinalPoints;
        var runs = new List<long>();
        // The runs are recorded on the first instance only; the second one can know them just
        // through the database.
        foreach (int k in Enumerable.Range(1, 8)) runs.Add(await VerifiedRunAsync(a, player, "s01", Weaker(other, k)));
        var stored = new List<long>();
        // Each wave sends 8 runs to 2 instances, 16 votes at once and 48 in all. Wave 0 makes the
        // instances compete for unused runs, and the later waves try runs that are already spent.
        for (int wave = 0; wave < 3; wave++)
        {
            var votes = await Task.WhenAll(runs.SelectMany(id => new[] { a, b }.Select(async (service, i) =>
            {
                // The key joins run, wave and instance, so no vote passes as a retry of another.
                var response = await service.PutAsync($"score/s01/{score}", TestService.NextVote(null), player.AccessToken,
                    ("If-Match", "\"any\""), ("X-Vote-Merge", "true"), ("X-Run-Id", Id(id)), ("Idempotency-Key", $"run-{id}-{wave}-{i}"));
                // Losing the race must look like any used run, a 403. Other statuses fail at once,
                // with the run and wave in the message.
                Assert.True(response.StatusCode is HttpStatusCode.OK or HttpStatusCode.Forbidden, $"run {id}, wave {wave}: {response.StatusCode}");
                return (Run: id, response.StatusCode);
            })));
            stored.AddRange(votes.Where(vote => vote.StatusCode == HttpStatusCode.OK).Select(vote => vote.Run));
        }
        // The runs were recorded one after another, and this comparison needs their ids to rise in
        // that order. A run stored twice would appear twice in the sorted list and a run never
        // stored would be missing, so equality means exactly one vote each.
        Assert.Equal(runs, stored.Order());
        // Read from the second instance, the count must include the votes that the first one took.
        Assert.Equal(runs.Count, (long)(await b.GetAsync($"score/s01/{score}/Count"))!);
    }

    [Fact]
    public async Task WithVerificationOffAVoteNeedsNoRun()
    {
        // TestService is called directly here, without the option that the helper above turns on.
        await using var service = await TestService.StartAsync(TestService.Sqlite);
        var player = await service.SignUpAsync();
        Assert.Equal(HttpStatusCode.OK, (await VoteAsync(service, player, "score/s01/12", null)).StatusCode);
        // The check that a stage is shipped does not depend on verification, so it still gives
        // 404.
        Assert.Equal(HttpStatusCode.NotFound, (await VoteAsync(service, player, "score/s31/12", null)).StatusCode);
    }

    /// <summary>
    /// A clears s01 with 12, then B with less: the total board ranks A first whatever either reports, B's unbeatable
    /// report is answered with B's computed total, and the rows show display names.
    /// </summary>
    [SkippableTheory]
    [InlineData(TestService.Sqlite)]
    [InlineData(TestService.Postgres)]
    public async Task TheTotalIsSummedFromVerifiedBestsWhateverIsReported(string store)
    {
        await using var service = await StartAsync(store);
        var (a, b) = (await service.SignUpAsync(), await service.SignUpAsync());
        string board = "games/v1/leaderboards/" + service.Options.LeaderboardId;
        await VerifiedRunAsync(service, a, "s01", StageRuns.BestOf("s01"));
        var weak = StageRuns.OtherClear("s01", 12);
        long weakScore = StageRuns.Replay("s01", weak).FinalPoints;
        // The ranking below means something only if B's clear is worth less than A's 12.
        Assert.True(weakScore < 12);
        await VerifiedRunAsync(service, b, "s01", weak);
        // A's weaker run later keeps A's best; B's s02 clear adds to B's total.
        await VerifiedRunAsync(service, a, "s01", weak);

        // The reported score is the largest a long can hold, yet the answer is B's computed total
        // and rank 2. The report is accepted with 200 and has no effect on the board.
        var (status, reported) = await PostJsonAsync(service, b, board, new { score = long.MaxValue });
        Assert.True(status == HttpStatusCode.OK, reported.ToJsonString());
        Assert.Equal((weakScore, 2L), ((long)reported["best"]!, (long)reported["rank"]!));
        // The opposite case: a report of 0 does not lower A's total of 12 or the first place.
        var (_, aReported) = await PostJsonAsync(service, a, board, new { score = 0 });
        Assert.Equal((12L, 1L), ((long)aReported["best"]!, (long)aReported["rank"]!));

        await SetNameAsync(service, b, "Bee");
        var top = await GetAsync(service, board + "?top=10", b);
        var rows = top["entries"]!.AsArray().Select(row => ((long)row!["rank"]!, (string)row["displayName"]!, (long)row["score"]!)).ToList();
        // A never chose a name, so the generated one is read from the profile to compare with the
        // board's row.
        string aName = (string)(await GetAsync(service, "auth/v1/profile", a))["displayName"]!;
        Assert.Equal([(1L, aName, 12L), (2L, "Bee", weakScore)], rows);
        // The caller's own row comes with the list and must agree with it.
        Assert.Equal((2L, weakScore), ((long)top["own"]!["rank"]!, (long)top["own"]!["score"]!));

        long s02 = StageRuns.Replay("s02", StageRuns.BestOf("s02")).FinalPoints;
        await VerifiedRunAsync(service, b, "s02", StageRuns.BestOf("s02"));
        // B's total is now the sum of two stages. B has to pass A's 12 for this rank, so the
        // boards for s01 and s02 must keep weakScore + s02 above 12.
        var after = await GetAsync(service, board, b);
        Assert.Equal((1L, weakScore + s02), ((long)after["own"]!["rank"]!, (long)after["own"]!["score"]!));
    }

    [Fact]
    public async Task ADisplayNameIsSetWithinItsRules()
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite);
        var player = await service.SignUpAsync();
        // The names are set one after another on one account, and the order matters: the last
        // accepted one, Zoë_42, comes before all the refused ones and is what the profile must
        // show at the end.
        var cases = new (string Name, HttpStatusCode Status)[]
        {
            ("Ada", HttpStatusCode.OK),
            ("  Ada Lovelace  ", HttpStatusCode.OK),
            ("Zoë_42", HttpStatusCode.OK),
            ("", HttpStatusCode.BadRequest),
            ("   ", HttpStatusCode.BadRequest),
            (new string('a', 21), HttpStatusCode.BadRequest),
            ("<script>", HttpStatusCode.BadRequest),
            ("tab\there", HttpStatusCode.BadRequest),
        };
        var failures = new List<string>();
        foreach (var (name, status) in cases)
        {
            var request = new HttpRequestMessage(HttpMethod.Put, "auth/v1/profile") { Content = JsonContent.Create(new { displayName = name }) };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.AccessToken);
            var response = await service.Http.SendAsync(request);
            string answer = await response.Content.ReadAsStringAsync();
            if (response.StatusCode != status || (status != HttpStatusCode.OK && !answer.Contains("\"error\"", StringComparison.Ordinal)))
                failures.Add($"\"{name}\": {(int)response.StatusCode} {answer}");
        }
        Assert.Empty(failures);
        // A refused name must leave the earlier one in place, so five refusals later this is still
        // the third name.
        Assert.Equal("Zoë_42", (string)(await GetAsync(service, "auth/v1/profile", player))["displayName"]!);
        Assert.Equal(HttpStatusCode.Unauthorized, (await service.Http.GetAsync("auth/v1/profile")).StatusCode);
    }

    /// <summary>
    /// A refresh token used twice revokes the account's sessions: the access token the first use gave stops working at
    /// once, on this instance and (on PostgreSQL) on another instance of the community; a new sign-in works.
    /// </summary>
    [SkippableTheory]
    [InlineData(TestService.Sqlite)]
    [InlineData(TestService.Postgres)]
    public async Task ARevokedSessionsAccessTokensStopAtOnce(string store)
    {
        await using var first = await StartAsync(store);
        // On SQLite there is no second instance. Disposing a null variable does nothing, and the
        // checks on it below are skipped.
        await using var second = store == TestService.Postgres
            ? await StartAsync(store, database: first.Options.Db["postgres:".Length..],
                tokenKey: await File.ReadAllTextAsync(Path.Combine(first.Options.DataDir, "token.key")))
            : null;
        string email = $"stolen-{Guid.NewGuid():N}@test.invalid", password = "password-stolen";
        // Signs up by hand because the test needs the raw refresh token, and the email and
        // password again for the sign-in at the end.
        var signedUp = await first.Http.PostAsJsonAsync("auth/v1/signup", new { email, password });
        string refresh = (string)JsonNode.Parse(await signedUp.Content.ReadAsStringAsync())!["refreshToken"]!;
        // The first use of the refresh token succeeds and gives the access token whose fate is
        // followed from here on.
        var (_, thief) = await PostJsonAsync(first, null, "auth/v1/token", new { refreshToken = refresh });
        string stolenAccess = (string)thief["accessToken"]!;
        Assert.Equal(HttpStatusCode.OK, (await ProfileStatusAsync(first, stolenAccess)));
        // Shows that the second instance accepts the token to begin with. A later 401 there then
        // comes from the revocation and not from a differing key.
        if (second is not null) Assert.Equal(HttpStatusCode.OK, await ProfileStatusAsync(second, stolenAccess));

        // The same refresh token a second time: the request itself is refused, and it also ends
        // the sessions of the account.
        var (reuse, _) = await PostJsonAsync(first, null, "auth/v1/token", new { refreshToken = refresh });
        Assert.Equal(HttpStatusCode.Unauthorized, reuse);
        // On the instance that saw the reuse there is no waiting; the very next request must fail.
        Assert.Equal(HttpStatusCode.Unauthorized, await ProfileStatusAsync(first, stolenAccess));
        if (second is not null)
        {
            // The other instance hears of it through the database; a bounded wait for the notification.
            var status = HttpStatusCode.OK;
            // Asks up to 100 times with 50 ms between, so about five seconds plus the requests.
            // The loop ends at the first answer other than 200, and the assertion below then
            // requires that it be a 401.
            for (int i = 0; i < 100 && status == HttpStatusCode.OK; i++)
            {
                status = await ProfileStatusAsync(second, stolenAccess);
                if (status == HttpStatusCode.OK) await Task.Delay(50);
            }
            Assert.Equal(HttpStatusCode.Unauthorized, status);
        }
        // Puts a few milliseconds between the revocation and the new sign-in, so that the two do
        // not fall on the same instant.
        await Task.Delay(5);
        var (signIn, fresh) = await PostJsonAsync(first, null, "auth/v1/signin", new { email, password });
        Assert.Equal(HttpStatusCode.OK, signIn);
        // The revocation must reach only the old sessions; the account itself stays usable.
        Assert.Equal(HttpStatusCode.OK, await ProfileStatusAsync(first, (string)fresh["accessToken"]!));
    }

    private static string Id(long runId) => runId.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The profile needs a sign-in, so its status tells whether the service still accepts the
    /// token: 200 if it does, 401 if not.
    /// </summary>
    private static async Task<HttpStatusCode> ProfileStatusAsync(TestService service, string accessToken)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "auth/v1/profile");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
        return (await service.Http.SendAsync(request)).StatusCode;
    }

    /// <summary>
    /// Records a run and returns its id for use in a vote. The run must clear its stage, as a lost
    /// try gets no id and fails the assertion. The score shown is taken from a local replay, so the
    /// service agrees with it. The same text from the same player gives the id it had before.
    /// </summary>
    internal static async Task<long> VerifiedRunAsync(TestService service, Session player, string stage, Run run)
    {
        var (status, body) = await PostRunAsync(service, player, stage, run.ToText(), StageRuns.Replay(stage, run).FinalPoints);
        Assert.True(status == HttpStatusCode.OK && body["runId"] is not null, body.ToJsonString());
        return (long)body["runId"]!;
    }

    private static Task<(HttpStatusCode, JsonNode)> PostRunAsync(TestService service, Session player, string stage, string run, long shown) =>
        PostJsonAsync(service, player, "runs/v1", new { stage, run, shown = new { finalScore = shown } });

    /// <summary>
    /// A null player sends the request without an Authorization header. The answer is parsed
    /// whatever its status is, so refusals must have a JSON body too; an empty one would throw here
    /// instead of reaching the caller's checks.
    /// </summary>
    private static async Task<(HttpStatusCode, JsonNode)> PostJsonAsync(TestService service, Session? player, string url, object body)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = JsonContent.Create(body) };
        if (player is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.AccessToken);
        var response = await service.Http.SendAsync(request);
        return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!);
    }

    /// <summary>
    /// For requests that are expected to succeed: any other status fails the test with the body as
    /// its message. Tests of refusals call the client directly.
    /// </summary>
    private static async Task<JsonNode> GetAsync(TestService service, string url, Session player)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.AccessToken);
        var response = await service.Http.SendAsync(request);
        string answer = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, answer);
        return JsonNode.Parse(answer)!;
    }

    private static async Task SetNameAsync(TestService service, Session player, string name)
    {
        var request = new HttpRequestMessage(HttpMethod.Put, "auth/v1/profile") { Content = JsonContent.Create(new { displayName = name }) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.AccessToken);
        Assert.Equal(HttpStatusCode.OK, (await service.Http.SendAsync(request)).StatusCode);
    }

    /// <summary>The same clear with its first flick's power <paramref name="bits"/> bits weaker: a run of its own, which the roll does not feel.</summary>
    private static Run Weaker(Run run, int bits) => run with
    {
        Flicks = run.Flicks.Select((f, i) => i == 0 ? f with { Power = BitConverter.UInt32BitsToSingle(BitConverter.SingleToUInt32Bits(f.Power) - (uint)bits) } : f).ToArray(),
    };

    /// <summary>
    /// Casts a vote built as for a new entry. A null run id or key leaves its header out
    /// altogether, which is how the tests send a vote without a run, or one that is not marked as a
    /// retry.
    /// </summary>
    private static Task<HttpResponseMessage> VoteAsync(TestService service, Session player, string path, string? runId, string? key = null)
    {
        var headers = new List<(string, string)>();
        if (runId is not null) headers.Add(("X-Run-Id", runId));
        if (key is not null) headers.Add(("Idempotency-Key", key));
        return service.PutAsync(path, TestService.NextVote(null), player.AccessToken, [.. headers]);
    }
}
