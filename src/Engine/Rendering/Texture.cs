namespace Tumble.Engine;

/// <summary>An RGBA image, rows from the top.</summary>
public sealed class Texture(string name, int width, int height, byte[] pixels)
{
    public string Name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Pixels { get; } = pixels;
    public object? BackendData { get; set; }
}
