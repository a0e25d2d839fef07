/*
 * Steps the game's host through a warm-up, then times a fixed number of further steps with
 * FrameClock. The scene left at the end is written to the capture path, which the cubes run reads
 * back, so the game child has to go first. The outer method owns the temporary data folder and the
 * inner one the window and services, so these are disposed before the folder is deleted.
 */
using Tumble.Desktop;
using Tumble.Engine;
using Tumble.Engine.Raylib;

namespace Tumble.WindowBench;

/// <summary>
/// The real game in the window, started as the executable starts it (save store, online service
/// inside the game, content, the first scene) on a fresh data folder at stage 1.
/// </summary>
internal static class GameRun
{
    public static RunResult Run(ChildOptions options)
    {
        // As the executable does first thing.
        var profile = StartupProfile.Begin();
        RaylibHost.PrepareDisplay();
        // The process id keeps the folders of benchmarks running at once apart.
        var dataDir = Path.Combine(Path.GetTempPath(), $"tumble-window-bench-data-{Environment.ProcessId}");
        try
        {
            return Run(options, dataDir, profile);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static RunResult Run(ChildOptions options, string dataDir, StartupProfile profile)
    {
        var world = new World(0);
        world.Log.AddSink(new ErrorsToConsole());
        var settings = new Settings { DataDir = dataDir, AntiAliasing = options.AntiAliasing };
        var start = new Options { DataDir = dataDir, Window = (540, 960), FixedStep = 1f / 60f, Stage = options.Case == BenchCase.Title ? null : 1 };
        Action<World>? bigBoard = options.Case == BenchCase.Board32 ? w => w.Assets = new BigBoard(w.Assets) : null;
        var started = WindowStart.Open(world, settings, start, null, options.Content, null, bigBoard, profile)
            ?? throw new InvalidOperationException("no window could be opened");
        using var services = started.Services;
        using var host = started.Host;
        // The first step stands alone so that its time covers start-up and one frame. It counts as
        // warm-up: with 120, 119 more follow.
        host.Step();
        double firstFrame = FrameClock.SinceProcessStart();
        for (int i = 1; i < options.Warmup; i++) host.Step();

        var clock = new FrameClock();
        clock.Start();
        for (int i = 0; i < options.Frames; i++) host.Step();
        var (fps, main, process) = clock.Stop(options.Frames);

        // Collected after the clock has stopped, so the capture adds nothing to the measured
        // frames.
        var draws = new DrawList();
        world.CollectDraws(draws);
        var capture = SceneCapture.Of(draws);
        capture.Write(options.Capture);
        return new RunResult(fps, main, process, firstFrame, capture.Draws.Count, capture.Triangles);
    }

    private sealed class ErrorsToConsole : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            // Standard output carries the result line the parent parses, so errors go to standard
            // error.
            if (level == LogLevel.Error) Console.Error.WriteLine(message);
        }
    }
}
