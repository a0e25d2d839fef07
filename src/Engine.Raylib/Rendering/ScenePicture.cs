using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tumble.Engine.Raylib;

/// <summary>
/// The 3D scene kept in a picture from frame to frame: only the part of the screen where the scene
/// changed is drawn again, and with the edge pass only that part (and what it blends with) is
/// smoothed again, so a frame whose scene holds still costs a copy of the picture onto the window.
/// On a software renderer, which pays for every shaded pixel, that is most of the frame saved.
/// </summary>
internal sealed class ScenePicture(SceneRenderer renderer, FxaaPass? fxaa, Pictures pictures) : IDisposable
{
    private readonly SceneChanges _changes = new();
    // The scene as drawn, with its depth.
    private RenderTexture2D _scene;
    // The scene through the edge pass, and the background around it.
    private RenderTexture2D _smoothed;

    /// <summary>The scene onto the window: its part of the window from the picture, the background elsewhere.</summary>
    public void Draw(DrawList list, int width, int height)
    {
        if (_scene.Texture.Width != width || _scene.Texture.Height != height) Load(width, height);
        var screen = new ScreenRect(0, 0, width, height);
        var background = Colors.ToRaylib(list.Camera?.Background ?? Color.Black);
        var changed = _changes.Next(list, width, height);
        if (changed.Width > 0 && changed.Height > 0)
        {
            BeginTextureMode(_scene);
            Pictures.Clip(changed);
            renderer.Draw(list, _changes, changed);
            Pictures.Unclip();
            EndTextureMode();
            if (fxaa != null)
            {
                var reached = Grow(changed, FxaaPass.Reach).Intersect(screen);
                BeginTextureMode(_smoothed);
                Pictures.Clip(reached);
                ClearBackground(background);
                fxaa.Smooth(_scene.Texture, reached.Intersect(list.SceneRect));
                Pictures.Unclip();
                EndTextureMode();
            }
        }
        ClearBackground(background);
        BeginShaderMode(pictures.Copier);
        Rlgl.DisableColorBlend();
        Pictures.Copy((fxaa == null ? _scene : _smoothed).Texture, list.SceneRect, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        EndShaderMode();
    }

    private static ScreenRect Grow(ScreenRect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private void Load(int width, int height)
    {
        Unload();
        _scene = LoadRenderTexture(width, height);
        // The edge pass's blend taps fall between texels, and at the edges must not wrap round to the other side.
        SetTextureFilter(_scene.Texture, TextureFilter.Bilinear);
        SetTextureWrap(_scene.Texture, TextureWrap.Clamp);
        if (fxaa != null) _smoothed = Pictures.LoadColourTarget(width, height);
        _changes.Forget();
    }

    private void Unload()
    {
        if (_scene.Id != 0) UnloadRenderTexture(_scene);
        if (_smoothed.Id != 0) UnloadRenderTexture(_smoothed);
    }

    public void Dispose() => Unload();
}
