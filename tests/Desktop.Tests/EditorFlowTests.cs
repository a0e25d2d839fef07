using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tumble.Engine;
using Tumble.Game;
using Tumble.Game.Look;
using Tumble.Game.Maker;
using Tumble.Game.Play;
using Tumble.Game.Scenes;
using Tumble.Stage;

namespace Tumble.Desktop.Tests;

/// <summary>
/// The stage editor in the real window: a short corridor painted with an input script, test-played
/// to a clear, and the way back to the editor, which shows the drawing again.
/// </summary>
public sealed class EditorFlowTests
{
    private const float FrameTime = 1f / 60f;
    private const int SettleFrames = 10;
    /// <summary>Frames the roll and the result panel's count take, with room to spare.</summary>
    private const int ResultFrames = 300;
    private static readonly string FixedStep = FrameTime.ToString("R", CultureInfo.InvariantCulture);
    private static readonly Screen Window = new();

    [WindowFact]
    public void APaintedStageIsTestPlayedToAClearAndTheEditorShowsItAgain()
    {
        using var temp = new TempFolder();
        var editor = EditorScreen.Layout();
        var script = new InputScript();
        script.Comment("editor: floor on three cells right of the start, the goal after them");
        long frame = script.Tap(10, Swatch(TileRules.Floor));
        foreach (int x in new[] { 17, 18, 19 }) frame = script.Tap(frame + 4, editor.Cell(x, 16));
        frame = script.Tap(frame + 4, Swatch(TileRules.Goal));
        frame = script.Tap(frame + 4, editor.Cell(20, 16));
        script.Comment("test play");
        long play = script.Tap(frame + 4, UiLayout.Of(Names.MakeLevel, MakeLevelScene.PlayCaption + "Button").Center) + 1;
        script.Comment("play: a full-power flick toward the lower right, the board's +x, four cells onto the goal");
        var from = new Vector2(Window.Width / 2f - 100, Window.Height / 2f + 150);
        var to = from + LowerRightDrag(5f);
        long released = script.Flick(play + SettleFrames, from, to);
        script.Comment("the result panel's way out leads back to the editor");
        // The painted corridor has no stars, so its panel has no star row.
        var stages = UiLayout.Of(UiLayout.StarlessResultPanel, "ResultPanel/Panel/Buttons/StagesButton");
        long back = script.Tap(released + ResultFrames, stages.Center) + 1;
        int frames = (int)back + 30;

        var png = temp.File("editor.png");
        var json = temp.File("report.json");
        var run = TumbleProcess.Run(true, "--data-dir", temp.File("data"), "--scene", Names.MakeLevel, "--fixed-step", FixedStep,
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", png, "--report", json,
            "--input-script", script.Save(temp.File("editor.txt")));
        Assert.True(run.ExitCode == 0 && File.Exists(png) && File.Exists(json), run.ToString());
        using var report = JsonDocument.Parse(File.ReadAllText(json));
        var root = report.RootElement;
        Assert.True(root.GetProperty("scene").GetString() == Names.MakeLevel, root + "\n" + run);
        // The editor stage counts as stage 0: its clear is saved there and opens stage 1.
        var saved = root.GetProperty("saved");
        Assert.True(saved.TryGetProperty(SaveKeys.Stage(0), out var status) && EStageClearFlag.IsOpened(status.GetInt32()), root.ToString());
        Assert.True(EStageClearFlag.IsOpened(saved.GetProperty(SaveKeys.Stage(1)).GetInt32()), root.ToString());

        // Back in the editor the corridor is drawn again, re-centred: seven columns with the frame put it two columns left.
        var shot = Screenshot.Load(png);
        var goal = editor.Cell(18, 16);
        var (r, g, b) = shot[(int)goal.X, shot.Height - 1 - (int)goal.Y];
        Assert.True(r > 200 && g > 160 && b < 140, $"goal cell at {goal}: ({r}, {g}, {b})");
        var start = editor.Cell(14, 16);
        var startPixel = shot[(int)start.X + 8, shot.Height - 1 - (int)start.Y];
        Assert.True(startPixel.G > startPixel.R, $"start cell at {start}: {startPixel}");
    }

    private static Vector2 Swatch(int index) => UiLayout.Of(Names.MakeLevel, "TopPanel/Tile" + index.ToString(CultureInfo.InvariantCulture)).Center;

    private static Vector2 LowerRightDrag(float power) => InputScript.LowerRightDrag(power, FrameTime, Window.Width);
}
