using System.Numerics;

namespace Tumble.Engine;

public readonly record struct MeshDraw(Mesh Mesh, Matrix4x4 World, Material Material);

public readonly record struct SpriteDraw(Sprite Sprite, Matrix4x4 World, Color Color, float PixelsPerUnit);

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A screen rectangle in pixels, origin bottom left.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>True when the rects share some area (touching edges do not count).</summary>
    public bool Overlaps(ScreenRect o) => X < o.X + o.Width && o.X < X + Width && Y < o.Y + o.Height && o.Y < Y + Height;

    /// <summary>The common part of both rects; empty (zero size) when they do not overlap.</summary>
    public ScreenRect Intersect(ScreenRect o)
    {
        float x = MathF.Max(X, o.X), y = MathF.Max(Y, o.Y);
        float right = MathF.Min(X + Width, o.X + o.Width), top = MathF.Min(Y + Height, o.Y + o.Height);
        return new ScreenRect(x, y, MathF.Max(0, right - x), MathF.Max(0, top - y));
    }
}

public enum UiDrawKind { Image, Text }

/// <summary>
/// One UI element to draw, in back-to-front order. Rect is the element before rotation, in screen
/// pixels; it turns by RotationDegrees counter-clockwise on screen about its centre. Color already
/// carries every fade of the element's parents. An image without a sprite is a plain coloured rect;
/// a sliced image keeps Sprite.Border × SliceScale pixels unstretched at each side. Text is drawn at
/// FontSize pixels inside Rect, wrapped at its width when Wrap is set. Clip, when set, is the
/// scissor rect of the enclosing scroll view.
/// </summary>
public readonly record struct UiDraw(
    UiDrawKind Kind,
    ScreenRect Rect,
    Color Color,
    Sprite? Sprite = null,
    bool Sliced = false,
    string? Text = null,
    float FontSize = 0,
    TextAlign Align = TextAlign.MiddleCenter,
    float RotationDegrees = 0,
    ScreenRect? Clip = null,
    float SliceScale = 1f,
    bool Wrap = true,
    bool Bold = false);

/// <summary>Everything one frame draws; filled without allocating once the lists have grown.</summary>
public sealed class DrawList
{
    public Camera? Camera;
    public DirectionalLight? Light;
    public readonly List<MeshDraw> Meshes = new();
    public readonly List<SpriteDraw> Sprites = new();
    public readonly List<UiDraw> Ui = new();

    public void Clear()
    {
        Camera = null;
        Light = null;
        Meshes.Clear();
        Sprites.Clear();
        Ui.Clear();
    }
}
