/*
 * Checks the arithmetic that sizes and places the game window, with plain numbers and no window
 * opened. WindowFit.For is tested for the first start, WindowFit.OnMonitors for a saved placement.
 * WindowTests shares On768 as the size it expects of the running game.
 */
using Tumble.Engine.Raylib;

namespace Tumble.Desktop.Tests;

public sealed class WindowFitTests
{
    /// <summary>The first window on a 1366 × 768 laptop screen.</summary>
    public static readonly (int Width, int Height) On768 = WindowFit.For(1366, 768);

    /// <summary>
    /// On a low monitor the width follows the height at 9:16: 704 × 9 / 16 = 396. A monitor size of
    /// 0 × 0 gives the default.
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

    private static readonly WindowPlacement FullHd = new(0, 0, 1920, 1080);
    // A second monitor to the right of the first.
    private static readonly WindowPlacement Beside = new(1920, 0, 1280, 1024);

    /// <summary>
    /// Too far right, x stops where the window still fits: 1920 - 480 = 1440, or 1920 + 1280 - 480
    /// = 2720 on the second monitor. A monitor lower than the least height wins over it.
    /// </summary>
    public static TheoryData<WindowPlacement, WindowPlacement[], WindowPlacement> Remembered => new()
    {
        { new(20, 10, 480, 640), [FullHd], new(20, 10, 480, 640) },
        { new(0, 0, 1, 1), [FullHd], new(0, 0, WindowFit.MinWidth, WindowFit.MinHeight) },
        { new(5000, 4000, 480, 640), [FullHd], new(1440, 440, 480, 640) },
        { new(-900, -50, 480, 640), [FullHd], new(0, 0, 480, 640) },
        { new(0, 0, 5000, 5000), [new(0, 0, 1366, 768)], new(0, 0, 1366, 768) },
        { new(int.MaxValue, int.MinValue, int.MaxValue, int.MaxValue), [FullHd], new(0, 0, 1920, 1080) },
        { new(2000, 100, 480, 640), [FullHd, Beside], new(2000, 100, 480, 640) },
        { new(3000, 900, 480, 640), [FullHd, Beside], new(2720, 384, 480, 640) },
        { new(0, 0, 1, 1), [new(0, 0, 800, 400)], new(0, 0, WindowFit.MinWidth, 400) },
        { new(0, 0, 1, 1), [], new(0, 0, WindowFit.MinWidth, WindowFit.MinHeight) },
    };

    [Theory]
    [MemberData(nameof(Remembered))]
    public void ARememberedPlacementIsKeptWhollyOnTheMonitorItOverlapsMostAndNoSmallerThanTheLeast(WindowPlacement saved, WindowPlacement[] monitors, WindowPlacement placed)
    {
        Assert.Equal(placed, WindowFit.OnMonitors(saved, monitors));
    }
}
