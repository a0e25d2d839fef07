namespace Tumble.Desktop;

/// <summary>The first window's size: the portrait 540 × 960, shrunk to fit a smaller monitor with room for its panels and the title bar.</summary>
public static class WindowFit
{
    public const int Width = 540;
    public const int Height = 960;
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
}
