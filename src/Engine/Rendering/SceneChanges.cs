using System.Numerics;

namespace Tumble.Engine;

/// <summary>
/// Where on the screen a frame's 3D scene may look different from the frame before, so that a
/// backend which keeps the last frame's picture draws only that part again. Draws are matched by
/// their place in the list (meshes, then sprites): one that differs in anything it is drawn with
/// counts where it reached last frame and where it reaches now, and so does one that came or went.
/// Any other draw is drawn as before, in the same order, so outside those parts every pixel comes
/// out as it did. A change of the camera, the light, the screen's size or the scene's part of the
/// screen counts as a change everywhere.
/// </summary>
internal sealed class SceneChanges
{
    private readonly List<Drawn> _last = new();
    private View _view;
    private bool _known;

    /// <summary>The next frame counts as changed everywhere, as when the kept picture was lost.</summary>
    public void Forget() => _known = false;

    /// <summary>
    /// The part of the screen, in whole pixels from the bottom left, where this frame's scene may
    /// differ from the last one given; empty (zero size) when it is drawn the same.
    /// </summary>
    public ScreenRect Next(DrawList list, int width, int height)
    {
        var screen = new Vector2(width, height);
        var view = View.Of(list, width, height);
        bool everywhere = !_known || view != _view;
        (_view, _known) = (view, true);
        var toClip = list.Camera is { } camera ? camera.ViewMatrix * camera.ProjectionMatrix : Matrix4x4.Identity;
        var changed = default(ScreenRect);
        int count = list.Meshes.Count + list.Sprites.Count;
        for (int i = 0; i < count; i++)
        {
            var look = i < list.Meshes.Count ? Look.Of(list.Meshes[i]) : Look.Of(list.Sprites[i - list.Meshes.Count]);
            var now = new Drawn(look, Area(look, toClip, screen));
            if (i >= _last.Count) _last.Add(now);
            else if (_last[i] != now)
            {
                changed = changed.Union(_last[i].Area);
                _last[i] = now;
            }
            else continue;
            changed = changed.Union(now.Area);
        }
        for (int i = count; i < _last.Count; i++) changed = changed.Union(_last[i].Area);
        if (_last.Count > count) _last.RemoveRange(count, _last.Count - count);
        return everywhere ? new ScreenRect(0, 0, width, height) : changed;
    }

    /// <summary>
    /// Whether a draw of the last list given (meshes counted first, then sprites) reaches into this
    /// part of the screen: one that does not can be left out where only that part is drawn.
    /// </summary>
    public bool Reaches(int draw, ScreenRect part) => draw < _last.Count && _last[draw].Area.Overlaps(part);

    private static ScreenRect Area(in Look look, in Matrix4x4 toClip, Vector2 screen)
    {
        var extent = new ScreenExtent();
        return extent.Add(look.Min, look.Max, look.World * toClip) ? extent.ToScreen(screen) : default;
    }

    /// <summary>Everything a draw is drawn with, and its box in its own space.</summary>
    private readonly record struct Look(object Item, int Version, Matrix4x4 World, Color Color, Texture? Texture, bool Lit, Vector3 Min, Vector3 Max)
    {
        public static Look Of(in MeshDraw draw)
        {
            var (min, max) = draw.Mesh.Bounds;
            var m = draw.Material;
            return new Look(draw.Mesh, draw.Mesh.Version, draw.World, m.Color, m.MainTexture, m.Lit, min, max);
        }

        public static Look Of(in SpriteDraw draw)
        {
            var (min, max) = draw.Bounds;
            return new Look(draw.Sprite, 0, draw.World, draw.Color, null, false, min, max);
        }
    }

    /// <summary>A draw and where on the screen it reaches.</summary>
    private readonly record struct Drawn(Look Look, ScreenRect Area);

    /// <summary>What every draw of a frame shares.</summary>
    private readonly record struct View(
        Camera? Camera, Matrix4x4 ViewMatrix, Matrix4x4 Projection, bool Orthographic, Color Background,
        DirectionalLight? Light, Vector3 LightDirection, Color LightColor, float Intensity, Color Ambient,
        int Width, int Height, ScreenRect SceneRect)
    {
        public static View Of(DrawList list, int width, int height)
        {
            var c = list.Camera;
            var l = list.Light;
            return new View(c, c?.ViewMatrix ?? default, c?.ProjectionMatrix ?? default, c?.Orthographic ?? false, c?.Background ?? default,
                l, l?.Transform.Forward ?? default, l?.Color ?? default, l?.Intensity ?? 0, l?.Ambient ?? default,
                width, height, list.SceneRect);
        }
    }
}
