/*
 * Runs the stage upload from drawing to listing against a service that lives for one test. xUnit
 * makes a new instance of the class for each test, so InitializeAsync gives each an empty
 * database, and the stage numbers asserted here start at 1. Drawing writes a small stage, Proof
 * solves it for the run an upload must carry, and UploaderAsync signs up an account and hands its
 * token to the upload client.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Tumble.Platform;
using Tumble.Rules.Solving;
using Tumble.Server;
using Tumble.Stage;

namespace Tumble.Cloud.Tests;

/// <summary>The upload and community clients against the real online service, in process on 127.0.0.1 with SQLite.</summary>
public sealed class RealServiceTests : IAsyncLifetime
{
    private const string Pass = "pass42";
    private OnlineServiceHandle _service = null!;
    private string _dataDir = null!;

    public async Task InitializeAsync()
    {
        _dataDir = Directory.CreateTempSubdirectory("tumble-cloud-").FullName;
        // No address is asked for, so the tests must read it from the handle's BaseUrl.
        _service = await OnlineService.StartAsync(new ServerOptions { DataDir = _dataDir, UploadPass = Pass }, logging: _ => { });
    }

    public async Task DisposeAsync()
    {
        // The service stops before its folder goes, as its database files may be open until then.
        await _service.DisposeAsync();
        Directory.Delete(_dataDir, recursive: true);
    }

    private Task<Uri> Address => Task.FromResult(new Uri(_service.BaseUrl));

    /// <summary>A new account's access token, as the game's accounts client holds it.</summary>
    private async Task<Func<Task<string?>>> SignedInAsync()
    {
        using var http = new HttpClient { BaseAddress = new Uri(_service.BaseUrl + "/") };
        // A new GUID in the address keeps sign-ups within one test from meeting the same account.
        var response = await http.PostAsJsonAsync("auth/v1/signup", new { email = $"{Guid.NewGuid():N}@test.invalid", password = "a long password" });
        response.EnsureSuccessStatusCode();
        string token = (string)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["accessToken"]!;
        // The token is read once and the same one is given on each call; nothing here renews it.
        return () => Task.FromResult<string?>(token);
    }

    private async Task<StageUploadClient> UploaderAsync(string pass = Pass) => new(Address, pass) { AccessToken = await SignedInAsync() };

    /// <summary>The title and the run that clears the drawing, as a test play leaves them.</summary>
    private static UploadProof Proof(string text)
    {
        // A drawing that cannot be solved fails here with the solver's reason, before anything is
        // sent.
        Assert.True(new StageSolver().TrySolve(text, out var solution, out var error), error);
        return new UploadProof("Three in a row", solution!.Run!.ToText());
    }

    /// <summary>What the editor writes for a start, two floors and the goal in a row.</summary>
    private static string Drawing(string flicks)
    {
        // The first index is the column: four cells side by side are listed later as 6 wide and 3
        // high, two more each way than was drawn.
        var grid = new int[32, 32];
        grid[16, 16] = TileRules.Start;
        grid[17, 16] = grid[18, 16] = TileRules.Floor;
        grid[19, 16] = TileRules.Goal;
        return StageTextWriter.Write(grid, flicks, 1, 2, "\n");
    }

    [Fact]
    public async Task TheServiceTakesTheEditorsFormAndKeepsTheTextAsSent()
    {
        using var upload = await UploaderAsync();
        using var community = new CommunityStagesClient(Address);
        var result = await upload.Upload(Drawing("4"), Proof(Drawing("4")));
        Assert.Equal((null, "uploaded as stage 1"), (result.Error, result.Body));

        var page = await community.List(new CommunityQuery(Count: 10));
        var listed = Assert.Single(page.Stages);
        Assert.Equal((1L, "Three in a row", 6, 3), (listed.Id, listed.Title, listed.Width, listed.Height));
        Assert.StartsWith("Player", listed.Author);
        // Compared as a whole string, so a service that rewrote the text, even its line ends,
        // would fail here.
        Assert.Equal(Drawing("4"), (await community.Get(1)).Text);
    }

    [Fact]
    public async Task AWrongPassAndABrokenStageAreRefusedWithTheServersLine()
    {
        // Each refusal breaks one condition alone. This client is signed in but has the wrong
        // pass; the next has the right pass and no account.
        using var wrong = await UploaderAsync("nope!!");
        Assert.Equal("HTTP 403 Forbidden: refused: wrong pass", (await wrong.Upload(Drawing("4"), Proof(Drawing("4")))).Error);

        using var anonymous = new StageUploadClient(Address, Pass);
        Assert.Equal("HTTP 401 Unauthorized: refused: sign in to upload a stage", (await anonymous.Upload(Drawing("4"), Proof(Drawing("4")))).Error);

        using var upload = await UploaderAsync();
        Assert.Equal("HTTP 400 Bad Request: refused: the upload has no run; clear the stage in test play first", (await upload.Upload(Drawing("4"))).Error);
        // Proof asserts that its own text can be solved, so the run comes from the sound drawing
        // and only the stage text sent is at fault.
        var empty = await upload.Upload(Drawing(""), Proof(Drawing("4")));
        Assert.StartsWith("HTTP 400 Bad Request: refused: line 1, column 1", empty.Error);
    }

    [Fact]
    public async Task TwoQuickUploadsAreEachAnswered()
    {
        using var upload = await UploaderAsync();
        // Both uploads start before either is awaited, so which becomes stage 1 is not fixed; the
        // answers are sorted before they are compared.
        var results = await Task.WhenAll(upload.Upload(Drawing("3"), Proof(Drawing("3"))), upload.Upload(Drawing("5"), Proof(Drawing("5"))));
        Assert.Equal(["uploaded as stage 1", "uploaded as stage 2"], results.Select(r => r.Body).Order());
    }
}
