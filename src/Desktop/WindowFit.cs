using Tumble.Engine.Raylib;

namespace Tumble.Desktop;

/// <summary>
/// The first window's size: the portrait 540 × 960, shrunk to fit a smaller monitor with room for its
/// panels and the title bar; and a remembered placement brought back onto the monitors.
/// </summary>
public static class WindowFit
{
    public const int Width = 540;
    public const int Height = 960;
    /// <summary>The smallest window the game keeps to (the window itself cannot be made smaller either).</summary>
    public const int MinWidth = Width / 2;
    public const int MinHeight = Height / 2;
    /// <summary>What a desktop's panels and the window's title bar take from a monitor's height, about.</summary>
    public const int Decorations = 64;

    public static (int Width, int Height) For(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (Width, Height);
        int height = Math.Min(Height, monitorHeight - Decorations);
        int width = Math.Min(monitorWidth, height * Width / Height);
        height = width * Height / Width;
        return (Math.Max(Width / 4, width), Math.Max(Height / 4, height));
    }

    /// <summary>
    /// A remembered placement on the monitor it overlaps most (the first when it overlaps none): at
    /// least the smallest window, at most the monitor, and wholly on it.
    /// </summary>
    public static WindowPlacement OnMonitors(WindowPlacement saved, IReadOnlyList<WindowPlacement> monitors)
    {
        if (monitors.Count == 0) return saved with { Width = Math.Max(MinWidth, saved.Width), Height = Math.Max(MinHeight, saved.Height) };
        var monitor = monitors.MaxBy(m => Overlap(saved, m));
        int width = Math.Clamp(saved.Width, Math.Min(MinWidth, monitor.Width), monitor.Width);
        int height = Math.Clamp(saved.Height, Math.Min(MinHeight, monitor.Height), monitor.Height);
        return new WindowPlacement(
            Math.Clamp(saved.X, monitor.X, monitor.X + monitor.Width - width),
            Math.Clamp(saved.Y, monitor.Y, monitor.Y + monitor.Height - height),
            width, height);
    }

    private static long Overlap(WindowPlacement a, WindowPlacement b)
    {
        // In long: a damaged file may hold any int.
        long width = Math.Max(0, Math.Min((long)a.X + a.Width, (long)b.X + b.Width) - Math.Max(a.X, b.X));
        long height = Math.Max(0, Math.Min((long)a.Y + a.Height, (long)b.Y + b.Height) - Math.Max(a.Y, b.Y));
        return width * height;
    }
}
