/*
 * Takes the process from its arguments to an exit code. Start turns the arguments into options,
 * settings, a data folder, a log and a world; Run then attaches the services and drives the
 * frames, in a window or headless, and closes what was opened. The order matters: the data folder
 * must exist before the log file and the save store open inside it, and the log needs its sinks
 * before anything is reported through it. Failures handled before the world exists go to standard
 * error, later ones to the world's log.
 */
using Tumble.Engine;
using Tumble.Engine.Raylib;

namespace Tumble.Desktop;

/// <summary>The desktop executable: settings, services, the first scene, then the window (or headless) loop.</summary>
public static class Program
{
    private const int ExitOk = 0;
    private const int ExitFailed = 1;
    /// <summary>
    /// Covers arguments that do not parse and an input script that cannot be read or parsed.
    /// </summary>
    private const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        var profile = StartupProfile.Begin();
        try
        {
            return Start(args, profile);
        }
        finally
        {
            // A window has saved it once its first frame was shown.
            profile.Discard();
        }
    }

    private static int Start(string[] args, StartupProfile profile)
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
        if (!options.Headless) RaylibHost.PrepareDisplay();

        ScriptedPointer? script = null;
        ScriptedKeys? scriptKeys = null;
        if (options.InputScript != null)
        {
            try
            {
                var text = File.ReadAllText(options.InputScript);
                script = ScriptedPointer.Parse(text);
                // Both parsers read the same text, so one file scripts the pointer and the keys
                // together.
                scriptKeys = ScriptedKeys.Parse(text);
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Input script {options.InputScript}: {e.Message}");
                return ExitUsage;
            }
        }

        var problems = new List<string>();
        // No log exists yet, so problems are collected here and reported once the sinks are
        // attached.
        var settings = Settings.Load(Path.Combine(AppContext.BaseDirectory, Settings.FileName), Environment.GetEnvironmentVariable, problems);
        // The command line wins, and must do so before any path is built from DataDir.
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
        // Null when the file cannot be opened, and the game runs on. It is disposed when Start
        // returns, after Run has closed the services, so messages logged during their closing can
        // still reach it.
        using var logFile = FileLogSink.TryOpen(logPath, out var logProblem);
        // An explicit seed wins; a fixed step without one gets seed 0, so that repeated runs
        // match; otherwise the clock decides. Ticks do not fit an int, so unchecked keeps their
        // low 32 bits, which may be negative.
        var world = new World(options.Seed ?? (options.FixedStep != null ? 0 : unchecked((int)DateTime.UtcNow.Ticks)));
        // A script plays the keys too: the real keyboard is ignored with it, as the real mouse is.
        if (scriptKeys != null) world.Keyboard.Source = scriptKeys;
        world.Log.AddSink(new ConsoleLogSink());
        if (logFile != null) world.Log.AddSink(logFile);
        else world.Log.Error($"Log file {logPath} cannot be opened ({logProblem}); logging to the console only.");
        foreach (var problem in problems) world.Log.Error(problem);
        using var quitSignals = QuitSignals.Register(world);
        try
        {
            return Run(world, settings, options, script, profile);
        }
        catch (Exception e)
        {
            // Run's finally block has already disposed the services here, but the log sinks are
            // still open.
            world.Log.Error($"Tumble stopped: {e}");
            return ExitFailed;
        }
    }

    private static int Run(World world, Settings settings, Options options, ScriptedPointer? script, StartupProfile profile)
    {
        var contentRoot = ContentRoot();
        // Disposed whatever happens: the save store writes what the session changed when it closes.
        DesktopServices? services = null;
        try
        {
            if (options.Headless)
            {
                services = DesktopServices.Attach(world, settings, options, contentRoot);
                // Online work waits for this call, and without a window there is no first frame to
                // wait for.
                services.StartOnline();
                RunHeadless(world, DesktopServices.FirstScene(world, options), options, script);
            }
            else
            {
                var memory = new WindowMemory(Path.Combine(settings.DataDir, WindowMemory.FileName), world.Log);
                if (WindowStart.Open(world, settings, options, script, contentRoot, memory, profile: profile) is not { } started) return ExitFailed;
                services = started.Services;
                // The host closes at the end of this block, before the services are disposed in
                // the finally block.
                using (started.Host)
                {
                    started.Host.Run();
                    // A size given on the command line holds for this run only and does not
                    // replace the remembered placement.
                    if (options.Window == null) memory.Save(started.Host.Placement);
                }
            }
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
        finally
        {
            services?.Dispose();
        }
    }

    /// <summary>The same frame loop with nothing drawn or heard, for benchmarks and tools.</summary>
    private static void RunHeadless(World world, string scene, Options options, ScriptedPointer? script)
    {
        if (script != null) world.Input.Source = script;
        if (options.Window is { } size) (world.Screen.Width, world.Screen.Height) = size;
        if (options.Screenshot != null) world.Log.Info("--screenshot needs a window; nothing is drawn with --headless");
        world.Scenes.LoadNow(scene);
        // Game time is counted, not measured: at the default step 600 frames are 10 seconds of
        // play, however fast they run.
        float step = options.FixedStep ?? 1f / 60f;
        for (int i = 0; i < options.Frames && !world.QuitRequested; i++)
        {
            world.Frame(step);
            // For start-up measurements: the process's age when its first frame is done.
            if (i == 0) world.Log.Info($"First frame done {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after start");
        }
    }

    /// <summary>The content folder copied beside the executable, else the repository's (a run from the source tree).</summary>
    private static string ContentRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        // Climbs towards the root: from /repo/bin/out it tries /repo/bin/out/content,
        // /repo/bin/content, then /repo/content, and the nearest wins.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        return beside;
    }
}
