using Tumble.Engine;
using Tumble.Engine.Raylib;
using Tumble.Game.Progress;
using Tumble.Game.Scenes;
using Tumble.Game;
using Tumble.Platform;
using Tumble.Stage;

namespace Tumble.Desktop;

/// <summary>The desktop executable: settings, services, the first scene, then the window (or headless) loop.</summary>
public static class Program
{
    private const int ExitOk = 0;
    private const int ExitFailed = 1;
    private const int ExitUsage = 2;

    private const string FontFile = "font/WenQuanYiMicroHei.ttf";

    public static int Main(string[] args)
    {
        var (options, error) = CommandLine.Parse(args);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return ExitOk;
        }

        ScriptedPointer? script = null;
        ScriptedKeys? scriptKeys = null;
        if (options.InputScript != null)
        {
            try
            {
                var text = File.ReadAllText(options.InputScript);
                script = ScriptedPointer.Parse(text);
                scriptKeys = ScriptedKeys.Parse(text);
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Input script {options.InputScript}: {e.Message}");
                return ExitUsage;
            }
        }

        var problems = new List<string>();
        var settings = Settings.Load(Path.Combine(AppContext.BaseDirectory, Settings.FileName), Environment.GetEnvironmentVariable, problems);
        if (options.DataDir != null) settings.DataDir = options.DataDir;
        try
        {
            Directory.CreateDirectory(settings.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Data folder {settings.DataDir} cannot be used: {e.Message}");
            return ExitFailed;
        }

        var logPath = Path.Combine(settings.DataDir, "tumble.log");
        using var logFile = FileLogSink.TryOpen(logPath, out var logProblem);
        var world = new World(options.Seed ?? (options.FixedStep != null ? 0 : unchecked((int)DateTime.UtcNow.Ticks)));
        // A script plays the keys too: the real keyboard is ignored with it, as the real mouse is.
        if (scriptKeys != null) world.Keyboard.Source = scriptKeys;
        world.Log.AddSink(new ConsoleLogSink());
        if (logFile != null) world.Log.AddSink(logFile);
        else world.Log.Error($"Log file {logPath} cannot be opened ({logProblem}); logging to the console only.");
        foreach (var problem in problems) world.Log.Error(problem);
        try
        {
            return Run(world, settings, options, script);
        }
        catch (Exception e)
        {
            world.Log.Error($"Tumble stopped: {e}");
            return ExitFailed;
        }
    }

    private static int Run(World world, Settings settings, Options options, ScriptedPointer? script)
    {
        var contentRoot = ContentRoot();
        world.DevelopmentBuild = settings.DevelopmentBuild;
        using var store = new SqliteKeyValueStore(Path.Combine(settings.DataDir, "save.db"), world.Log);
        world.Store = store;
        world.Credentials = new FileCredentialStore(settings.DataDir, world.Log);
        world.Assets = new ContentAssetLoader(contentRoot, world.Log);
        world.Services.Set<IAnalytics>(new JsonLinesAnalytics(Path.Combine(settings.DataDir, JsonLinesAnalytics.FileName)));
        world.Log.Info($"Tumble: data in {settings.DataDir}, content in {contentRoot}");
        using var online = OnlineWiring.Attach(world, settings, options);
        AdsWiring.Attach(world, settings, online?.Service);
        using var upload = UploadWiring.Attach(world, settings, online?.Service);

        GameBootstrap.Register(world);
        AxisCheckScene.Register(world);
        // A shortcut to a stage goes where the stage select would send the player.
        if (options.Stage is { } stage) world.Store.SetInt(SaveKeys.StageNo, stage);
        var scene = options.Scene ?? (options.Stage != null ? Names.GameMain : GameBootstrap.FirstScene);
        if (!world.Scenes.Has(scene))
        {
            world.Log.Info($"Scene \"{scene}\" is not registered; opening \"{AxisCheckScene.Name}\" instead");
            scene = AxisCheckScene.Name;
        }

        if (options.Headless) RunHeadless(world, scene, options, script);
        else if (!RunWindow(world, scene, options, script, contentRoot, settings.AntiAliasing,
                     new WindowMemory(Path.Combine(settings.DataDir, WindowMemory.FileName), world.Log))) return ExitFailed;

        world.Store.Flush();
        if (options.Report == null) return ExitOk;
        try
        {
            QuitReport.Write(world, options.Report);
            return ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"Report {options.Report} could not be written: {e.Message}");
            return ExitFailed;
        }
    }

    /// <summary>The same frame loop with nothing drawn or heard, for benchmarks and tools.</summary>
    private static void RunHeadless(World world, string scene, Options options, ScriptedPointer? script)
    {
        if (script != null) world.Input.Source = script;
        if (options.Window is { } size) (world.Screen.Width, world.Screen.Height) = size;
        if (options.Screenshot != null) world.Log.Info("--screenshot needs a window; nothing is drawn with --headless");
        world.Scenes.LoadNow(scene);
        float step = options.FixedStep ?? 1f / 60f;
        for (int i = 0; i < options.Frames && !world.QuitRequested; i++)
        {
            world.Frame(step);
            // For start-up measurements: the process's age when its first frame is done.
            if (i == 0) world.Log.Info($"First frame done {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after start");
        }
    }

    /// <summary>Runs the scene in the window until it closes or the frame limit; false when no window opened.</summary>
    private static bool RunWindow(World world, string scene, Options options, ScriptedPointer? script, string contentRoot, AntiAliasing antiAliasing, WindowMemory memory)
    {
        var hostOptions = new RaylibHostOptions
        {
            FixedStep = options.FixedStep, MaxFrames = options.Frames, ScreenshotPath = options.Screenshot,
            InputScript = script, FontPath = Path.Combine(contentRoot, FontFile), AntiAliasing = antiAliasing,
        };
        // A size asked for on the command line wins; otherwise where the window was last, or fitted to the monitor.
        hostOptions = options.Window is { } size
            ? hostOptions with { Width = size.Width, Height = size.Height }
            : hostOptions with { FitToMonitor = WindowFit.For, Placement = memory.Load() };
        RaylibHost host;
        try
        {
            host = new RaylibHost(world, hostOptions);
        }
        catch (InvalidOperationException e)
        {
            world.Log.Error(e.Message);
            return false;
        }
        using (host)
        {
            // The saved fullscreen choice needs the window.
            PlayerSettings.Apply(world);
            // After the host exists, so sounds started while the scene builds reach the device.
            world.Scenes.LoadNow(scene);
            host.Run();
            if (options.Window == null) memory.Save(host.Placement);
        }
        return true;
    }

    /// <summary>The content folder copied beside the executable, else the repository's (a run from the source tree).</summary>
    private static string ContentRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        return beside;
    }
}
