/*
 * Plans a keyboard walk on a headless copy of the game, then plays it in a single windowed run of
 * the executable and checks the report. The frame number is carried from key to key, so each
 * screen's presses start only after the previous screen's Enter. The headless world has to load
 * the same scenes in the same order as the script visits them, because the Tab counts are taken
 * from whichever scene it has loaded.
 */
using System.Globalization;
using System.Text.Json;
using Tumble.Game;
using Tumble.Game.Menus;
using Tumble.Stage;

namespace Tumble.Desktop.Tests;

/// <summary>A first launch played to a clear of stage 1 with keys alone, in the real window.</summary>
public sealed class KeyPlayTests
{
    private const float FrameTime = 1f / 60f;
    private const int Settle = 10;

    [WindowFact]
    public void FromTheTitleAPlayerClearsStageOneWithoutAMouse()
    {
        using var temp = new TempFolder();
        var script = new InputScript();
        // The Tab counts come from the same screens built headless, so a new button does not break the walk.
        var (world, host) = UiLayout.Game();
        world.Scenes.LoadNow(Names.Title);
        host.Step(20);
        script.Comment("title: Tab to the start button, Enter");
        long frame = 20;
        // Key returns the release frame, one after the press, and two more separate the presses:
        // Tabs go down at 20, 23, 26 and so on.
        for (int i = UiLayout.TabsTo(world, "StartButton"); i > 0; i--) frame = script.Key(frame, "Tab") + 2;
        long stageSelect = script.Key(frame, "Enter") + 2;

        world.Scenes.LoadNow(Names.StageSelect);
        host.Step(Settle);
        script.Comment("stage select: no daily bonus before a first clear, so on to stage 1");
        frame = stageSelect + Settle;
        for (int i = UiLayout.TabsTo(world, "StgBtn"); i > 0; i--) frame = script.Key(frame, "Tab") + 2;
        long play = script.Key(frame, "Enter") + 2;
        script.Comment("stage 1: hold Up long enough for the four cells up the corridor");
        // At the fixed step of 1/60 s, 60 frames hold the key for one second of game time.
        long released = script.Key(play + Settle, "Up", 60);
        var png = temp.File("clear.png");
        var json = temp.File("clear.json");
        var run = TumbleProcess.Run(true, "--data-dir", temp.File("data"), "--fixed-step", FrameTime.ToString("R", CultureInfo.InvariantCulture),
            "--frames", (released + 150).ToString(CultureInfo.InvariantCulture), "--screenshot", png, "--report", json,
            "--input-script", script.Save(temp.File("keys.txt")));
        Assert.True(run.ExitCode == 0 && File.Exists(json), run.ToString());

        using var report = JsonDocument.Parse(File.ReadAllText(json));
        var root = report.RootElement;
        Assert.True(root.GetProperty("scene").GetString() == "gameMain" && root.GetProperty("mode").GetString() == "Result", root + "\n" + run);
        Assert.Equal(1, root.GetProperty("stage").GetInt32());
        // Clearing stage 1 opens stage 2, so the saved flag proves the clear reached the save and
        // not just the screen.
        Assert.True(EStageClearFlag.IsOpened(root.GetProperty("saved").GetProperty(SaveKeys.Stage(2)).GetInt32()), root.ToString());
    }
}
