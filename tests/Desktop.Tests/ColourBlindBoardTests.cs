/*
 * Runs the game twice on the same stage, once per setting, and compares the two screenshots pixel
 * by pixel. Shoot writes the setting into a save file of its own before each launch; the same
 * window, fixed step and frame count make the two pictures comparable.
 */
using System.Globalization;
using Tumble.Engine;
using Tumble.Game.Progress;

namespace Tumble.Desktop.Tests;

/// <summary>Stage 14, which has switches and blocks of both numbers, drawn with colour-blind mode off and on.</summary>
public sealed class ColourBlindBoardTests
{
    private const int Frames = 60;

    [WindowFact]
    public void TheMarksDarkenTheSwitchTilesAndChangeNothingElse()
    {
        using var temp = new TempFolder();
        var plain = Shoot(temp, colourBlind: false);
        var marked = Shoot(temp, colourBlind: true);

        int darker = 0, lighter = 0;
        for (int y = 0; y < plain.Height; y++)
            for (int x = 0; x < plain.Width; x++)
            {
                var (r, g, b) = plain[x, y];
                var (r2, g2, b2) = marked[x, y];
                // The change is summed over the three channels: (200, 180, 160) turning into (170,
                // 160, 140) gives -70 and counts as darker, while shifts of up to 60 are ignored.
                int change = r2 + g2 + b2 - (r + g + b);
                if (change < -60) darker++;
                else if (change > 60) lighter++;
            }
        // Stripes and dots on eight tiles of a board fitted into a 540 × 960 window.
        Assert.True(darker > 800, $"{darker} pixels darker");
        // Integer division: with 810 darker pixels the limit is 40, so at most 39 may be lighter.
        Assert.True(lighter < darker / 20, $"{lighter} pixels lighter, {darker} darker");
    }

    private static Screenshot Shoot(TempFolder temp, bool colourBlind)
    {
        string name = colourBlind ? "marked" : "plain";
        var data = temp.File(name);
        Directory.CreateDirectory(data);
        // The store is flushed and closed before the game starts, because the game opens the same
        // save folder.
        using (var store = new SqliteKeyValueStore(Path.Combine(data, "save.db"), new Log()))
        {
            store.SetInt(PlayerSettings.ColourBlindKey, colourBlind ? 1 : 0);
            store.Flush();
        }
        var png = temp.File(name + ".png");
        var run = TumbleProcess.Run(true, "--data-dir", data, "--stage", "14", "--window", "540x960", "--offline",
            "--fixed-step", (1f / 60f).ToString("R", CultureInfo.InvariantCulture), "--frames", Frames.ToString(CultureInfo.InvariantCulture),
            "--screenshot", png);
        Assert.True(run.ExitCode == 0 && File.Exists(png), run.ToString());
        return Screenshot.Load(png);
    }
}
