using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tumble.Engine.Raylib;

/// <summary>How the window smooths the edges of the 3D scene.</summary>
public enum AntiAliasing
{
    /// <summary>Hard edges; the cheapest.</summary>
    None,
    /// <summary>One post-process pass over the 3D scene that blends across the edges it finds.</summary>
    Fxaa,
    /// <summary>Four samples a pixel (multisampling); the smoothest and, on a software renderer, by far the dearest.</summary>
    Msaa4x,
}

/// <summary>How a <see cref="RaylibHost"/> runs its world.</summary>
public sealed record RaylibHostOptions
{
    /// <summary>A fixed frame time in seconds; null uses the measured frame time.</summary>
    public float? FixedStep { get; init; }
    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? MaxFrames { get; init; }
    /// <summary>Where to write the last frame as PNG on quitting.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Pointer events to play instead of the real mouse.</summary>
    public ScriptedPointer? InputScript { get; init; }
    /// <summary>The TrueType font of the UI.</summary>
    public string? FontPath { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>
    /// Chooses the window's size from the monitor's (width, height) once the window is open; null keeps
    /// Width and Height. Ignored when there is a remembered placement.
    /// </summary>
    public Func<int, int, (int Width, int Height)>? FitToMonitor { get; init; }
    /// <summary>Where the window was when the game last closed.</summary>
    public WindowPlacement? Placement { get; init; }
    /// <summary>
    /// Brings <see cref="Placement"/> onto the monitors' areas (on the desktop, the first the primary)
    /// before it is used; null uses it as it is.
    /// </summary>
    public Func<WindowPlacement, IReadOnlyList<WindowPlacement>, WindowPlacement>? KeepOnMonitors { get; init; }
    public string Title { get; init; } = "Tumble";
    /// <summary>A PNG shown as the window's icon where the system takes one from the window (not macOS).</summary>
    public string? IconPath { get; init; }
    public AntiAliasing AntiAliasing { get; init; } = AntiAliasing.Fxaa;
    /// <summary>Called once the first frame is on screen: work that can wait for it starts there.</summary>
    public Action? FirstFrameShown { get; init; }
}

/// <summary>A window's position on the desktop and its size, in screen units.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height);

/// <summary>
/// Runs a world in a window: each frame sets the screen size, runs the frame's update stages,
/// draws what the world collected (3D, then UI) and ends the frame. F11 toggles fullscreen.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    // A long stall (a dragged window, a breakpoint) must not turn into one huge step.
    private const float MaxFrameTime = 0.1f;

    private readonly World _world;
    private readonly RaylibHostOptions _options;
    private readonly DrawList _drawList = new();
    private readonly GpuResources _gpu;
    private readonly LitShader _shader;
    private readonly SceneRenderer _scene;
    private readonly TextRenderer _text;
    private readonly HudLayer _hud;
    private readonly FxaaPass? _fxaa;
    private readonly Pictures _pictures;
    // Null with multisampling, which needs the window's own samples.
    private readonly ScenePicture? _scenePicture;
    private int _frames;
    private bool _captured;
    private readonly RaylibAudio _audio;
    private readonly WindowDisplay _display = new();

    /// <summary>
    /// Opens the window and the sound device and takes over the world's input and audio. Until
    /// <paramref name="worldReady"/> completes the world is left alone (only its log is written), so
    /// another thread may build its scene meanwhile; a fault there is thrown here, with the window closed.
    /// </summary>
    /// <exception cref="InvalidOperationException">No window could be opened (no display).</exception>
    public RaylibHost(World world, RaylibHostOptions options, Task? worldReady = null)
    {
        if (DisplayProbe.Problem(out var screen) is { } problem) throw new InvalidOperationException($"Could not open a window: {problem}");
        _world = world;
        _options = options;
        RaylibLog.Attach(world.Log);
        // The font and the sound device need no window, so they are made ready while the window opens.
        var font = Task.Run(() => TextRenderer.Rasterise(options.FontPath));
        var audio = Task.Run(() => new RaylibAudio(world.Log));
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow;
        if (options.AntiAliasing == AntiAliasing.Msaa4x) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        RaylibLog.BeginOpening();
        var (width, height) = FirstSize(options, screen);
        InitWindow(width, height, options.Title);
        RaylibLog.EndOpening();
        if (!IsWindowReady())
        {
            audio.Result.Dispose();
            throw new InvalidOperationException("Could not open a window");
        }
        SetExitKey(KeyboardKey.Null);
        SetIcon(options.IconPath);
        SetWindowMinSize(options.Width / 2, options.Height / 2);
        Place(options);

        _gpu = new GpuResources(world.Log);
        _shader = new LitShader(world.Log);
        _scene = new SceneRenderer(_gpu, _shader);
        _text = new TextRenderer(font.Result, options.FontPath, world.Log);
        _pictures = new Pictures();
        _hud = new HudLayer(new UiRenderer(_gpu, _text), _pictures);
        if (options.AntiAliasing == AntiAliasing.Fxaa) _fxaa = new FxaaPass(world.Log);
        if (options.AntiAliasing != AntiAliasing.Msaa4x) _scenePicture = new ScenePicture(_scene, _fxaa, _pictures);
        _audio = audio.Result;
        try
        {
            worldReady?.GetAwaiter().GetResult();
        }
        catch
        {
            Close();
            throw;
        }
        _audio.SetListenerVolume(world.Audio.ListenerVolume);
        world.Audio.Backend = _audio;
        world.Input.Source = options.InputScript ?? (IPointerSource)new MousePointer();
        world.Keyboard.Source ??= new RaylibKeyboard();
        world.Display = _display;
        UpdateScreenSize();
    }

    /// <summary>Starts finding out in the background whether a window can be opened, ahead of the constructor that needs to know.</summary>
    public static void PrepareDisplay() => DisplayProbe.Start();

    /// <summary>Where the window is now; null while it fills the screen.</summary>
    public WindowPlacement? Placement
    {
        get
        {
            if (IsWindowFullscreen() || IsWindowState(ConfigFlags.BorderlessWindowMode)) return null;
            var at = GetWindowPosition();
            return new WindowPlacement((int)at.X, (int)at.Y, GetScreenWidth(), GetScreenHeight());
        }
    }

    // The size Place will most likely settle on, judged by the whole screen before any window is
    // open: a window resized after it opens shows its first frame laid out for the old size.
    private static (int Width, int Height) FirstSize(RaylibHostOptions options, (int Width, int Height)? screen)
    {
        if (screen is not { } s) return (options.Width, options.Height);
        if (Remembered(options, [new WindowPlacement(0, 0, s.Width, s.Height)]) is { } p) return (p.Width, p.Height);
        return options.FitToMonitor?.Invoke(s.Width, s.Height) ?? (options.Width, options.Height);
    }

    private static WindowPlacement? Remembered(RaylibHostOptions options, IReadOnlyList<WindowPlacement> monitors) =>
        options.Placement is { } p && options.KeepOnMonitors is { } keep ? keep(p, monitors) : options.Placement;

    private static WindowPlacement[] Monitors()
    {
        var monitors = new WindowPlacement[GetMonitorCount()];
        for (int i = 0; i < monitors.Length; i++)
        {
            var at = GetMonitorPosition(i);
            monitors[i] = new WindowPlacement((int)at.X, (int)at.Y, GetMonitorWidth(i), GetMonitorHeight(i));
        }
        return monitors;
    }

    // The remembered placement kept on the monitors, else the size fitted to the monitor, centred on it.
    private static void Place(RaylibHostOptions options)
    {
        if (Remembered(options, Monitors()) is { } p)
        {
            Resize(p.Width, p.Height);
            SetWindowPosition(p.X, p.Y);
            return;
        }
        int monitor = GetCurrentMonitor();
        int mw = GetMonitorWidth(monitor), mh = GetMonitorHeight(monitor);
        if (options.FitToMonitor == null || mw <= 0 || mh <= 0) return;
        var (w, h) = options.FitToMonitor(mw, mh);
        Resize(w, h);
        SetWindowPosition(Math.Max(0, (mw - w) / 2), Math.Max(0, (mh - h) / 2));
    }

    private static void Resize(int width, int height)
    {
        if (GetScreenWidth() != width || GetScreenHeight() != height) SetWindowSize(width, height);
    }

    /// <summary>Runs frames until the window closes or the frame limit is reached, then writes the screenshot.</summary>
    public void Run()
    {
        while (Step()) { }
        if (_options.ScreenshotPath != null && !_captured)
        {
            // Closed by the user: the back buffer is gone after the swap, so draw the last frame again.
            BeginDrawing();
            Draw();
            SaveScreenshot(_options.ScreenshotPath);
            EndDrawing();
        }
    }

    /// <summary>Runs and shows one frame; false when the window has closed or the frame limit is reached.</summary>
    public bool Step()
    {
        if (WindowShouldClose() || _world.QuitRequested) return false;
        if (IsKeyPressed(KeyboardKey.F11)) _display.Wanted = !_display.Wanted;
        if (_display.Wanted != IsWindowState(ConfigFlags.BorderlessWindowMode)) ToggleBorderlessWindowed();
        UpdateScreenSize();
        _world.BeginFrame(_options.FixedStep ?? MathF.Min(GetFrameTime(), MaxFrameTime));
        _world.CollectDraws(_drawList);
        _audio.Update();
        BeginDrawing();
        Draw();
        _frames++;
        bool last = _frames >= _options.MaxFrames;
        if (last && _options.ScreenshotPath != null)
        {
            SaveScreenshot(_options.ScreenshotPath);
            _captured = true;
        }
        EndDrawing();
        if (_frames == 1) _options.FirstFrameShown?.Invoke();
        _world.EndFrame();
        return !last;
    }

    private void Draw()
    {
        int width = _world.Screen.Width, height = _world.Screen.Height;
        var background = _drawList.Camera?.Background ?? Color.Black;
        if (_scenePicture == null) _scene.Draw(_drawList);
        else _scenePicture.Draw(_drawList, width, height);
        _hud.Draw(_drawList.Ui, background, _drawList.SceneRect, width, height);
    }

    // Raylib logs why an icon could not be read; the window then keeps the system's.
    private static unsafe void SetIcon(string? path)
    {
        if (path == null || !File.Exists(path)) return;
        var image = LoadImage(path);
        if (image.Data == null) return;
        ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
        SetWindowIcon(image);
        UnloadImage(image);
    }

    private void UpdateScreenSize()
    {
        _world.Screen.Width = Math.Max(1, GetRenderWidth());
        _world.Screen.Height = Math.Max(1, GetRenderHeight());
    }

    /// <summary>Reads the frame from the back buffer before it is swapped and writes it as PNG.</summary>
    private unsafe void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            int size = 0;
            byte* png;
            fixed (byte* type = ".png"u8) png = ExportImageToMemory(image, (sbyte*)type, &size);
            if (png == null)
            {
                _world.Log.Error($"Screenshot {path}: could not encode the frame");
                return;
            }
            try
            {
                var folder = Path.GetDirectoryName(Path.GetFullPath(path));
                if (folder != null) Directory.CreateDirectory(folder);
                using var file = File.Create(path);
                file.Write(new ReadOnlySpan<byte>(png, size));
                _world.Log.Info($"Screenshot written to {path} ({image.Width} × {image.Height})");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _world.Log.Error($"Screenshot {path}: {e.Message}");
            }
            finally
            {
                MemFree(png);
            }
        }
        finally
        {
            UnloadImage(image);
        }
    }

    public void Dispose()
    {
        _world.Audio.Backend = null;
        Close();
    }

    private void Close()
    {
        _audio.Dispose();
        _hud.Dispose();
        _text.Dispose();
        _scenePicture?.Dispose();
        _fxaa?.Dispose();
        _pictures.Dispose();
        _scene.Dispose();
        _shader.Dispose();
        _gpu.Dispose();
        CloseWindow();
    }

    /// <summary>Fullscreen as asked for by the game; the frame loop carries it out on the main thread.</summary>
    private sealed class WindowDisplay : IDisplay
    {
        public bool Wanted;
        public bool Fullscreen { get => Wanted; set => Wanted = value; }
    }
}
