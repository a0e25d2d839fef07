namespace Tumble.Engine;

/// <summary>The window's size in pixels.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
}
