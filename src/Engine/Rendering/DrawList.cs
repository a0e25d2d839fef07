using System.Numerics;

namespace Tumble.Engine;

public readonly record struct MeshDraw(Mesh Mesh, Matrix4x4 World, Material Material);

public readonly record struct SpriteDraw(Sprite Sprite, Matrix4x4 World, Color Color, float PixelsPerUnit)
{
    /// <summary>The quad it is drawn on, in its object's space: the sprite's size in units, round the origin.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var half = PixelsPerUnit > 0 ? new Vector3(Sprite.Width, Sprite.Height, 0) / (2f * PixelsPerUnit) : Vector3.Zero;
            return (-half, half);
        }
    }
}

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

    /// <summary>The smallest rect that holds both; an empty rect (zero size) adds nothing.</summary>
    public ScreenRect Union(ScreenRect o)
    {
        if (o.Width <= 0 || o.Height <= 0) return this;
        if (Width <= 0 || Height <= 0) return o;
        float x = MathF.Min(X, o.X), y = MathF.Min(Y, o.Y);
        return new ScreenRect(x, y, MathF.Max(X + Width, o.X + o.Width) - x, MathF.Max(Y + Height, o.Y + o.Height) - y);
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
    /// <summary>
    /// The part of the screen that the meshes and sprites may cover, in pixels from the bottom left;
    /// beyond it the camera's background alone shows. Set by <see cref="FitToView"/>.
    /// </summary>
    public ScreenRect SceneRect;

    public void Clear()
    {
        Camera = null;
        Light = null;
        SceneRect = default;
        Meshes.Clear();
        Sprites.Clear();
        Ui.Clear();
    }

    /// <summary>
    /// Drops the meshes that lie wholly outside the camera's view and puts a mesh's coarse stand-in in
    /// its place where it is drawn small (<see cref="Mesh.Coarse"/>), and finds <see cref="SceneRect"/>
    /// round the meshes and sprites.
    /// A software renderer transforms every vertex it is given on the thread that draws, so leaving
    /// out what cannot be seen saves that thread's time.
    /// </summary>
    public void FitToView()
    {
        if (Camera == null) return;
        var projection = Camera.ProjectionMatrix;
        var view = Camera.ViewMatrix;
        var viewProjection = view * projection;
        var screen = new Vector2(Camera.World.Screen.Width, Camera.World.Screen.Height);
        // Pixels on the screen per world unit, at one unit of distance when the view is in perspective.
        float pixelsPerUnit = projection.M22 * screen.Y / 2f;
        var extent = new ScreenExtent();
        int kept = 0;
        for (int i = 0; i < Meshes.Count; i++)
        {
            var draw = Meshes[i];
            var (min, max) = draw.Mesh.Bounds;
            if (!extent.Add(min, max, draw.World * viewProjection)) continue;
            if (draw.Mesh.Coarse is { } coarse)
            {
                float scale = MathF.Max(Row(draw.World, 0), MathF.Max(Row(draw.World, 1), Row(draw.World, 2)));
                float pixels = pixelsPerUnit * scale;
                if (!Camera.Orthographic) pixels /= MathF.Max(0.01f, Vector3.Transform(Vector3.Transform((min + max) / 2, draw.World), view).Z);
                if (pixels < draw.Mesh.CoarseBelow) draw = draw with { Mesh = coarse };
            }
            Meshes[kept++] = draw;
        }
        Meshes.RemoveRange(kept, Meshes.Count - kept);
        foreach (var sprite in Sprites)
        {
            var (min, max) = sprite.Bounds;
            extent.Add(min, max, sprite.World * viewProjection);
        }
        SceneRect = extent.ToScreen(screen);
    }

    private static float Row(in Matrix4x4 m, int row) => new Vector3(m[row, 0], m[row, 1], m[row, 2]).Length();
}

/// <summary>Where on the screen the boxes seen so far reach, from −1 to 1 each way.</summary>
internal struct ScreenExtent()
{
    private Vector2 _min = new(float.MaxValue), _max = new(float.MinValue);
    public bool Everywhere;

    /// <summary>Takes in the box unless all its corners lie beyond one and the same side of the view; false then.</summary>
    public bool Add(Vector3 min, Vector3 max, in Matrix4x4 toClip)
    {
        int outside = 0b111111;
        Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
        bool behind = false;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
            var p = Vector4.Transform(new Vector4(corner, 1f), toClip);
            outside &= (p.X < -p.W ? 1 : 0) | (p.X > p.W ? 2 : 0) | (p.Y < -p.W ? 4 : 0) | (p.Y > p.W ? 8 : 0) | (p.Z < -p.W ? 16 : 0) | (p.Z > p.W ? 32 : 0);
            if (p.W <= 1e-6f) behind = true;
            else
            {
                var at = new Vector2(p.X, p.Y) / p.W;
                lo = Vector2.Min(lo, at);
                hi = Vector2.Max(hi, at);
            }
        }
        if (outside != 0) return false;
        // A corner behind a camera in perspective projects nowhere useful.
        if (behind) Everywhere = true;
        _min = Vector2.Min(_min, lo);
        _max = Vector2.Max(_max, hi);
        return true;
    }

    /// <summary>In whole pixels with a pixel to spare, within the screen.</summary>
    public readonly ScreenRect ToScreen(Vector2 screen)
    {
        if (Everywhere) return new ScreenRect(0, 0, screen.X, screen.Y);
        if (_min.X > _max.X) return default;
        var lo = (Vector2.Clamp(_min, -Vector2.One, Vector2.One) + Vector2.One) / 2 * screen;
        var hi = (Vector2.Clamp(_max, -Vector2.One, Vector2.One) + Vector2.One) / 2 * screen;
        float left = MathF.Max(0, MathF.Floor(lo.X) - 1), bottom = MathF.Max(0, MathF.Floor(lo.Y) - 1);
        float right = MathF.Min(screen.X, MathF.Ceiling(hi.X) + 1), top = MathF.Min(screen.Y, MathF.Ceiling(hi.Y) + 1);
        return new ScreenRect(left, bottom, right - left, top - bottom);
    }
}
