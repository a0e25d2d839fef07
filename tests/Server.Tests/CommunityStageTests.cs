/*
 * Drives the stages API over HTTP: uploading, par, lists, marks and moderation. Each test starts
 * its own TestService with limits wide enough for its requests, or narrow enough to be hit, and
 * signs up the accounts it needs. The helpers imported from StageUploads make the runs and send
 * uploads and marks, while those at the end of the class build run bodies, check for success and
 * read lists. Expected pars come from the content directory and from StageSolver, so the server's
 * answers are compared with a separate calculation.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tumble.Rules;
using Tumble.Rules.Solving;
using Tumble.Server.Tests.Support;
using static Tumble.Server.Tests.Support.StageUploads;

namespace Tumble.Server.Tests;

/// <summary>Community stages: uploads proven by a signed-in author's replayed clear, their par, the list and what players do with them.</summary>
public sealed class CommunityStageTests
{
    /// <summary>
    /// The two corridors differ by a single 02 tile. That is enough to make them different stages,
    /// so a run made for one serves as a wrong run for the other.
    /// </summary>
    private const string Corridor = "5 1 2\n00 00 00 00 00\n00 01 02 03 00\n00 00 00 00 00\n";
    private const string LongCorridor = "5 1 2\n00 00 00 00 00 00\n00 01 02 02 03 00\n00 00 00 00 00 00\n";
    /// <summary>
    /// A 04 tile stands between 01 and 03. The upload test checks with the solver that this stage
    /// is not found clearable.
    /// </summary>
    private const string Walled = "3 1 2\n00 00 00 00 00\n00 01 04 03 00\n00 00 00 00 00\n";
    private const string AdminKey = "moderators-key-for-tests";

    [SkippableTheory]
    [InlineData(TestService.Sqlite)]
    [InlineData(TestService.Postgres)]
    public async Task AnUploadNeedsAnAccountATitleAndItsOwnClearingRun(string store)
    {
        // The limit is raised because all the uploads below come within moments, and a 429 would
        // hide the answer a case is after.
        await using var service = await TestService.StartAsync(store, options => options.UploadsPerMinute = 1000);
        var author = await service.SignUpAsync();
        string run = ClearingRun(LongCorridor);
        var cases = new (string Case, string? Token, string Text, string? Title, string? Run, HttpStatusCode Status, string Answer)[]
        {
            ("no account", null, LongCorridor, "Corridor", run, HttpStatusCode.Unauthorized, "refused: sign in to upload a stage"),
            ("a token that is not one", "not-a-token", LongCorridor, "Corridor", run, HttpStatusCode.Unauthorized, "refused: sign in to upload a stage"),
            ("no run", author.AccessToken, LongCorridor, "Corridor", null, HttpStatusCode.BadRequest, "refused: the upload has no run"),
            ("a run of another text", author.AccessToken, LongCorridor, "Corridor", ClearingRun(Corridor), HttpStatusCode.UnprocessableEntity,
                "refused: the run does not replay on this stage: the run was played on another version of this stage"),
            ("a run that stops short", author.AccessToken, LongCorridor, "Corridor", RunThatStopsShort(LongCorridor, RollDirection.PlusX),
                HttpStatusCode.UnprocessableEntity, "refused: the run does not clear the stage"),
            ("a forged run", author.AccessToken, LongCorridor, "Corridor", "run1 forged", HttpStatusCode.UnprocessableEntity, "refused: the run does not replay on this stage: "),
            ("an impossible stage", author.AccessToken, Walled, "Walled", ClearingRun(Corridor), HttpStatusCode.UnprocessableEntity, "refused: the run does not replay"),
            ("no title", author.AccessToken, LongCorridor, null, run, HttpStatusCode.BadRequest, "refused: the title must have 1 to 40 characters"),
            ("a blank title", author.AccessToken, LongCorridor, "   ", run, HttpStatusCode.BadRequest, "refused: the title must have 1 to 40 characters"),
            ("a title of 41", author.AccessToken, LongCorridor, new string('x', 41), run, HttpStatusCode.BadRequest, "refused: the title must have 1 to 40 characters"),
            ("a title with a line break", author.AccessToken, LongCorridor, "two\nlines", run, HttpStatusCode.BadRequest, "refused: the title must not hold control characters"),
            ("a bad stage", author.AccessToken, "3 1 2\n00 zz\n", "Bad", run, HttpStatusCode.BadRequest, "refused: line 2, column"),
            ("a title of 40", author.AccessToken, LongCorridor, new string('é', 40), run, HttpStatusCode.OK, "uploaded as stage 1"),
        };
        foreach (var (name, token, text, title, proof, status, answer) in cases)
        {
            var (response, body) = await UploadAsync(service, token, text, title, proof);
            // The message carries the case's name with the real status and body, since all cases
            // share this one assertion.
            Assert.True(response.StatusCode == status && body.StartsWith(answer, StringComparison.Ordinal), $"{name}: {(int)response.StatusCode} {body}");
        }
        // Confirms what the impossible stage case takes for granted: the solver gives either no
        // result or one that is not clearable. That is also why the case borrows the run of
        // another stage.
        Assert.False(new StageSolver().TrySolve(Walled, out var walled, out _) && walled!.Clearable);
        var list = JsonNode.Parse(await service.Http.GetStringAsync("stages/v1"))!["stages"]!.AsArray();
        // Single fails on more than one entry, so it shows that no refused upload was stored. The
        // title of 40 letters takes 80 bytes in UTF-8 and comes back whole, so the limit counts
        // characters and not bytes.
        Assert.Equal(new string('é', 40), (string)Assert.Single(list)!["title"]!);
    }

    /// <summary>
    /// Two limits on two services: wrong passes are counted per address, and uploads per minute.
    /// </summary>
    [SkippableTheory]
    [InlineData(TestService.Sqlite)]
    [InlineData(TestService.Postgres)]
    public async Task WrongPassesAndUploadsAreLimited(string store)
    {
        await using var service = await TestService.StartAsync(store, options =>
        {
            // The setting for failed sign-ins also bounds wrong upload passes, so three of those
            // lock the address.
            options.SignInFailuresPerAddress = 3;
            options.UploadsPerMinute = 2;
        });
        var author = await service.SignUpAsync();
        string run = ClearingRun(Corridor);
        // The third wrong pass still gets 403 although only 2 uploads a minute are allowed, so
        // uploads refused for their pass do not run into the upload limit.
        for (int i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.Forbidden, (await UploadAsync(service, author.AccessToken, Corridor, run: run, pass: "wrong")).Response.StatusCode);
        // Leaves the pass at the helper's default, with which uploads succeed in the other tests.
        // It is refused because of the three failures before it.
        var (locked, lockedBody) = await UploadAsync(service, author.AccessToken, Corridor, run: run);
        Assert.Equal((HttpStatusCode.TooManyRequests, "refused: too many wrong passes; try again later"), (locked.StatusCode, lockedBody));

        // A second service is needed because the first one's address is locked by now, and that
        // answer would mask the upload limit.
        await using var open = await TestService.StartAsync(store, options =>
        {
            options.UploadPass = "";
            options.UploadsPerMinute = 2;
        });
        var player = await open.SignUpAsync();
        // Without an UploadPass setting the pass field is not looked at.
        for (int i = 0; i < 2; i++) Assert.Equal(HttpStatusCode.OK, (await UploadAsync(open, player.AccessToken, Corridor, run: run, pass: "")).Response.StatusCode);
        // The third upload within the minute, one over the limit of 2. It is as valid as the two
        // before, so only the count can refuse it.
        var (limited, body) = await UploadAsync(open, player.AccessToken, Corridor, run: run);
        Assert.Equal((HttpStatusCode.TooManyRequests, "refused: too many uploads; try again later"), (limited.StatusCode, body));
    }

    [SkippableTheory]
    [InlineData(TestService.Sqlite)]
    [InlineData(TestService.Postgres)]
    public async Task EveryShippedStageUploadedGetsTheSolversOptimumAsItsPar(string store)
    {
        // One author uploads the whole content directory, so both the limit per minute and the one
        // per day have to be lifted.
        await using var service = await TestService.StartAsync(store, options => options.UploadsPerMinute = options.UploadsPerDay = 1000);
        var author = await service.SignUpAsync();
        string content = Path.Combine(Postgres.RepoRoot(), "content");
        // Each line starts with a stage's name and its optimum, parted by a space; anything after
        // that is ignored. A name listed twice makes ToDictionary throw. The stages tested are
        // those named here, so a stage file missing from the list is not covered.
        var optimum = File.ReadLines(Path.Combine(content, "optimal.txt")).Select(line => line.Split(' '))
            .ToDictionary(entry => entry[0], entry => long.Parse(entry[1], CultureInfo.InvariantCulture));
        // Keeps the id the server gave to each name, so that the pars can be matched with the list
        // after everything has been uploaded.
        var ids = new Dictionary<string, long>();
        foreach (var (stage, _) in optimum)
            ids[stage] = await UploadClearedAsync(service, author, File.ReadAllText(Path.Combine(content, stage + ".txt")), stage);
        foreach (var (stage, id) in ids)
        {
            var info = await ParAsync(service, id);
            // State and value are checked together, and the message shows the stage's name with
            // the full answer.
            Assert.True((string)info["parState"]! == "known" && (long)info["par"]! == optimum[stage], $"{stage}: {info.ToJsonString()}");
            // Solves the stage again in the test for the figures that optimal.txt is not asked
            // for: the fewest flicks and whether all stars can be had.
            var solution = new StageSolver().Solve(ReadStage(Path.Combine(content, stage + ".txt")));
            // Null means that the board has no stars, which must stay distinct from false, where
            // there are stars but not all can be reached.
            bool? allStars = solution.StarsOnBoard > 0 ? solution.AllStarsReachable : null;
            Assert.Equal((solution.FewestFlicks, allStars), ((int)info["fewestFlicks"]!, (bool?)info["allStars"]));
        }
    }

    [Fact]
    public async Task AParOverTheSolversBudgetIsUnknown()
    {
        // With a budget of one state the solver cannot finish even this small corridor. The upload
        // must still succeed, and the par is reported as unknown with no value instead of a guess.
        await using var service = await TestService.StartAsync(TestService.Sqlite, options => options.ParMaxStates = 1);
        var author = await service.SignUpAsync();
        long id = await UploadClearedAsync(service, author, LongCorridor);
        var info = await ParAsync(service, id);
        Assert.Equal("unknown", (string)info["parState"]!);
        Assert.Null(info["par"]);
    }

    /// <summary>
    /// One long story, because each part builds on the counts left by the one before: refused marks
    /// first, then plays, clears and likes, then the sorted lists, and at last reports and
    /// moderation.
    /// </summary>
    [SkippableTheory]
    [InlineData(TestService.Sqlite)]
    [InlineData(TestService.Postgres)]
    public async Task PlaysClearsLikesAndReportsCountOncePerAccountAndSortTheList(string store)
    {
        await using var service = await TestService.StartAsync(store, options =>
        {
            options.UploadsPerMinute = 100;
            options.ReportsToHide = 2;
            options.AdminKey = AdminKey;
        });
        var author = await service.SignUpAsync();
        // Gives the author a display name before the uploads; the stage's info is checked for it
        // further down.
        var named = new HttpRequestMessage(HttpMethod.Put, "auth/v1/profile") { Content = new StringContent("{\"displayName\":\"Stage Maker\"}", System.Text.Encoding.UTF8, "application/json") };
        named.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", author.AccessToken);
        Assert.True((await service.Http.SendAsync(named)).IsSuccessStatusCode);
        var players = new[] { await service.SignUpAsync(), await service.SignUpAsync(), await service.SignUpAsync() };
        // The upload order decides the expected lists: ids rise from easy to hard to quiet, and
        // equal counts are listed newest first. Easy and quiet have the same text, so an upload
        // may repeat a stage that exists.
        long easy = await UploadClearedAsync(service, author, Corridor, "Easy");
        long hard = await UploadClearedAsync(service, author, LongCorridor, "Hard");
        long quiet = await UploadClearedAsync(service, author, Corridor, "Quiet");

        // The like needs a clear, and a clear needs a run that clears this stage.
        Assert.Equal(HttpStatusCode.Unauthorized, (await MarkAsync(service, null, easy, "play")).Response.StatusCode);
        // This player has not cleared the stage yet. The same kind of request succeeds later, on
        // the hard stage, once a clear is recorded.
        Assert.Equal(HttpStatusCode.Forbidden, (await MarkAsync(service, players[0].AccessToken, easy, "like")).Response.StatusCode);
        // The run was made on the long corridor and stops short even there, so it cannot count as
        // a clear of this stage.
        var forged = await MarkAsync(service, players[0].AccessToken, easy, "clear", Run(RunThatStopsShort(LongCorridor, RollDirection.PlusX)));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, forged.Response.StatusCode);
        Assert.Contains("\"error\"", forged.Body, StringComparison.Ordinal);
        // Text that is not JSON, a run that is not a string, and JSON that is no object are bad
        // requests. A run of 9000 characters is refused for its size with 413.
        foreach (var (body, status) in new[] { ("not json", HttpStatusCode.BadRequest), ("{\"run\": 5}", HttpStatusCode.BadRequest), ("[]", HttpStatusCode.BadRequest),
                     ("{\"run\": \"" + new string('x', 9000) + "\"}", HttpStatusCode.RequestEntityTooLarge) })
        {
            var (response, answer) = await MarkAsync(service, players[0].AccessToken, easy, "clear", body);
            Assert.True(response.StatusCode == status && answer.Contains("\"error\"", StringComparison.Ordinal), $"{body[..Math.Min(20, body.Length)]}: {(int)response.StatusCode} {answer}");
        }
        // An unknown mark and an unknown stage both give 404, the second with a mark that is
        // otherwise valid. Id 99 is free, as three stages exist.
        Assert.Equal(HttpStatusCode.NotFound, (await MarkAsync(service, players[0].AccessToken, easy, "bless")).Response.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await MarkAsync(service, players[0].AccessToken, 99, "play")).Response.StatusCode);

        foreach (var player in players)
        {
            // Each mark is sent twice to show that repeats do not count: the hard stage gets six
            // play requests from three players and must end with 3 plays.
            for (int twice = 0; twice < 2; twice++)
            {
                await Ok(MarkAsync(service, player.AccessToken, easy, "play"));
                await Ok(MarkAsync(service, player.AccessToken, easy, "clear", Run(ClearingRun(Corridor))));
                await Ok(MarkAsync(service, player.AccessToken, hard, "play"));
            }
        }
        // Only two of the three players clear and like the hard stage, which sets its clear rate
        // to 2 of 3 and puts it alone at the top by likes.
        foreach (var player in players[..2])
        {
            await Ok(MarkAsync(service, player.AccessToken, hard, "clear", Run(ClearingRun(LongCorridor))));
            await Ok(MarkAsync(service, player.AccessToken, hard, "like"));
        }
        // Read with the first player's token, because the "mine" part tells what the asking
        // account has done. This player played, cleared and liked but did not report.
        var mine = await InfoAsync(service, hard, players[0].AccessToken);
        Assert.Equal((3L, 2L, 2L), ((long)mine["plays"]!, (long)mine["clears"]!, (long)mine["likes"]!));
        Assert.Equal("{\"played\":true,\"cleared\":true,\"liked\":true,\"reported\":false}", mine["mine"]!.ToJsonString());
        // The author's display name, as the leaderboard shows it.
        Assert.Equal("Stage Maker", (string)mine["author"]!);

        Assert.Equal([quiet, hard, easy], await IdsAsync(service, "stages/v1?sort=new"));
        // A small stage's text comes with the list, for its map.
        Assert.Equal(LongCorridor, (string)JsonNode.Parse(await service.Http.GetStringAsync("stages/v1?sort=plays&count=1"))!["stages"]![0]!["text"]!);
        // Easy and hard both have 3 plays, so the newer one, hard, comes first; quiet has none.
        Assert.Equal([hard, easy, quiet], await IdsAsync(service, "stages/v1?sort=plays"));
        // Hard has 2 likes. Quiet and easy have none, and quiet is the newer of the two.
        Assert.Equal([hard, quiet, easy], await IdsAsync(service, "stages/v1?sort=likes"));
        // Hardest first: two of three players cleared the long corridor, all of them the short one; the unplayed one last.
        Assert.Equal([hard, easy, quiet], await IdsAsync(service, "stages/v1?sort=clearRate"));
        Assert.Equal([hard], await IdsAsync(service, "stages/v1?sort=plays&offset=0&count=1"));
        var page = JsonNode.Parse(await service.Http.GetStringAsync("stages/v1?sort=plays&offset=1&count=1"))!;
        // The second entry by plays is easy. One entry from offset 1 makes the next page start at
        // 1 + 1 = 2.
        Assert.Equal((easy, 2), ((long)page["stages"]![0]!["id"]!, (int)page["nextOffset"]!));
        // Out-of-range or unreadable values are refused rather than clamped: 101 is over the
        // highest count and 0 is under the lowest. Asking for one's own stages without a token is
        // a matter of signing in, hence 401.
        foreach (var (bad, status) in new[] { ("sort=hot", HttpStatusCode.BadRequest), ("offset=-1", HttpStatusCode.BadRequest), ("count=0", HttpStatusCode.BadRequest),
                     ("count=101", HttpStatusCode.BadRequest), ("before=x", HttpStatusCode.BadRequest), ("mine=1", HttpStatusCode.Unauthorized) })
        {
            var response = await service.Http.GetAsync("stages/v1?" + bad);
            Assert.True(response.StatusCode == status, bad);
            Assert.Contains("\"error\"", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }

        // Two distinct reports hide a stage from everyone but its author until a moderator restores it.
        await Ok(MarkAsync(service, players[0].AccessToken, easy, "report"));
        // The same account reports again. The request succeeds but adds nothing, so the stage
        // stays listed below the limit of 2.
        await Ok(MarkAsync(service, players[0].AccessToken, easy, "report"));
        Assert.Contains(easy, await IdsAsync(service, "stages/v1"));
        // The second account brings the reports to ReportsToHide, and the stage leaves the list at
        // once.
        await Ok(MarkAsync(service, players[1].AccessToken, easy, "report"));
        Assert.DoesNotContain(easy, await IdsAsync(service, "stages/v1"));
        // A hidden stage cannot be fetched by its id either; the answer is the same 404 as for one
        // that does not exist.
        Assert.Equal(HttpStatusCode.NotFound, (await service.Http.GetAsync($"stages/v1/{easy}")).StatusCode);
        Assert.Contains(easy, await IdsAsync(service, "stages/v1?mine=1", author.AccessToken));
        // A wrong key must leave the stage hidden. The restore that follows carries the right key
        // and no account token, so moderation depends on the key alone.
        Assert.Equal(HttpStatusCode.Forbidden, (await MarkAsync(service, null, easy, "restore", adminKey: "guess")).Response.StatusCode);
        await Ok(MarkAsync(service, null, easy, "restore", adminKey: AdminKey));
        Assert.Contains(easy, await IdsAsync(service, "stages/v1"));
        Assert.Equal(Corridor, await service.Http.GetStringAsync($"stages/v1/{easy}"));

        // Built by hand because a delete is no mark. The key travels in the X-Admin-Key header.
        var delete = new HttpRequestMessage(HttpMethod.Delete, $"stages/v1/{quiet}");
        delete.Headers.Add("X-Admin-Key", AdminKey);
        Assert.Equal(HttpStatusCode.OK, (await service.Http.SendAsync(delete)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await service.Http.GetAsync($"stages/v1/{quiet}/info")).StatusCode);
    }

    /// <summary>
    /// The service is started without an admin key. The stage does exist, so the refusal is about
    /// moderation itself and not about a missing stage.
    /// </summary>
    [Fact]
    public async Task ModerationIsOffWithoutAnAdminKey()
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite);
        var author = await service.SignUpAsync();
        long id = await UploadClearedAsync(service, author, Corridor);
        var (response, body) = await MarkAsync(service, null, id, "restore", adminKey: "");
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Contains("moderation is off", body, StringComparison.Ordinal);
    }

    /// <summary>
    /// Wraps a run in the JSON body that a clear expects. The parameter's name becomes the
    /// property's name, so renaming it would change the request.
    /// </summary>
    private static string Run(string run) => JsonSerializer.Serialize(new { run });

    /// <summary>
    /// Takes the request's task so that it can be wrapped around a call to MarkAsync. On failure
    /// the server's answer becomes the assertion message.
    /// </summary>
    private static async Task Ok(Task<(HttpResponseMessage Response, string Body)> request)
    {
        var (response, body) = await request;
        Assert.True(response.IsSuccessStatusCode, body);
    }

    /// <summary>
    /// Returns the ids in the order the server listed them, so callers can compare sorting as well
    /// as content. The token is needed only for lists that depend on who asks, such as mine=1.
    /// </summary>
    private static async Task<long[]> IdsAsync(TestService service, string path, string? token = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (token is not null) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        var response = await service.Http.SendAsync(request);
        string body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, body);
        return JsonNode.Parse(body)!["stages"]!.AsArray().Select(stage => (long)stage!["id"]!).ToArray();
    }

    /// <summary>
    /// Parses a shipped stage with the shared tile rules, for the solver to work on. If the text
    /// cannot be parsed, the parser's error is shown as the reason for the failure.
    /// </summary>
    private static Tumble.Stage.StageText ReadStage(string path)
    {
        Assert.True(Tumble.Stage.StageText.Parse(File.ReadAllText(path), Tumble.Stage.TileRules.Lookup(), out var stage, out var error), error);
        return stage;
    }
}
