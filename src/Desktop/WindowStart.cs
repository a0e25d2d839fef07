using Tumble.Engine;
using Tumble.Engine.Raylib;
using Tumble.Game.Progress;

namespace Tumble.Desktop;

/// <summary>
/// Opens the game in its window. The window, its shaders, the font and the sound device are made on
/// this thread while another prepares the world (save store, online wiring, the first scene with
/// its meshes, textures and sounds), so the first frame waits for the longer of the two, not both.
/// </summary>
public static class WindowStart
{
    private const string FontFile = "font/WenQuanYiMicroHei.ttf";
    private const string IconFile = "icon/tumble_64.png";

    /// <summary>The open window and the services to dispose after it.</summary>
    public sealed record Started(RaylibHost Host, DesktopServices Services);

    /// <summary>The window with the first scene loaded, or null (logged) when no window could be opened.</summary>
    /// <param name="adjust">Runs on the world just before its first scene loads (benchmarks swap the content there).</param>
    /// <param name="profile">The start-up profile, saved once the first frame is shown.</param>
    public static Started? Open(World world, Settings settings, Options options, ScriptedPointer? script, string contentRoot,
        WindowMemory? memory, Action<World>? adjust = null, StartupProfile? profile = null)
    {
        var prepared = Task.Run(() =>
        {
            var services = DesktopServices.Attach(world, settings, options, contentRoot);
            adjust?.Invoke(world);
            world.Scenes.LoadNow(DesktopServices.FirstScene(world, options));
            return services;
        });
        var hostOptions = new RaylibHostOptions
        {
            FixedStep = options.FixedStep, MaxFrames = options.Frames, ScreenshotPath = options.Screenshot,
            InputScript = script, FontPath = Path.Combine(contentRoot, FontFile), IconPath = Path.Combine(contentRoot, IconFile), AntiAliasing = settings.AntiAliasing,
            // Online waits for the first frame: starting the web stack takes a quarter of a second of CPU.
            FirstFrameShown = () =>
            {
                prepared.Result.StartOnline();
                _ = prepared.Result.HandBackStartMemoryAsync();
                if (profile != null) Task.Run(profile.Save);
            },
        };
        // A size asked for on the command line wins; otherwise where the window was last (kept on the monitors), or fitted to the monitor.
        hostOptions = options.Window is { } size
            ? hostOptions with { Width = size.Width, Height = size.Height }
            : hostOptions with { FitToMonitor = WindowFit.For, Placement = memory?.Load(), KeepOnMonitors = WindowFit.OnMonitors };
        RaylibHost host;
        try
        {
            host = new RaylibHost(world, hostOptions, prepared);
        }
        // No window; a fault while preparing the world is not this one and goes on up.
        catch (InvalidOperationException e) when (!prepared.IsFaulted)
        {
            world.Log.Error(e.Message);
            prepared.GetAwaiter().GetResult().Dispose();
            return null;
        }
        // The saved fullscreen choice needs the window.
        PlayerSettings.Apply(world);
        return new Started(host, prepared.Result);
    }
}
