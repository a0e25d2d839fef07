using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tumble.Engine.Raylib;

/// <summary>
/// Draws the UI list in order, in window pixels: images (plain, nine-sliced or solid colour), text,
/// each turned about its centre, clipped by its scissor rectangle.
/// </summary>
internal sealed class UiRenderer(GpuResources gpu, TextRenderer text)
{
    public void Draw(List<UiDraw> draws, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();

        ScreenRect? clip = null;
        foreach (var draw in draws)
        {
            if (draw.Clip != clip)
            {
                clip = draw.Clip;
                SetClip(clip);
            }
            var rect = draw.Rect;
            Rlgl.PushMatrix();
            // The engine's rect is bottom-left based with y up; raylib's screen is top-left with y down.
            Rlgl.Translatef(rect.X + rect.Width / 2f, height - rect.Y - rect.Height / 2f, 0);
            if (draw.RotationDegrees != 0) Rlgl.Rotatef(-draw.RotationDegrees, 0, 0, 1);
            var local = new Rectangle(-rect.Width / 2f, -rect.Height / 2f, rect.Width, rect.Height);
            if (draw.Kind == UiDrawKind.Text) text.Draw(draw.Text ?? "", local, draw.FontSize, draw.Align, draw.Wrap, draw.Bold, Colors.ToRaylib(draw.Color));
            else DrawImage(draw, local);
            Rlgl.PopMatrix();
        }
        if (clip != null) SetClip(null);
    }

    /// <summary>
    /// The box, in window pixels from the bottom left and before any turn about the rect's centre,
    /// that the draw may touch: its rect, and for text also wherever its lines reach.
    /// </summary>
    public ScreenRect Reach(in UiDraw draw)
    {
        var r = draw.Rect;
        if (draw.Kind != UiDrawKind.Text) return r;
        var local = new Rectangle(-r.Width / 2f, -r.Height / 2f, r.Width, r.Height);
        var lines = text.Extent(draw.Text ?? "", local, draw.FontSize, draw.Align, draw.Wrap, draw.Bold);
        // The local box counts down from the centre, the engine's rects up.
        float cx = r.X + r.Width / 2f, cy = r.Y + r.Height / 2f;
        float left = MathF.Min(r.X, cx + lines.X), right = MathF.Max(r.X + r.Width, cx + lines.X + lines.Width);
        float bottom = MathF.Min(r.Y, cy - lines.Y - lines.Height), top = MathF.Max(r.Y + r.Height, cy - lines.Y);
        return new ScreenRect(left, bottom, right - left, top - bottom);
    }

    private void DrawImage(in UiDraw draw, Rectangle local)
    {
        var tint = Colors.ToRaylib(draw.Color);
        var sprite = draw.Sprite;
        if (sprite == null)
        {
            DrawRectangleRec(local, tint);
            return;
        }
        var texture = gpu.Get(sprite.Texture);
        var source = new Rectangle(sprite.X, sprite.Y, sprite.Width, sprite.Height);
        if (!draw.Sliced || sprite.Border <= 0)
        {
            DrawTexturePro(texture, source, local, Vector2.Zero, 0, tint);
            return;
        }
        // raylib draws a nine-slice border at its size in the texture; scaling the whole draw
        // makes the on-screen border Border × SliceScale.
        float scale = draw.SliceScale > 0 ? draw.SliceScale : 1f;
        int border = (int)MathF.Round(sprite.Border);
        var patch = new NPatchInfo
        {
            Source = source, Left = border, Top = border, Right = border, Bottom = border, Layout = NPatchLayout.NinePatch,
        };
        Rlgl.Scalef(scale, scale, 1);
        var dest = new Rectangle(local.X / scale, local.Y / scale, local.Width / scale, local.Height / scale);
        DrawTextureNPatch(texture, patch, dest, Vector2.Zero, 0, tint);
    }

    /// <summary>GL's scissor box is bottom-left based like the engine's rects, so they go in as they are.</summary>
    private static void SetClip(ScreenRect? clip)
    {
        Rlgl.DrawRenderBatchActive();
        if (clip is not { } r)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        Rlgl.EnableScissorTest();
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        Rlgl.Scissor(x, y, Math.Max(0, (int)MathF.Ceiling(r.X + r.Width) - x), Math.Max(0, (int)MathF.Ceiling(r.Y + r.Height) - y));
    }
}
