/*
 * Checks that WindowFit.For gives a 540 × 960 window, or a smaller one of the same 9:16 shape when
 * the monitor is too low for it.
 */
namespace Tumble.Desktop.Tests;

public sealed class WindowFitTests
{
    /// <summary>The first window on a 1366 × 768 laptop screen.</summary>
    public static readonly (int Width, int Height) On768 = WindowFit.For(1366, 768);

    /// <summary>
    /// At 768 high, 704 leaves 64 spare and 704 × 9 / 16 = 396; at 1024, 960 leaves the same 64.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 540, 960)]
    [InlineData(1366, 768, 396, 704)]
    [InlineData(1280, 1024, 540, 960)]
    [InlineData(0, 0, 540, 960)]
    public void TheFirstWindowIsPortraitAndFitsTheMonitor(int monitorWidth, int monitorHeight, int width, int height)
    {
        Assert.Equal((width, height), WindowFit.For(monitorWidth, monitorHeight));
    }
}
