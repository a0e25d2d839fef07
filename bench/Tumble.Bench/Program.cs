/*
 * Main parses the options, makes a world whose error lines are collected and a temporary save
 * folder, and passes them to Run. Run wires up the world, loads the play scene and measures one
 * thing after another on that same world: stage loads, large stage loads, the flicks and, if asked
 * for, the loop comparison. Each part therefore starts from the state the one before it left. The
 * report is printed after these, with ClearCost measured while it is being written. Bad arguments
 * give exit code 2; logged errors are printed at the end but leave the exit code at 0.
 */
using System.Diagnostics;
using System.Globalization;
using Tumble.Engine;
using Tumble.Game;
using Tumble.Game.Play;
using Tumble.Game.Look;
using Tumble.Game.Scenes;
using Tumble.Game.Board;
using Tumble.Platform;
using Tumble.Stage;

namespace Tumble.Bench;

/// <summary>
/// Runs the real play scene headless through a long series of flicks at a fixed frame time and prints
/// the CPU time and managed bytes of its frames, the stage load time and the start-up to the first frame.
/// </summary>
public static class Program
{
    private const string Usage = "Tumble.Bench [--flicks N] [--warmup N] [--compare N] [--step SECONDS] [--content DIR]";
    /// <summary>
    /// Counts the warm rounds: the loop in MeasureStageLoads runs from 0 up to and including this
    /// number, and round 0 is the cold one, so 5 means six loads of a stage.
    /// </summary>
    private const int LoadRounds = 5;

    public static int Main(string[] args)
    {
        var startup = Stopwatch.StartNew();
        if (!Options.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        var errors = new ErrorLines();
        var world = new World(0);
        // Attached before the store, the content and the scene are made, so that errors logged
        // while they start are counted too.
        world.Log.AddSink(errors);
        // The save file the desktop host uses, in a folder of its own that goes at the end.
        var dataDir = Directory.CreateTempSubdirectory("tumble-bench-").FullName;
        try
        {
            // Run disposes the store as it returns, before the finally block deletes the folder
            // that holds its database.
            return Run(world, options, errors, dataDir, startup);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static int Run(World world, Options options, ErrorLines errors, string dataDir, Stopwatch startup)
    {
        using var store = new SqliteKeyValueStore(Path.Combine(dataDir, "save.db"), world.Log);
        world.Store = store;
        var content = new GeneratedStage(new ContentAssetLoader(options.Content, world.Log));
        world.Assets = content;
        // As the stage select leaves it: the first stage chosen.
        world.Store.SetInt(SaveKeys.StageNo, 1);
        // Set before the scene is loaded, like the store and the assets above, so that the first
        // frame already runs with them.
        world.Services.Set<IVideoAds>(new ReadyVideos());
        GameBootstrap.Register(world);
        world.Scenes.LoadNow(Names.GameMain);
        world.Frame(options.Step);
        var toFirstFrame = startup.Elapsed;
        // Taken from the process's own start time, so it also holds the runtime's start, which the
        // stopwatch in Main cannot see.
        var sinceProcessStart = DateTime.Now - Process.GetCurrentProcess().StartTime;

        var driver = new PlayDriver(world, options.Step);
        var loads = MeasureStageLoads(world, driver.Stage, options.Step, StageCount(options.Content));
        var largeLoads = LargeStageLoad.Measure(world, driver.Stage, content, options.Step);
        var frames = Play(world, driver, options);
        // With 0 the comparison is skipped, and the empty string keeps its line out of the report.
        var comparison = options.Compare > 0 ? LoopComparison.Run(world, driver, options.Step, options.Compare) : "";

        Console.WriteLine($"Tumble play scene, headless, fixed step {options.Step.ToString(CultureInfo.InvariantCulture)} s, content {options.Content}");
        Console.WriteLine($"start-up to first frame: {Ms(toFirstFrame)} ms in Main, {Ms(sinceProcessStart)} ms since the process started");
        Console.WriteLine(loads);
        Console.WriteLine(largeLoads);
        Console.WriteLine(ClearCost.Measure());
        Console.WriteLine($"played {driver.Flicks} flicks ({options.Warmup} of them warm-up), {driver.Clears} clears, {driver.GameOvers} out of flicks, {driver.StagesPlayed} times on to the next stage");
        Console.WriteLine("per frame: CPU time of update and late update (frame stages 1 to 7), managed bytes over the whole frame;");
        Console.WriteLine("rolling, idle and the three panels are the steady state, transition the one-off frames that load a stage or open a panel");
        Console.WriteLine("(a video ad is always ready, as the house ads are online, so the result panel makes its offer):");
        Console.WriteLine("  " + FrameStats.Header);
        foreach (var stats in frames.Frames) Console.WriteLine("  " + stats.Row());
        Console.WriteLine("draw list filled as the window does, per frame:");
        Console.WriteLine("  " + frames.Draws.Row());
        Console.WriteLine("  " + frames.TransitionDraws.Row());
        if (comparison.Length > 0) Console.WriteLine(comparison);
        Console.WriteLine($"garbage collections during the measured frames: {frames.Gen0} (of gen1 or gen2: {frames.Gen1}, of gen2: {frames.Gen2})");
        Console.WriteLine($"memory at the end: managed heap {Mb(GC.GetTotalMemory(false))} MB, working set {Mb(Environment.WorkingSet)} MB");
        foreach (var (line, count) in errors.Lines) Console.WriteLine($"logged error ({count}×): {line}");
        return 0;
    }

    /// <summary>The shipped stages are s01, s02, … without gaps.</summary>
    private static int StageCount(string content)
    {
        // Stops at the first missing file: with s01 to s03 present the result is 3, even if there
        // were an s05. No s01 gives 0, which MeasureStageLoads answers before it would average an
        // empty list.
        int n = 0;
        while (File.Exists(Path.Combine(content, StageNames.Of(n + 1) + ".txt"))) n++;
        return n;
    }

    /// <summary>Every shipped stage loaded once cold, then again warm; each load with the frame that removes the old board.</summary>
    private static string MeasureStageLoads(World world, StageSystem stage, float step, int stages)
    {
        if (stages == 0) return "stage load: no stages in the content folder";
        var cold = new List<double>();
        var warm = new List<double>();
        for (int round = 0; round <= LoadRounds; round++)
        {
            for (int n = 1; n <= stages; n++)
            {
                stage.NowStage = n;
                long start = Stopwatch.GetTimestamp();
                stage.LoadStage();
                world.Frame(step);
                (round == 0 ? cold : warm).Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }
        // Puts the scene back on stage 1 and runs the frame that removes the old board, untimed,
        // so that the next measurement starts from a settled scene.
        stage.NowStage = 1;
        stage.LoadStage();
        world.Frame(step);
        // The median and the maximum are read by position. With 30 stages the list holds 5 × 30 =
        // 150 times, p50 is the one at index 75 and the maximum the last.
        warm.Sort();
        return string.Create(CultureInfo.InvariantCulture,
            $"stage load ({cold.Count} stages): cold mean {cold.Average():F2} ms, max {cold.Max():F2} ms; " +
            $"warm mean {warm.Average():F2} ms, p50 {warm[warm.Count / 2]:F2} ms, max {warm[^1]:F2} ms");
    }

    private static Measured Play(World world, PlayDriver driver, Options options)
    {
        var measured = new Measured();
        var drawList = new DrawList();
        int total = options.Warmup + options.Flicks;
        bool measuring = false;
        // Runs on after the last flick until the cube has stopped, so that the roll it began is
        // played out and measured.
        while (driver.Flicks < total || driver.Cube.moveMode != Tumble.Rules.EMoveMode.eStop)
        {
            // The first pass that finds more flicks than the warm-up has starts the count: with a
            // warm-up of 10, when the driver's count reads 11.
            if (!measuring && driver.Flicks > options.Warmup)
            {
                measuring = true;
                measured.StartCounting();
            }
            // The driver's calls stay outside the readings on both sides, so its own work is not
            // charged to the frame.
            driver.BeforeFrame();
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            world.BeginFrame(options.Step);
            long t1 = Stopwatch.GetTimestamp();
            long bytes1 = GC.GetAllocatedBytesForCurrentThread();
            world.CollectDraws(drawList);
            long t2 = Stopwatch.GetTimestamp();
            long bytes2 = GC.GetAllocatedBytesForCurrentThread();
            world.EndFrame();
            long bytes3 = GC.GetAllocatedBytesForCurrentThread();
            var kind = driver.AfterFrame();
            if (!measuring) continue;
            // EndFrame adds bytes but no time, as the clock is last read before it. With byte
            // readings of 100, 140, 200 and 210 the frame gets 40 + 10 = 50 and the draw list 60.
            measured.Frames[(int)kind].Add(t1 - t0, (bytes1 - bytes0) + (bytes3 - bytes2));
            (kind == FrameKind.Transition ? measured.TransitionDraws : measured.Draws).Add(t2 - t1, bytes2 - bytes1);
        }
        measured.StopCounting();
        return measured;
    }

    private static string NameOf(FrameKind kind) => kind switch
    {
        FrameKind.GameOver => "game over",
        FrameKind.AllCleared => "all cleared",
        _ => kind.ToString().ToLowerInvariant(),
    };

    private static string Ms(TimeSpan t) => t.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture);

    private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("F1", CultureInfo.InvariantCulture);

    private sealed class Measured
    {
        private int _gen0, _gen1, _gen2;

        /// <summary>
        /// Play indexes this array with the enum's number, which needs FrameKind's values to run
        /// from 0 without gaps; GetValues returns them in ascending order.
        /// </summary>
        public FrameStats[] Frames { get; } = Enum.GetValues<FrameKind>().Select(k => new FrameStats(NameOf(k))).ToArray();
        public FrameStats Draws { get; } = new("steady");
        // A stage load lays out the board's merged meshes anew in its frame.
        public FrameStats TransitionDraws { get; } = new("transition");
        public int Gen0 { get; private set; }
        public int Gen1 { get; private set; }
        public int Gen2 { get; private set; }

        public void StartCounting() => (_gen0, _gen1, _gen2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));

        /// <summary>
        /// The runtime counts from the start of the process, so the totals kept by StartCounting
        /// are subtracted. A collection of a higher generation counts in the lower ones too: 7, 3
        /// and 1 mean seven collections, three of them of gen1 or gen2 and one of gen2.
        /// </summary>
        public void StopCounting() =>
            (Gen0, Gen1, Gen2) = (GC.CollectionCount(0) - _gen0, GC.CollectionCount(1) - _gen1, GC.CollectionCount(2) - _gen2);
    }

    /// <summary>The error lines by text, shown with the figures: the benchmark of a broken scene is no benchmark.</summary>
    private sealed class ErrorLines : ILogSink
    {
        public Dictionary<string, int> Lines { get; } = new();

        public void Write(LogLevel level, string message)
        {
            // A new text starts from the default 0, so its first error makes the count 1; other
            // levels are dropped.
            if (level == LogLevel.Error) Lines[message] = Lines.GetValueOrDefault(message) + 1;
        }
    }
}
