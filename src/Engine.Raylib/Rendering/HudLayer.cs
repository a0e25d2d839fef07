using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tumble.Engine.Raylib;

/// <summary>
/// The UI kept in pictures of its own once it holds still. On a software renderer every blended
/// glyph and panel costs its pixels each time it is drawn; a UI unchanged since the last frame
/// instead costs, only where some element may have drawn, a plain copy of the window's picture
/// around the 3D scene (the background with the UI over it) and a blend of the UI alone over the
/// scene's part. The pictures are drawn again on the second frame of each new look of the UI.
/// </summary>
internal sealed class HudLayer(UiRenderer ui, Pictures pictures) : IDisposable
{
    // Coverage is kept in squares of this many pixels: small enough to hug the elements, large
    // enough that the squares to lay over stay few.
    private const int Square = 16;
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private readonly List<UiDraw> _drawn = new();
    private readonly List<Rectangle> _cover = new();
    // Which rectangles end at the top of the row just done, and of the row being done.
    private List<int> _open = new(), _grown = new();
    private bool[] _covered = [];
    // The window as it looks wherever the scene is not: the background with the UI drawn over it.
    private RenderTexture2D _backdrop;
    // The UI alone in premultiplied colour, to lay over the scene.
    private RenderTexture2D _overlay;
    private Tumble.Engine.Color _background;
    private int _width, _height;
    // Whether the pictures hold the UI of the last frame.
    private bool _pictured;

    /// <summary>The UI over a window that holds the scene in its part and the background elsewhere.</summary>
    /// <param name="scene">The part of the window the scene covers, in whole pixels from the bottom left.</param>
    public void Draw(List<UiDraw> draws, Tumble.Engine.Color background, ScreenRect scene, int width, int height)
    {
        if (width != _width || height != _height || background != _background ||
            !CollectionsMarshal.AsSpan(draws).SequenceEqual(CollectionsMarshal.AsSpan(_drawn)))
        {
            // A UI that changes (the first frame, an animation) is drawn straight onto the window:
            // pictures of it would be drawn for one frame only.
            (_width, _height, _background, _pictured) = (width, height, background, false);
            _drawn.Clear();
            _drawn.AddRange(draws);
            ui.Draw(draws, width, height);
            return;
        }
        if (!_pictured) Redraw(draws, background, width, height);
        if (_cover.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        BeginShaderMode(pictures.Copier);
        Rlgl.DisableColorBlend();
        float left = scene.X, bottom = scene.Y, right = scene.X + scene.Width, top = scene.Y + scene.Height;
        foreach (var r in _cover)
            Pictures.CopyAround(_backdrop.Texture, new ScreenRect(r.X, r.Y, r.Width, r.Height), scene, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var r in _cover)
            Pictures.Copy(_overlay.Texture, MathF.Max(r.X, left), MathF.Max(r.Y, bottom), MathF.Min(r.X + r.Width, right), MathF.Min(r.Y + r.Height, top), height);
        EndBlendMode();
        EndShaderMode();
    }

    private void Redraw(List<UiDraw> draws, Tumble.Engine.Color background, int width, int height)
    {
        if (_backdrop.Texture.Width != width || _backdrop.Texture.Height != height)
        {
            Unload();
            _backdrop = Pictures.LoadColourTarget(width, height);
            _overlay = Pictures.LoadColourTarget(width, height);
        }
        _pictured = true;
        FindCover(draws, width, height);

        Rlgl.DrawRenderBatchActive();
        BeginTextureMode(_backdrop);
        ClearBackground(Colors.ToRaylib(background));
        ui.Draw(draws, width, height);
        EndTextureMode();

        // Colour blends as in the window while coverage adds up in alpha, so the picture holds
        // premultiplied colour that, laid over the scene, gives what drawing straight onto it gives.
        BeginTextureMode(_overlay);
        ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        BeginBlendMode(BlendMode.CustomSeparate);
        ui.Draw(draws, width, height);
        EndBlendMode();
        EndTextureMode();
    }

    /// <summary>
    /// The squares that some element's box (turned ones by the box round their turn, cut by their
    /// clip) touches, laid over as one rectangle per run of squares in a row; a run that spans the
    /// same columns as one in the row below grows that one instead.
    /// </summary>
    private void FindCover(List<UiDraw> draws, int width, int height)
    {
        int columns = (width + Square - 1) / Square, rows = (height + Square - 1) / Square;
        if (_covered.Length < columns * rows) _covered = new bool[columns * rows];
        Array.Clear(_covered);
        foreach (var draw in draws)
        {
            var box = Bounds(draw);
            float left = box.X, bottom = box.Y, right = box.X + box.Width, top = box.Y + box.Height;
            if (draw.Clip is { } c)
            {
                left = MathF.Max(left, c.X);
                bottom = MathF.Max(bottom, c.Y);
                right = MathF.Min(right, c.X + c.Width);
                top = MathF.Min(top, c.Y + c.Height);
            }
            int x0 = Math.Max(0, (int)MathF.Floor(left) / Square), x1 = Math.Min(columns - 1, (int)MathF.Ceiling(right) / Square);
            int y0 = Math.Max(0, (int)MathF.Floor(bottom) / Square), y1 = Math.Min(rows - 1, (int)MathF.Ceiling(top) / Square);
            for (int y = y0; y <= y1 && left < right; y++)
                for (int x = x0; x <= x1; x++) _covered[y * columns + x] = true;
        }

        _cover.Clear();
        _open.Clear();
        for (int y = 0; y < rows; y++)
        {
            _grown.Clear();
            for (int x = 0; x < columns; x++)
            {
                if (!_covered[y * columns + x]) continue;
                int start = x;
                while (x + 1 < columns && _covered[y * columns + x + 1]) x++;
                float rx = start * Square, rw = Math.Min(width, (x + 1) * Square) - rx;
                float ry = y * Square, rh = Math.Min(height, (y + 1) * Square) - ry;
                int same = OpenSpanning(rx, rw);
                if (same >= 0)
                {
                    int index = _open[same];
                    _cover[index] = _cover[index] with { Height = _cover[index].Height + rh };
                    _grown.Add(index);
                }
                else
                {
                    _grown.Add(_cover.Count);
                    _cover.Add(new Rectangle(rx, ry, rw, rh));
                }
            }
            (_open, _grown) = (_grown, _open);
        }
    }

    /// <summary>Where in the open rectangles one spans these columns, or −1.</summary>
    private int OpenSpanning(float x, float width)
    {
        for (int i = 0; i < _open.Count; i++)
            if (_cover[_open[i]].X == x && _cover[_open[i]].Width == width) return i;
        return -1;
    }

    /// <summary>What the draw may touch, and when it is turned, the square round every turn of that about the rect's centre.</summary>
    private ScreenRect Bounds(in UiDraw draw)
    {
        var reach = ui.Reach(draw);
        if (draw.RotationDegrees == 0) return reach;
        var r = draw.Rect;
        float cx = r.X + r.Width / 2f, cy = r.Y + r.Height / 2f;
        float dx = MathF.Max(cx - reach.X, reach.X + reach.Width - cx), dy = MathF.Max(cy - reach.Y, reach.Y + reach.Height - cy);
        float radius = MathF.Sqrt(dx * dx + dy * dy);
        return new ScreenRect(cx - radius, cy - radius, radius * 2f, radius * 2f);
    }

    private void Unload()
    {
        if (_backdrop.Id != 0) UnloadRenderTexture(_backdrop);
        if (_overlay.Id != 0) UnloadRenderTexture(_overlay);
    }

    public void Dispose() => Unload();
}
