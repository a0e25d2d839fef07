using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Tumble.Desktop.Tests;

/// <summary>
/// A flick means the same in any window: its power is measured against the portrait play area, not the
/// window's width. The executable runs its frame loop headless with the window's size.
/// </summary>
public sealed class FlickWindowTests
{
    private const float FrameTime = 1f / 60f;
    /// <summary>Rolls the plain die exactly two cells up the first stage's corridor (from (2, 2) to (2, 4)).</summary>
    private const float TwoCellPower = 3.2f;
    private const int Settle = 10;
    private const int RollFrames = 150;

    [Fact]
    public void TheSameDragRollsTheSameInANarrowAndAWideWindow()
    {
        using var temp = new TempFolder();
        var cells = new List<string>();
        foreach (var (width, height) in new[] { (540, 960), (1280, 960), (1280, 720) })
        {
            // The same gesture on what the window shows: as long in the 1280 × 960 window as in the 540 × 960
            // one, three quarters of that in the 1280 × 720 one, as the UI is scaled.
            float area = 540f * MathF.Min(width / 540f, height / 960f);
            var from = new Vector2(width / 2f - area * 0.2f, height * 0.4f);
            var script = new InputScript();
            long released = script.Flick(Settle, from, from + InputScript.UpperRightDrag(TwoCellPower, FrameTime, area));
            string name = $"{width}x{height}";
            var report = temp.File(name + ".json");
            var run = TumbleProcess.Run(false, "--headless", "--data-dir", temp.File(name), "--stage", "1", "--window", name,
                "--fixed-step", FrameTime.ToString("R", CultureInfo.InvariantCulture), "--frames", (released + RollFrames).ToString(CultureInfo.InvariantCulture),
                "--input-script", script.Save(temp.File(name + ".txt")), "--report", report);
            Assert.True(run.ExitCode == 0 && File.Exists(report), run.ToString());
            using var json = JsonDocument.Parse(File.ReadAllText(report));
            var cell = json.RootElement.GetProperty("dieCell");
            cells.Add($"{name}: ({cell[0].GetInt32()}, {cell[1].GetInt32()}), {json.RootElement.GetProperty("flicks").GetInt32()} flicks left");
        }
        Assert.All(cells, c => Assert.EndsWith(": (2, 4), 2 flicks left", c));
    }
}
