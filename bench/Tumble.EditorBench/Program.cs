using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Tumble.Desktop;
using Tumble.Engine;
using Tumble.Game;
using Tumble.Game.Board;
using Tumble.Game.Maker;
using Tumble.Stage;

namespace Tumble.EditorBench;

/// <summary>
/// The editor in the real window, drawing on the last shipped stage while the live verdict runs: every
/// so many frames one cell turns from floor to wall or back with a press of the pointer, so the solver
/// starts again and again on its worker. Each frame's wall time and the CPU time of the thread that runs
/// the frame loop are logged, and the slowest frames are printed against the 60 Hz budget: the wall time
/// also holds what other processes on the machine took, the thread's CPU time only the frame's own work. Needs a display (run it
/// under xvfb-run where there is none).
/// </summary>
public static class Program
{
    private const string Usage = "Tumble.EditorBench [--frames N] [--warmup N] [--every N] [--stage sNN] [--log FILE] [--content DIR]";
    private const double BudgetMs = 1000.0 / 60;
    /// <summary>A floor cell of the last shipped stage as the editor places it (the goal's left neighbour).</summary>
    private static readonly (int X, int Y) Toggled = (15, 17);

    public static int Main(string[] args)
    {
        var named = new Dictionary<string, string>();
        for (int i = 0; i + 1 < args.Length; i += 2) named[args[i]] = args[i + 1];
        if (args.Length % 2 != 0 || named.Keys.Any(k => k is not ("--frames" or "--warmup" or "--every" or "--stage" or "--log" or "--content")))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        int frames = int.Parse(named.GetValueOrDefault("--frames", "1200"), CultureInfo.InvariantCulture);
        int warmup = int.Parse(named.GetValueOrDefault("--warmup", "180"), CultureInfo.InvariantCulture);
        int every = int.Parse(named.GetValueOrDefault("--every", "20"), CultureInfo.InvariantCulture);
        string content = named.GetValueOrDefault("--content") ?? FindContent();
        string stage = named.GetValueOrDefault("--stage", "s30");
        var dataDir = Directory.CreateTempSubdirectory("tumble-editor-bench-").FullName;
        try
        {
            return Run(frames, warmup, every, content, stage, named.GetValueOrDefault("--log"), dataDir);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static int Run(int frames, int warmup, int every, string content, string stage, string? logPath, string dataDir)
    {
        MapStatic.GetInstance().Text = File.ReadAllText(Path.Combine(content, stage + ".txt"));
        var world = new World(0);
        var script = new ScriptedPointer();
        var settings = new Settings { DataDir = dataDir };
        var options = new Options { DataDir = dataDir, Window = (540, 960), Scene = Names.MakeLevel, Offline = true };
        var started = WindowStart.Open(world, settings, options, script, content, null);
        if (started == null)
        {
            Console.Error.WriteLine("no window could be opened");
            return 1;
        }
        using var services = started.Services;
        using var host = started.Host;
        for (int i = 0; i < warmup; i++) host.Step();
        var maker = world.Find("MakerManager")!.GetComponent<MakerManager>()!;
        var at = world.MainCamera!.WorldToScreenPoint(MakerManager.CellPosition(Toggled.X, Toggled.Y));
        var press = new Vector2(at.X, at.Y);

        var times = new double[frames];
        var work = new double[frames];
        int answers = 0, presses = 0;
        var lines = new HashSet<string>();
        string shown = maker.verdictText!.Text;
        int gcBefore = GC.CollectionCount(0);
        for (int f = 0; f < frames; f++)
        {
            if (f % every == 0)
            {
                maker.ButtonPush(presses++ % 2 == 0 ? TileRules.Wall : TileRules.Floor);
                script.Add(world.Time.FrameCount + 1, "down", press);
                script.Add(world.Time.FrameCount + 2, "up", press);
            }
            long begin = Stopwatch.GetTimestamp();
            double cpu = ThreadCpuMs();
            if (!host.Step()) break;
            times[f] = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
            work[f] = ThreadCpuMs() - cpu;
            if (maker.verdictText.Text != shown)
            {
                shown = maker.verdictText.Text;
                if (shown != LiveVerdict.Working)
                {
                    answers++;
                    lines.Add(shown);
                }
            }
        }
        if (logPath != null)
            File.WriteAllLines(logPath, times.Select((t, f) => string.Create(CultureInfo.InvariantCulture, $"{f} {t:F3} {work[f]:F3}")));

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Editor with the live verdict on {stage}: {frames} frames, a press every {every} frames ({presses} presses), {answers} verdicts answered, {GC.CollectionCount(0) - gcBefore} gen-0 collections"));
        foreach (var line in lines) Console.WriteLine("  verdict: " + line);
        Print("wall ms per frame", times);
        Print("main-thread CPU ms per frame", work);
        return 0;
    }

    private static void Print(string what, double[] values)
    {
        var sorted = values.Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: median {sorted[sorted.Length / 2]:F2}, p99 {sorted[sorted.Length * 99 / 100]:F2}, max {sorted[^1]:F2}; over the {BudgetMs:F1} ms budget: {values.Count(t => t > BudgetMs)}"));
    }

    /// <summary>The CPU time of the calling thread: what the frame itself costs, apart from other processes on the machine.</summary>
    private static double ThreadCpuMs() => clock_gettime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : 0;

    private const int ThreadCpuClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc")]
    private static extern int clock_gettime(int clock, out Timespec time);

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tumble.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("No Tumble.slnx above " + AppContext.BaseDirectory);
    }
}
