using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tumble.Engine.Raylib;

/// <summary>
/// The 3D scene kept in pictures from frame to frame: only the part of the screen where the scene
/// changed is drawn again, and with the edge pass only that part (and what it blends with) is
/// smoothed again, straight onto the window; the rest of the scene's part of the window is copied
/// from the smoothed picture. On a software renderer, which pays for every shaded pixel and more
/// for every picture drawn to, that is most of the frame saved.
/// </summary>
internal sealed class ScenePicture(SceneRenderer renderer, FxaaPass? fxaa, Pictures pictures) : IDisposable
{
    private readonly SceneChanges _changes = new();
    // The scene as drawn, with its depth.
    private RenderTexture2D _scene;
    // The scene through the edge pass, except in _stale, which changed since it was last brought up
    // to date: that part is smoothed onto the window every frame until the picture is brought up to
    // date again, which costs a pass of its own.
    private RenderTexture2D _smoothed;
    private ScreenRect _stale;

    /// <summary>The scene onto the window: its part of the window from the pictures, the background elsewhere.</summary>
    public void Draw(DrawList list, int width, int height)
    {
        if (_scene.Texture.Width != width || _scene.Texture.Height != height) Load(width, height);
        var background = Colors.ToRaylib(list.Camera?.Background ?? Color.Black);
        var changed = _changes.Next(list, width, height);
        if (changed.Width > 0 && changed.Height > 0)
        {
            BeginTextureMode(_scene);
            Pictures.Clip(changed);
            renderer.Draw(list, _changes, changed);
            Pictures.Unclip();
            EndTextureMode();
        }
        if (fxaa == null)
        {
            ClearBackground(background);
            Copy(_scene, list.SceneRect, default, height);
            return;
        }

        var screen = new ScreenRect(0, 0, width, height);
        var reached = Grow(changed, FxaaPass.Reach).Intersect(screen);
        var stale = reached.Union(_stale).Intersect(list.SceneRect);
        // While most of the scene changes from frame to frame, the smoothed picture would be out of
        // date by the next: it is brought up to date once the scene mostly holds still.
        float half = list.SceneRect.Width * list.SceneRect.Height / 2;
        if (Area(stale) > half && Area(reached.Intersect(list.SceneRect)) <= half)
        {
            BeginTextureMode(_smoothed);
            fxaa.Smooth(_scene.Texture, stale);
            EndTextureMode();
            stale = default;
        }
        _stale = stale;
        ClearBackground(background);
        Copy(_smoothed, list.SceneRect, stale, height);
        fxaa.Smooth(_scene.Texture, stale);
    }

    /// <summary>The picture's pixels in <paramref name="part"/> but outside <paramref name="hole"/> onto the window, unblended.</summary>
    private void Copy(RenderTexture2D picture, ScreenRect part, ScreenRect hole, int height)
    {
        BeginShaderMode(pictures.Copier);
        Rlgl.DisableColorBlend();
        Pictures.CopyAround(picture.Texture, part, hole, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        EndShaderMode();
    }

    private static float Area(ScreenRect r) => r.Width * r.Height;

    private static ScreenRect Grow(ScreenRect r, float by) =>
        r.Width > 0 && r.Height > 0 ? new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by) : default;

    private void Load(int width, int height)
    {
        Unload();
        _scene = LoadRenderTexture(width, height);
        // The edge pass's blend taps fall between texels, and at the edges must not wrap round to the other side.
        SetTextureFilter(_scene.Texture, TextureFilter.Bilinear);
        SetTextureWrap(_scene.Texture, TextureWrap.Clamp);
        if (fxaa != null) _smoothed = Pictures.LoadColourTarget(width, height);
        _stale = default;
        _changes.Forget();
    }

    private void Unload()
    {
        if (_scene.Id != 0) UnloadRenderTexture(_scene);
        if (_smoothed.Id != 0) UnloadRenderTexture(_smoothed);
    }

    public void Dispose() => Unload();
}
