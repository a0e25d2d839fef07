using System.Globalization;
using System.Text.Json;
using Tumble.Game.Menus;
using Tumble.Stage;

namespace Tumble.Desktop.Tests;

/// <summary>A first launch played to a clear of stage 1 with keys alone, in the real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class KeyPlayTests
{
    private const float FrameTime = 1f / 60f;
    private const int Settle = 10;

    [WindowFact]
    public void FromTheTitleAPlayerClearsStageOneWithoutAMouse()
    {
        using var temp = new TempFolder();
        var script = new InputScript();
        int dailyShown = (int)MathF.Ceiling((DailyControl.ShowDelay + DailyControl.ScaleSeconds) / FrameTime);
        int dailyGone = (int)MathF.Ceiling((DailyControl.ScaleSeconds + DailyControl.CloseDestroyDelay) / FrameTime);
        script.Comment("title: Tab to the start button (after the sound toggle above it), Enter");
        long frame = script.Key(20, "Tab") + 2;
        frame = script.Key(frame, "Tab") + 2;
        long stageSelect = script.Key(frame, "Enter") + 2;
        script.Comment("stage select: the daily bonus is the only reachable panel, its OK first");
        frame = script.Key(stageSelect + dailyShown + Settle, "Tab") + 2;
        long closed = script.Key(frame, "Enter");
        script.Comment("then home, the sound toggle and stage 1 in reading order");
        frame = closed + dailyGone + Settle;
        for (int i = 0; i < 3; i++) frame = script.Key(frame, "Tab") + 2;
        long play = script.Key(frame, "Enter") + 2;
        script.Comment("stage 1: hold Up long enough for the four cells up the corridor");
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
        Assert.True(EStageClearFlag.IsOpened(root.GetProperty("saved").GetProperty(SaveKeys.Stage(2)).GetInt32()), root.ToString());
    }
}
