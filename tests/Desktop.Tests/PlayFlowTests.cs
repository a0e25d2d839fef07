using Tumble.Game;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tumble.Engine;
using Tumble.Game.Menus;
using Tumble.Game.Play;
using Tumble.Game.Look;
using Tumble.Game.Scenes;
using Tumble.Game.Board;
using Tumble.Game.Progress;
using Tumble.Stage;

namespace Tumble.Desktop.Tests;

/// <summary>
/// The real executable played through input scripts: a flick on the first stage, and the way from the
/// title through the stage select to a clear and back. Pointer positions come from the game's layout.
/// </summary>
public sealed class PlayFlowTests
{
    private const float FrameTime = 1f / 60f;
    /// <summary>Frames a stage needs after loading before it takes a flick (it waits two frames), with room to spare.</summary>
    private const int SettleFrames = 10;
    /// <summary>Frames the longest roll of the first stage and the opening of its panel take, with room to spare.</summary>
    private const int RollFrames = 150;

    // The first stage: a corridor from the start (2, 2) straight up +z to the goal (2, 6), walled on
    // every side, with 3 flicks. It has no stars and no coins.
    private const int FirstStageFlicks = 3;
    private static readonly int[] FirstStageStart = [2, 2];
    private static readonly int[] FirstStageGoal = [2, 6];

    /// <summary>
    /// The default die loses 3 of its squared power per cell and needs more than 6 to tip over an edge:
    /// 3.2 rolls exactly two cells, and 5 (the most a flick gives) carries it the four cells to the goal.
    /// </summary>
    private const float TwoCellPower = 3.2f;
    private const float FullPower = 5f;

    private static readonly string FixedStep = FrameTime.ToString("R", CultureInfo.InvariantCulture);
    private static readonly Screen Window = new();
    /// <summary>The camera follows the die, so its cell sits in the middle of the window.</summary>
    private static readonly Vector2 WindowCentre = new(Window.Width / 2f, Window.Height / 2f);
    private static readonly Vector2 FlickFrom = WindowCentre - new Vector2(100, 100);

    [WindowFact]
    public void AFlickRollsTheDieUpTheCorridorAndScoresItsUpperFace()
    {
        using var temp = new TempFolder();
        var script = new InputScript();
        script.Comment("a flick toward the upper right, strong enough for two cells");
        long released = script.Flick(SettleFrames, FlickFrom, FlickFrom + InputScript.UpperRightDrag(TwoCellPower, FrameTime, Window.Width));
        var before = Play(temp, "before", Names.GameMain, SettleFrames - 1, null);
        var after = Play(temp, "after", Names.GameMain, (int)released + RollFrames, script.Save(temp.File("flick.txt")));

        Assert.Equal(FirstStageStart, Cell(before.Report));
        Assert.Equal(0, before.Report.GetProperty("points").GetInt32());
        Assert.Equal(FirstStageFlicks, before.Report.GetProperty("flicks").GetInt32());

        var report = after.Report;
        Assert.True(report.GetProperty("mode").GetString() == "Wait", after.Describe());
        Assert.Equal([FirstStageStart[0], FirstStageStart[1] + 2], Cell(report));
        int face = report.GetProperty("upperFace").GetInt32();
        Assert.True(face is >= 1 and <= 6 && report.GetProperty("points").GetInt32() == face, "one counted stop scores its upper face: " + after.Describe());
        Assert.Equal(FirstStageFlicks - 1, report.GetProperty("flicks").GetInt32());

        // The board fills much of the view, and the start tile, hidden under the die before, now shows
        // down the corridor toward the lower left.
        var walls = after.Shot.Find(IsWall);
        Assert.True(walls.Count > Window.Width * Window.Height / 20, $"board walls: {walls.Count} pixels");
        var hidden = before.Shot.Find(IsStartTile);
        var shown = after.Shot.Find(IsStartTile);
        var where = string.Create(CultureInfo.InvariantCulture, $"start tile before {hidden}, after {shown}");
        Assert.True(hidden.Count < 30 && shown.Count > 100, where);
        // Image rows run downward: lower is a larger y.
        Assert.True(shown.Centroid.X < WindowCentre.X && shown.Centroid.Y > Window.Height - WindowCentre.Y, where);

        var points = UiLayout.Of(Names.GameMain, Hud.CanvasName + "/Points");
        Assert.True(after.Shot.CountDiffering(before.Shot, points) > 100, "the points label did not change");
    }

    [WindowFact]
    public void FromTheTitleAPlayerClearsStageOneAndTheStageSelectShowsItsStars()
    {
        using var temp = new TempFolder();
        var script = new InputScript();
        long play = FromTitleToStageOne(script);
        script.Comment("stage 1: a full-power flick up the corridor onto the goal");
        long released = script.Flick(play + SettleFrames, FlickFrom, FlickFrom + InputScript.UpperRightDrag(FullPower, FrameTime, Window.Width));
        var clear = Play(temp, "data", null, (int)released + RollFrames, script.Save(temp.File("clear.txt")));

        var report = clear.Report;
        Assert.True(report.GetProperty("scene").GetString() == Names.GameMain && report.GetProperty("mode").GetString() == "Result", clear.Describe());
        Assert.Equal(1, report.GetProperty("stage").GetInt32());
        Assert.Equal(FirstStageGoal, Cell(report));
        var saved = report.GetProperty("saved");
        Assert.Equal(1, saved.GetProperty(SaveKeys.StageNo).GetInt32());
        int status = saved.GetProperty(SaveKeys.Stage(1)).GetInt32();
        // No stars on this stage, so the final points are the plain points.
        Assert.True(EStageClearFlag.IsOpened(status) && EStageClearFlag.GetStarNum(status) == 0 &&
                    EStageClearFlag.GetPoint(status) == report.GetProperty("points").GetInt32(), clear.Describe());
        Assert.True(EStageClearFlag.IsOpened(saved.GetProperty(SaveKeys.Stage(2)).GetInt32()), clear.Describe());
        int coins = report.GetProperty("coins").GetInt32();
        Assert.True(coins >= 1 && saved.GetProperty(SaveKeys.Coin).GetInt32() == coins, "a clear earns at least a coin, and it is saved: " + clear.Describe());

        var panel = UiLayout.Of(WithResultPanel, "ResultPanel/Panel");
        var panelColour = clear.Shot.Find(IsPanel, panel);
        Assert.True(panelColour.Count > panel.Width * panel.Height / 2, $"result panel: {panelColour.Count} pixels of its colour");
        AssertNoStarSlots(clear.Shot, UiLayout.Of(WithStarRow, "ResultPanel/Panel/Stars"), "result panel");

        // Again with the same data: the stage select shows what the clear saved (and no daily bonus today).
        var again = Play(temp, "data", Names.StageSelect, SettleFrames, null);
        Assert.Equal(status, again.Report.GetProperty("saved").GetProperty(SaveKeys.Stage(1)).GetInt32());
        AssertNoStarSlots(again.Shot, UiLayout.Of(Names.StageSelect, "StgBtn"), "stage 1 button");
    }

    /// <summary>
    /// A first launch that does only what the first stage teaches: each flick rolls the die onto the gold
    /// ring the teaching shows (3 cells up the corridor, 1 back, then 2 onto the goal, as the solver's best
    /// run from each position has it), and the clear is "Perfect!".
    /// </summary>
    [WindowFact]
    public void AFirstLaunchFollowingOnlyTheTeachingClearsStageOnePerfect()
    {
        using var temp = new TempFolder();
        var script = new InputScript();
        long at = FromTitleToStageOne(script);
        foreach (var (power, way) in new[] { (3.6f, 1f), (2.7f, -1f), (3.2f, 1f) })
        {
            script.Comment(way > 0 ? "onto the gold ring up the corridor" : "onto the gold ring back down");
            at = script.Flick(at + SettleFrames, FlickFrom, FlickFrom + way * InputScript.UpperRightDrag(power, FrameTime, Window.Width)) + TeachingRollFrames;
        }
        var clear = Play(temp, "data", null, (int)at, script.Save(temp.File("taught.txt")));

        var report = clear.Report;
        Assert.True(report.GetProperty("mode").GetString() == "Result" && report.GetProperty("stage").GetInt32() == 1, clear.Describe());
        var saved = report.GetProperty("saved");
        Assert.True(saved.TryGetProperty(SaveKeys.Perfect(1), out var perfect) && perfect.GetInt32() == 1, clear.Describe());
        Assert.Equal(12, report.GetProperty("points").GetInt32());
        Assert.Equal(1, saved.GetProperty(Tips.KeyPrefix + Tip.Points).GetInt32());
        // The result panel's title in the colour of a perfect clear.
        var title = UiLayout.Of(WithResultPanel, "ResultPanel/Panel/Title");
        Assert.True(clear.Shot.Find(IsPerfectTitle, title).Count > 200, "no \"Perfect!\" title on the result panel");
    }

    /// <summary>A first launch's taps from the title to stage 1; returns the frame the play scene starts in.</summary>
    private static long FromTitleToStageOne(InputScript script)
    {
        // A click switches scenes at the end of the frame of its release, so the next one starts a frame later.
        script.Comment("title: start");
        long stageSelect = script.Tap(20, UiLayout.Of(Names.Title, "StartButton").Center) + 1;
        script.Comment("stage select: no daily bonus before a first clear, so straight to stage 1");
        return script.Tap(stageSelect + SettleFrames, UiLayout.Of(Names.StageSelect, "StgBtn").Center) + 1;
    }

    /// <summary>Frames from a release until the die rests and the flow waits again, with room to spare.</summary>
    private const int TeachingRollFrames = 200;

    /// <summary>
    /// Stage 1 has no stars, so no empty star slot is drawn where a star row would be: one slot alone covers
    /// some two thousand pixels of its colour, the edges of the text now in the area a few hundred.
    /// </summary>
    private static void AssertNoStarSlots(Screenshot shot, ScreenRect area, string where)
    {
        var empty = shot.Find(IsEmptyStar, area);
        Assert.True(empty.Count < 800, $"{where}: {empty.Count} empty-star pixels");
    }

    // As a clear of stage 1 without stars shows it: with the score chart and no star row.
    private static void WithResultPanel(World world) => ResultPanel(world).starRow!.SetActive(false);

    // Where the star row of a stage with stars would be.
    private static void WithStarRow(World world) => ResultPanel(world);

    private static ResultManager ResultPanel(World world)
    {
        var result = world.Instantiate(ResultPanels.Result, UiKit.Canvas(world, Hud.CanvasName).Transform).GetComponent<ResultManager>()!;
        result.ShowResult(0, 1, 1, 0, 1);
        return result;
    }

    private static int FramesFor(float seconds) => (int)MathF.Ceiling(seconds / FrameTime);

    private static int[] Cell(JsonElement report) =>
        [report.GetProperty("dieCell")[0].GetInt32(), report.GetProperty("dieCell")[1].GetInt32()];

    // The lit colours of the game's art, loose enough for shading and anti-aliasing.
    private static bool IsWall(byte r, byte g, byte b) => r < 140 && b > r + 25 && b > g + 15;
    private static bool IsStartTile(byte r, byte g, byte b) => r > 165 && g - r > 18 && g - b > 8 && b - r > 5;
    private static bool IsPanel(byte r, byte g, byte b) => r > 245 && g > 240 && b > 230 && r >= b;
    private static bool IsEmptyStar(byte r, byte g, byte b) => r is > 150 and < 235 && g - r is >= 0 and <= 12 && b - r is >= 4 and <= 24;
    private static bool IsPerfectTitle(byte r, byte g, byte b) => r < 90 && g > 140 && b > 125 && g > r + 60;
    private static bool IsGoldStar(byte r, byte g, byte b) => r > 200 && g is > 140 and < 215 && b < 120;

    /// <summary>One run of the executable in a window; scene null opens the first scene, as a player would.</summary>
    private static ReportedRun Play(TempFolder temp, string dataDir, string? scene, int frames, string? script)
    {
        var args = new List<string> { "--data-dir", temp.File(dataDir), "--fixed-step", FixedStep, "--frames", frames.ToString(CultureInfo.InvariantCulture) };
        if (scene != null) args.AddRange(["--scene", scene]);
        if (script != null) args.AddRange(["--input-script", script]);
        return ReportedRun.Start(temp.File($"{dataDir}-{frames}"), args.ToArray());
    }
}
