using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tumble.Engine;
using Tumble.Game;
using Tumble.Game.Look;
using Tumble.Game.Play;
using Tumble.Server;

namespace Tumble.Desktop.Tests;

/// <summary>
/// Two players on one service, each with a data folder of their own: A clears stage 1 with its best, 12, then B
/// with 1. The service's total ranks A above B, and B watches A's best run of stage 1 from the result panel to its end.
/// </summary>
public sealed class WatchBestRunTests
{
    private const float FrameTime = 1f / 60f;
    private const int SettleFrames = 10;
    private const int RollFrames = 150;
    /// <summary>Frames from B's clear to the tap on "Watch the best run": the panel, its vote and its chart.</summary>
    private const int PanelFrames = 240;
    /// <summary>Frames a watch of A's three flicks may take at normal speed, with its pause at the end and room for a slow machine.</summary>
    private const int WatchFrames = 900;

    private static readonly string FixedStep = FrameTime.ToString("R", CultureInfo.InvariantCulture);
    private static readonly Screen Window = new();
    private static readonly Vector2 FlickFrom = new Vector2(Window.Width / 2f, Window.Height / 2f) - new Vector2(100, 100);

    // Stage 1's corridor runs up +z from the start to the goal. Its best run: three cells up (a 5 on top), one back
    // (a 6), two up onto the goal (a 1): 12. One full flick onto the goal scores only the goal's face, 1.
    private static readonly (float Power, int Sign)[] BestFlicks = [(3.6f, 1), (2.7f, -1), (3.2f, 1)];
    private const float FullPower = 5f;

    [WindowFact]
    public async Task AsTwelveRanksAboveBsOneAndBWatchesAsBestRunToItsEnd()
    {
        using var temp = new TempFolder();
        await using var service = await OnlineService.StartAsync(new ServerOptions { DataDir = temp.File("service") }, "http://127.0.0.1:0", logging: _ => { });
        using var http = new HttpClient { BaseAddress = new Uri(service.BaseUrl.TrimEnd('/') + "/") };
        string a = temp.File("player-a"), b = temp.File("player-b");

        var best = new InputScript();
        best.Comment("stage 1's best run: up three cells, back one, up two onto the goal");
        long frame = SettleFrames;
        foreach (var (power, sign) in BestFlicks) frame = best.Flick(frame, FlickFrom, FlickFrom + sign * Drag(power)) + RollFrames;
        var aClear = Play(temp, a, service.BaseUrl, "clear", (int)frame, best.Save(temp.File("a.txt")));
        Assert.Equal(12, Points(aClear));
        await OnlineDelivery.DeliverVotes(a, service.BaseUrl, http, 12, FixedStep);

        var watch = UiLayout.Of(ResultPanelWithWatch, "WatchBest");
        var one = new InputScript();
        one.Comment("one full flick onto the goal, then \"Watch the best run\" on the result panel");
        long cleared = one.Flick(SettleFrames, FlickFrom, FlickFrom + Drag(FullPower)) + RollFrames;
        long tapped = one.Tap(cleared + PanelFrames, watch.Center);
        var bWatch = Play(temp, b, service.BaseUrl, "watch", (int)tapped + WatchFrames, one.Save(temp.File("b.txt")));
        // The watch ended with the stage loaded afresh behind B's panel, so B's 1 is read from the service.
        await OnlineDelivery.DeliverVotes(b, service.BaseUrl, http, 1, FixedStep);

        var board = JsonNode.Parse(await http.GetStringAsync("games/v1/leaderboards/leaderboard_total_score?top=10"))!["entries"]!.AsArray();
        var rows = board.Select(row => ((long)row!["rank"]!, (string)row["displayName"]!, (long)row["score"]!)).ToList();
        var bestRuns = JsonNode.Parse(await http.GetStringAsync("runs/v1/best/s01?top=2"))!["entries"]!.AsArray();
        string aName = (string)bestRuns[0]!["displayName"]!, bName = (string)bestRuns[1]!["displayName"]!;
        Assert.Equal([(1L, aName, 12L), (2L, bName, 1L)], rows);

        string log = bWatch.Run.Stdout;
        Assert.True(log.Contains($"Watch: {aName}'s best run: 12, 3 flicks", StringComparison.Ordinal)
                    && log.Contains("Watch ended after 3 of 3 flicks, at the try's end", StringComparison.Ordinal), bWatch.Describe());
        // The panel came back: B's own result is on screen again, nothing of the watch left.
        Assert.Equal("Result", bWatch.Report.GetProperty("mode").GetString());
    }

    /// <summary>The result panel of a clear of stage 1 as the play scene lays it out.</summary>
    private static void ResultPanelWithWatch(World world)
    {
        var panel = world.Instantiate(ResultPanels.Result, UiKit.Canvas(world, Hud.CanvasName).Transform).GetComponent<ResultManager>()!;
        panel.ShowResult(0, 1, 1, 0, 1);
        // Stage 1 has no stars, so its panel has no star row.
        panel.starRow!.SetActive(false);
    }

    private static Vector2 Drag(float power) => InputScript.UpperRightDrag(power, FrameTime, Window.Width);

    private static int Points(ReportedRun run)
    {
        Assert.True(run.Report.GetProperty("stage").GetInt32() == 1, run.Describe());
        // Stage 1 has no stars: the final score is the plain points.
        return run.Report.GetProperty("points").GetInt32();
    }

    private static ReportedRun Play(TempFolder temp, string dataDir, string url, string name, int frames, string script) =>
        ReportedRun.Start(temp.File($"{Path.GetFileName(dataDir)}-{name}"), "--scene", Names.GameMain, "--data-dir", dataDir, "--online-url", url,
            "--fixed-step", FixedStep, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--input-script", script);
}
