using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tumble.Engine;
using Tumble.Game;
using Tumble.Game.Look;
using Tumble.Game.Online;
using Tumble.Game.Play;
using Tumble.Server;

namespace Tumble.Desktop.Tests;

/// <summary>
/// Two players, each with a data folder of their own, play the real executable against one standalone
/// service on 127.0.0.1: A clears stage 1, then B clears it with a higher score. B's chart shows both
/// scores with B's marked, and only B's stage select holds the stage's trophy.
/// </summary>
public sealed class TwoPlayerOnlineTests
{
    private const float FrameTime = 1f / 60f;
    private const int SettleFrames = 10;
    private const int RollFrames = 150;
    /// <summary>Frames the result panel stays up: the vote, both entries one per half second and the bars' growth, with room for a slow machine.</summary>
    private const int ChartFrames = 600;
    /// <summary>Frames the stage select waits for the best scores.</summary>
    private const int AnswerFrames = 300;

    // Stage 1 is a corridor from (2, 2) up +z to the goal (2, 6). Full power rolls the four cells at
    // once and scores the goal's upper face; 3.2 stops two cells short, so two upper faces count.
    private const float TwoCellPower = 3.2f;
    private const float FullPower = 5f;

    private static readonly string FixedStep = FrameTime.ToString("R", CultureInfo.InvariantCulture);
    private static readonly Screen Window = new();
    private static readonly Vector2 FlickFrom = new Vector2(Window.Width / 2f, Window.Height / 2f) - new Vector2(100, 100);

    [WindowFact]
    public async Task BBeatingAsScoreSeesBothBarsWithItsOwnMarkedAndOnlyBHoldsTheTrophy()
    {
        using var temp = new TempFolder();
        await using var service = await OnlineService.StartAsync(new ServerOptions { DataDir = temp.File("service") }, "http://127.0.0.1:0", logging: _ => { });
        using var http = new HttpClient { BaseAddress = new Uri(service.BaseUrl.TrimEnd('/') + "/") };
        string a = temp.File("player-a"), b = temp.File("player-b");

        var straight = new InputScript();
        straight.Comment("one full-power flick onto the goal");
        long aDone = straight.Flick(SettleFrames, FlickFrom, FlickFrom + Drag(FullPower));
        var aClear = Run(temp, a, service.BaseUrl, "clear", (int)aDone + RollFrames, straight.Save(temp.File("a.txt")), "--scene", Names.GameMain);
        int aScore = ClearedScore(aClear);
        await OnlineDelivery.DeliverVotes(a, service.BaseUrl, http, aScore, FixedStep);

        var twoStops = new InputScript();
        twoStops.Comment("a weaker flick stops two cells short, a second one reaches the goal");
        long first = twoStops.Flick(SettleFrames, FlickFrom, FlickFrom + Drag(TwoCellPower));
        long bDone = twoStops.Flick(first + RollFrames, FlickFrom, FlickFrom + Drag(FullPower));
        var bClear = Run(temp, b, service.BaseUrl, "clear", (int)bDone + RollFrames + ChartFrames, twoStops.Save(temp.File("b.txt")), "--scene", Names.GameMain);
        int bScore = ClearedScore(bClear);
        Assert.True(bScore > aScore, $"B's two upper faces ({bScore}) should beat A's one ({aScore})");
        await OnlineDelivery.DeliverVotes(b, service.BaseUrl, http, bScore, FixedStep);

        AssertChart(bClear, aScore, bScore);

        // Each stage select has had its daily bonus in the delivery runs, so nothing covers the buttons.
        var trophy = UiLayout.Of(Names.StageSelect, "StgBtn/Trophy");
        var aSelect = Run(temp, a, service.BaseUrl, "select", AnswerFrames, null, "--scene", Names.StageSelect);
        var bSelect = Run(temp, b, service.BaseUrl, "select", AnswerFrames, null, "--scene", Names.StageSelect);
        var aGold = aSelect.Shot.Find(IsTrophyGold, trophy);
        var bGold = bSelect.Shot.Find(IsTrophyGold, trophy);
        string where = $"trophy gold on stage 1: A {aGold.Count}, B {bGold.Count} of {trophy.Width * trophy.Height} pixels\nA:\n{aSelect.Run}\nB:\n{bSelect.Run}";
        // Both screens had the online best (B's score) to compare with their saved one.
        Assert.True(aSelect.Run.Stdout.Contains($"stg0 scr={aScore} max={bScore}") && bSelect.Run.Stdout.Contains($"stg0 scr={bScore} max={bScore}"), where);
        Assert.True(bGold.Count > trophy.Width * trophy.Height / 8 && aGold.Count == 0, where);
    }

    /// <summary>The last frame of B's clear against the chart laid out headless with the same two entries: both bars up, B's label red and A's not.</summary>
    private static void AssertChart(ReportedRun clear, int aScore, int bScore)
    {
        var (world, host) = UiLayout.Game();
        var panel = world.Instantiate(ResultPanels.Result, UiKit.Canvas(world, Hud.CanvasName).Transform).GetComponent<ResultManager>()!;
        panel.ShowResult(0, bScore, 1, 0, 1);
        // Stage 1 has no stars, so its panel has no star row.
        panel.starRow!.SetActive(false);
        var graph = world.Find("Bars")!.GetComponent<GraphManager>()!;
        graph.AddGraph(aScore, 1);
        graph.AddGraph(bScore, 1);
        host.Step((int)MathF.Ceiling(2 * GraphControler.GrowSeconds / FrameTime));
        world.CollectDraws(new DrawList());
        var bars = graph.Transform;
        Assert.Equal(2, bars.ChildCount);

        var shot = clear.Shot;
        string report = clear.Describe();
        // A's bar in the plain teal, B's in the warm colour that marks the player's own.
        var aBar = Rect(bars.GetChild(0), "Bar");
        var bBar = Rect(bars.GetChild(1), "Bar");
        var (aTeal, aWarm) = (shot.Find(IsTeal, aBar).Count, shot.Find(IsWarm, aBar).Count);
        var (bTeal, bWarm) = (shot.Find(IsTeal, bBar).Count, shot.Find(IsWarm, bBar).Count);
        Assert.True(aTeal > aBar.Width * aBar.Height / 3 && bWarm > bBar.Width * bBar.Height / 3 && aWarm < aTeal / 10 && bTeal < bWarm / 10,
            $"bars of {aBar.Width * aBar.Height} pixels: A {aTeal} teal, {aWarm} warm; B {bTeal} teal, {bWarm} warm\n{report}");
        var aLabel = Rect(bars.GetChild(0), "Score");
        var bLabel = Rect(bars.GetChild(1), "Score");
        var aRed = shot.Find(IsOwnRed, aLabel);
        var bRed = shot.Find(IsOwnRed, bLabel);
        var aInk = shot.Find(IsInk, aLabel);
        Assert.True(bRed.Count > 10 && aRed.Count == 0 && aInk.Count > 10,
            $"labels: A {aRed.Count} red, {aInk.Count} ink; B {bRed.Count} red\n{report}");
    }

    private static ScreenRect Rect(Transform bar, string child) =>
        bar.Find(child)?.GameObject.GetComponent<RectTransform>()?.ScreenRect ?? throw new InvalidOperationException($"a bar without {child}");

    private static int ClearedScore(ReportedRun clear)
    {
        Assert.True(clear.Report.GetProperty("mode").GetString() == "Result" && clear.Report.GetProperty("stage").GetInt32() == 1, clear.Describe());
        // Stage 1 has no stars, so the final score is the plain points.
        return clear.Report.GetProperty("points").GetInt32();
    }

    private static Vector2 Drag(float power) => InputScript.UpperRightDrag(power, FrameTime, Window.Width);

    // The art's colours, loose enough for shading and anti-aliasing.
    private static bool IsTeal(byte r, byte g, byte b) => g > r + 50 && b > r + 30;
    private static bool IsWarm(byte r, byte g, byte b) => r > 200 && r > g + 50 && r > b + 60;
    private static bool IsOwnRed(byte r, byte g, byte b) => r > 180 && g < 90 && b < 90;
    private static bool IsInk(byte r, byte g, byte b) => r < 120 && g < 120 && b < 140;
    private static bool IsTrophyGold(byte r, byte g, byte b) => r > 200 && g is > 140 and < 220 && b < 110;

    private static ReportedRun Run(TempFolder temp, string dataDir, string url, string name, int frames, string? script, params string[] more)
    {
        var args = new List<string>(more) { "--data-dir", dataDir, "--online-url", url, "--fixed-step", FixedStep,
            "--frames", frames.ToString(CultureInfo.InvariantCulture) };
        if (script != null) args.AddRange(["--input-script", script]);
        return ReportedRun.Start(temp.File($"{Path.GetFileName(dataDir)}-{name}"), args.ToArray());
    }
}
