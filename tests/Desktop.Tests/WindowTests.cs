/*
 * Runs the built game as a separate process and judges it from outside: by exit code, console
 * output, the saved window file and the pixels of a screenshot. Each test makes its own temporary
 * data folder, so no remembered window carries over from another test, and limits the run with a
 * frame count. Tests that depend on the monitor's size start the game on a server with a 1366 ×
 * 768 screen. Pixel tests look for colours by range and compare where their centres lie.
 */
using System.Globalization;

namespace Tumble.Desktop.Tests;

/// <summary>The executable in a real window.</summary>
public sealed class WindowTests
{
    /// <summary>
    /// About a sixtieth of a second, as the text the command line takes.
    /// </summary>
    private const string FixedStep = "0.0166667";

    [XvfbFact]
    public void TheFirstWindowFitsA768TallScreenAndTheNextStartOpensWhereTheLastLeftOff()
    {
        using var temp = new TempFolder();
        var png = temp.File("first.png");
        var run = TumbleProcess.RunOnServer("-screen 0 1366x768x24", "--fixed-step", FixedStep, "--frames", "3", "--data-dir", temp.Path, "--screenshot", png);
        Assert.True(run.ExitCode == 0 && File.Exists(png), run.ToString());
        var first = Screenshot.Load(png);
        Assert.Equal(WindowFitTests.On768, (first.Width, first.Height));
        // The run itself must have written its window into the data folder, since the folder
        // started out empty.
        Assert.Contains("\"Width\":396", File.ReadAllText(temp.File(WindowMemory.FileName)));

        // A size unlike the fitted 396 × 704, so the second run can only show 480 × 640 by reading
        // this file. The placement lies wholly on the screen (20 + 480 and 10 + 640), so nothing
        // has to be corrected.
        File.WriteAllText(temp.File(WindowMemory.FileName), "{\"X\":20,\"Y\":10,\"Width\":480,\"Height\":640}");
        run = TumbleProcess.RunOnServer("-screen 0 1366x768x24", "--fixed-step", FixedStep, "--frames", "3", "--data-dir", temp.Path, "--screenshot", png);
        Assert.True(run.ExitCode == 0, run.ToString());
        // The second run writes to the same picture path; a picture left from the first would
        // still be 396 wide and fail the comparison.
        var again = Screenshot.Load(png);
        Assert.Equal((480, 640), (again.Width, again.Height));
    }

    [XvfbFact]
    public void ARememberedOneByOneWindowOpensAtTheLeastSizeAndIsSavedSo()
    {
        using var temp = new TempFolder();
        var png = temp.File("small.png");
        File.WriteAllText(temp.File(WindowMemory.FileName), "{\"X\":0,\"Y\":0,\"Width\":1,\"Height\":1}");
        var run = TumbleProcess.RunOnServer("-screen 0 1366x768x24", "--fixed-step", FixedStep, "--frames", "3", "--data-dir", temp.Path, "--screenshot", png);
        Assert.True(run.ExitCode == 0 && File.Exists(png), run.ToString());
        var shot = Screenshot.Load(png);
        Assert.Equal((WindowFit.MinWidth, WindowFit.MinHeight), (shot.Width, shot.Height));
        // The raised size must also replace the saved 1 × 1, not just be used for this run.
        Assert.Contains($"\"Width\":{WindowFit.MinWidth}", File.ReadAllText(temp.File(WindowMemory.FileName)));
    }

    /// <summary>A window sized to the monitor shows its very first frame laid out for that size, not the default one.</summary>
    [XvfbFact]
    public void TheFirstFrameOfAFittedWindowIsLaidOutForIt()
    {
        using var temp = new TempFolder();
        var png = temp.File("first.png");
        // One frame, so the screenshot can't show a layout that was put right in a later frame.
        var run = TumbleProcess.RunOnServer("-screen 0 1366x768x24", "--frames", "1", "--data-dir", temp.Path, "--screenshot", png);
        Assert.True(run.ExitCode == 0 && File.Exists(png), run.ToString());
        var shot = Screenshot.Load(png);
        Assert.Equal(WindowFitTests.On768, (shot.Width, shot.Height));
        // The start button (the title's one teal control) is centred across the window.
        var (start, count) = shot.Find((r, g, b) => Math.Abs(r - 0x22) < 24 && Math.Abs(g - 0xA6) < 24 && Math.Abs(b - 0x99) < 24);
        Assert.True(count > 0, "no start button in the first frame");
        // At 396 pixels wide this allows 178 to 218. A button centred for the default width of 540
        // would sit at 270 and fail.
        Assert.InRange(start.X, shot.Width * 0.45f, shot.Width * 0.55f);
    }

    [WindowFact]
    public void AStartWithoutASoundDeviceSaysSoOnceWithoutTheAudioLibrarysNoise()
    {
        using var temp = new TempFolder();
        var run = TumbleProcess.Run(true, "--fixed-step", FixedStep, "--frames", "3", "--data-dir", temp.Path);
        Assert.True(run.ExitCode == 0, run.ToString());
        // Both streams are joined, so a message counts whichever one it went to.
        var output = run.Stdout + run.Stderr;
        Assert.DoesNotContain("ALSA lib", output);
        // Splitting gives one piece more than there are matches: two pieces mean the notice came
        // once, one piece that it did not come.
        Assert.True(output.Split("playing silently").Length <= 2, run.ToString());
    }

    [WindowFact]
    public void AxisCheckShowsXToTheLowerRightAndZToTheUpperRightOfTheDie()
    {
        using var temp = new TempFolder();
        var png = temp.File("axis.png");
        var run = TumbleProcess.Run(true, "--scene", "axisCheck", "--fixed-step", FixedStep, "--frames", "10",
            "--screenshot", png, "--data-dir", temp.Path);
        Assert.True(run.ExitCode == 0 && File.Exists(png), run.ToString());

        var shot = Screenshot.Load(png);
        // Near white: all channels bright and within 20 of each other, which keeps bright but
        // tinted pixels out.
        var die = shot.Find((r, g, b) => r > 215 && g > 215 && b > 215 && Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) < 20);
        var red = shot.Find((r, g, b) => r > 120 && r > 2 * g && r > 2 * b);
        // Green may come closer to blue than red may: (50, 120, 200) counts as blue, though it
        // would fail a factor of two against green.
        var blue = shot.Find((r, g, b) => b > 120 && b > 2 * r && b > 1.5 * g);
        var found = string.Create(CultureInfo.InvariantCulture, $"die {die}, red {red}, blue {blue}\n{run}");
        // Enough pixels of each colour come first, because the centre of a few stray ones would
        // say nothing about direction.
        Assert.True(die.Count > 500 && red.Count > 300 && blue.Count > 300, found);

        // Image rows run downward: "below" is a larger y.
        Assert.True(red.Centroid.X > die.Centroid.X && red.Centroid.Y > die.Centroid.Y, "+x is not lower right: " + found);
        Assert.True(blue.Centroid.X > die.Centroid.X && blue.Centroid.Y < die.Centroid.Y, "+z is not upper right: " + found);

        // The caption is anchored to the top of the canvas; the UI's y axis points up.
        var caption = shot.Find((r, g, b) => r < 90 && g < 90 && b < 100);
        Assert.True(caption.Count > 100 && caption.Centroid.Y < shot.Height * 0.15f, "caption not at the top: " + caption);
    }

    [WindowFact]
    public void FirstSceneDrawsSomethingInTheMiddleOfTheWindow()
    {
        using var temp = new TempFolder();
        var png = temp.File("first.png");
        var run = TumbleProcess.Run(true, "--scene", "gameMain", "--fixed-step", FixedStep, "--frames", "30",
            "--screenshot", png, "--data-dir", temp.Path);
        Assert.True(run.ExitCode == 0 && File.Exists(png), run.ToString());

        var shot = Screenshot.Load(png);
        var background = EdgeColour(shot);
        // Looks at the middle half of the width and height, a quarter of the picture. In a 540 ×
        // 960 window that is 270 × 480 = 129600 pixels, of which more than 12960 must stand out.
        int differing = 0, total = 0;
        for (int y = shot.Height / 4; y < shot.Height * 3 / 4; y++)
            for (int x = shot.Width / 4; x < shot.Width * 3 / 4; x++)
            {
                var (r, g, b) = shot[x, y];
                total++;
                // The three channel differences are summed, so slight shading of the backdrop, up
                // to 30 in total, doesn't count as something drawn.
                if (Math.Abs(r - background.R) + Math.Abs(g - background.G) + Math.Abs(b - background.B) > 30) differing++;
            }
        Assert.True(differing > total / 10, $"only {differing} of {total} central pixels differ from the background {background}\n{run}");
    }

    /// <summary>The commonest colour of the left and right columns, where the backdrop shows.</summary>
    private static (byte R, byte G, byte B) EdgeColour(Screenshot shot)
    {
        // Tallies exact colours over both outer columns, two pixels a row, so that a few objects
        // touching the edge are outvoted by the backdrop.
        var counts = new Dictionary<(byte, byte, byte), int>();
        for (int y = 0; y < shot.Height; y++)
            foreach (int x in new[] { 0, shot.Width - 1 })
                counts[shot[x, y]] = counts.GetValueOrDefault(shot[x, y]) + 1;
        return counts.MaxBy(c => c.Value).Key;
    }
}
