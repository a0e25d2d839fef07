/*
 * Runs StageUploadClient and CommunityStagesClient end to end against an OnlineService started
 * inside the test process. xUnit creates a new class instance for each test, so InitializeAsync
 * gives each one its own service and empty data folder, and stage numbers begin at 1 again.
 * Drawing makes the text that is uploaded, and the tests compare the answers and the community
 * listing with it.
 */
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
        _service = await OnlineService.StartAsync(new ServerOptions { DataDir = _dataDir, UploadPass = Pass }, logging: _ => { });
    }

    public async Task DisposeAsync()
    {
        // The service has to stop before its folder goes, since a database file still held open
        // could make the recursive delete fail.
        await _service.DisposeAsync();
        Directory.Delete(_dataDir, recursive: true);
    }

    private Task<Uri> Address => Task.FromResult(new Uri(_service.BaseUrl));

    /// <summary>What the editor writes for a start, two floors and the goal in a row.</summary>
    private static string Drawing(string flicks)
    {
        var grid = new int[32, 32];
        grid[16, 16] = TileRules.Start;
        grid[17, 16] = grid[18, 16] = TileRules.Floor;
        grid[19, 16] = TileRules.Goal;
        return StageTextWriter.Write(grid, flicks, 1, 2, "\n");
    }

    [Fact]
    public async Task TheServiceTakesTheEditorsFormAndKeepsTheTextAsSent()
    {
        using var upload = new StageUploadClient(Address, Pass);
        using var community = new CommunityStagesClient(Address);
        var result = await upload.Upload(Drawing("4"));
        Assert.Equal((null, "uploaded as stage 1"), (result.Error, result.Body));

        var page = await community.List(null, 10);
        Assert.Equal(1L, Assert.Single(page.Stages).Id);
        Assert.Equal(Drawing("4"), (await community.Get(1)).Text);
    }

    [Fact]
    public async Task AWrongPassAndABrokenStageAreRefusedWithTheServersLine()
    {
        using var wrong = new StageUploadClient(Address, "nope!!");
        Assert.Equal("HTTP 403 Forbidden: refused: wrong pass", (await wrong.Upload(Drawing("4"))).Error);

        using var upload = new StageUploadClient(Address, Pass);
        // Without flicks the text is refused at its very first position, which shows that the
        // refusal comes from reading the stage and not from the pass.
        var empty = await upload.Upload(Drawing(""));
        Assert.StartsWith("HTTP 400 Bad Request: refused: line 1, column 1", empty.Error);
    }

    [Fact]
    public async Task TwoQuickUploadsAreEachAnswered()
    {
        using var upload = new StageUploadClient(Address, Pass);
        var results = await Task.WhenAll(upload.Upload(Drawing("3")), upload.Upload(Drawing("5")));
        // The uploads race, so either one may become stage 1. Sorting the answers keeps the check
        // independent of which came first.
        Assert.Equal(["uploaded as stage 1", "uploaded as stage 2"], results.Select(r => r.Body).Order());
    }
}
