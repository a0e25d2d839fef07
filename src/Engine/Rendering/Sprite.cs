namespace Tumble.Engine;

/// <summary>A rectangle of a texture in pixels (origin top left), with an optional nine-slice border.</summary>
public sealed class Sprite(Texture texture, float x, float y, float width, float height, float border = 0)
{
    public Sprite(Texture texture, float border = 0) : this(texture, 0, 0, texture.Width, texture.Height, border) { }

    public Texture Texture { get; } = texture;
    public float X { get; } = x;
    public float Y { get; } = y;
    public float Width { get; } = width;
    public float Height { get; } = height;
    /// <summary>Pixels kept unscaled on every side when drawn sliced.</summary>
    public float Border { get; } = border;
    public string Name => Texture.Name;
}
