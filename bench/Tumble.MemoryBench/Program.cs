/*
 * Main either plays the child, opening the bare window when called with --child bare, or runs the
 * comparison. For that it writes one flick script to a temporary folder, starts the cases in turn
 * through ResidentSampler and prints a Markdown table of medians, with ratios to the bare window.
 * A run that fails or takes too long ends it all with exit code 1 and no table. The temporary
 * folder also holds the games' data folders and is deleted in either event.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tumble.MemoryBench;

/// <summary>
/// The resident memory of the game in play (the real executable in its window, with the online
/// service inside it, and with --offline) against a bare Raylib-cs window, each a fresh process,
/// in turn in every round. Needs a display (run it under xvfb-run where there is none).
/// </summary>
public static class Program
{
    private const string Usage = "Tumble.MemoryBench [--frames N] [--rounds N] [--stage N]";
    /// <summary>
    /// FlickScript presses at 270 480, the middle of this size, so the two must change together.
    /// </summary>
    private const string Window = "540x960";
    /// <summary>
    /// Two seconds at the fixed step of 0.0166667 s that Game passes.
    /// </summary>
    private const int FramesBetweenFlicks = 120;
    private static readonly TimeSpan TimeLimit = TimeSpan.FromMinutes(3);

    private static int _runs;

    /// <summary>
    /// Start is a function because a run needs a ProcessStartInfo of its own: Game picks a new data
    /// folder at each call.
    /// </summary>
    private sealed record Case(string Label, Func<ProcessStartInfo> Start);

    public static int Main(string[] args)
    {
        var named = new Dictionary<string, string>();
        // Reads names and values in pairs. A repeated name keeps its last value, and a name left
        // over at the end is caught by the odd count below.
        for (int i = 0; i + 1 < args.Length; i += 2) named[args[i]] = args[i + 1];
        if (args.Length % 2 != 0 || named.Keys.Any(k => k is not ("--frames" or "--rounds" or "--stage" or "--child"))
            || !TryCount(named, "--frames", 1500, out int frames) || !TryCount(named, "--rounds", 3, out int rounds)
            || !TryCount(named, "--stage", 1, out int stage))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // Handled before the temporary folder is made, as the child just draws its frames and
        // exits; the parent samples its memory from outside.
        if (named.TryGetValue("--child", out var child))
        {
            if (child != "bare")
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }
            BareWindow.Run(frames);
            return 0;
        }

        var work = Directory.CreateTempSubdirectory("tumble-memory-bench-").FullName;
        try
        {
            var script = Path.Combine(work, "flicks.txt");
            File.WriteAllText(script, FlickScript(frames));
            // The bare window must stay first: Print divides by results[0].
            var cases = new[]
            {
                new Case("bare Raylib-cs window", () => Self("--child", "bare", "--frames", $"{frames}")),
                new Case("game in play, online service inside", () => Game(work, script, frames, stage)),
                new Case("game in play, --offline", () => Game(work, script, frames, stage, "--offline")),
            };
            var results = cases.Select(_ => new List<Resident>()).ToArray();
            // In turn within each round, so that all see the machine alike.
            for (int round = 0; round < rounds; round++)
            {
                for (int c = 0; c < cases.Length; c++)
                {
                    // Null means the run timed out, exited with an error or gave fewer than two
                    // samples. The sampler has printed the reason, and the results so far are
                    // dropped.
                    if (ResidentSampler.Run(cases[c].Start(), TimeLimit) is not { } resident) return 1;
                    results[c].Add(resident);
                }
            }
            Print(cases, results, frames, rounds, stage);
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static void Print(Case[] cases, List<Resident>[] results, int frames, int rounds, int stage)
    {
        Console.WriteLine($"Resident memory, {frames} frames, 540 × 960, stage {stage}, median of {rounds} rounds; in play: the median of the second half of the samples");
        Console.WriteLine("| program | in play MiB | peak MiB | in play ratio | peak ratio |");
        Console.WriteLine("| --- | --- | --- | --- | --- |");
        var bare = Median(results[0]);
        for (int c = 0; c < cases.Length; c++)
        {
            var m = Median(results[c]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {cases[c].Label} | {m.InPlayMiB:F0} | {m.PeakMiB:F0} | {m.InPlayMiB / bare.InPlayMiB:F2} | {m.PeakMiB / bare.PeakMiB:F2} |"));
        }
    }

    private static Resident Median(List<Resident> runs)
    {
        // Peak and in-play figures are sorted apart, so the pair may come from two different runs.
        // Three rounds take index 1, the middle; four take index 2, the upper of the two middle
        // ones.
        double Mid(Func<Resident, double> of) => runs.Select(of).Order().ElementAt(runs.Count / 2);
        return new Resident(Mid(r => r.PeakMiB), Mid(r => r.InPlayMiB));
    }

    /// <summary>The game's executable, built beside the benchmark, on a fresh data folder of its own.</summary>
    private static ProcessStartInfo Game(string work, string script, int frames, int stage, params string[] more)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Tumble"))
        {
            ArgumentList =
            {
                "--data-dir", Path.Combine(work, $"data-{++_runs}"),
                "--stage", $"{stage}", "--frames", $"{frames}", "--fixed-step", "0.0166667",
                "--input-script", script, "--window", Window,
            },
        };
        foreach (var option in more) start.ArgumentList.Add(option);
        return start;
    }

    private static ProcessStartInfo Self(params string[] args)
    {
        // The apphost beside the benchmark, also when it was started as "dotnet Tumble.MemoryBench.dll".
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Tumble.MemoryBench"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        return start;
    }

    /// <summary>A flick from the middle of the window every two seconds, turning a quarter each time.</summary>
    private static string FlickScript(int frames)
    {
        var text = new StringBuilder();
        (int X, int Y)[] directions = [(1, 1), (1, -1), (-1, -1), (-1, 1)];
        // A flick covers frames f to f + 4 and is written only if it ends before the run does.
        // With 1500 frames there are twelve, starting at 60, 180 and so on up to 1380; with 65 or
        // fewer the script is empty.
        for (int f = 60, n = 0; f + 5 < frames; f += FramesBetweenFlicks, n++)
        {
            var (dx, dy) = directions[n % directions.Length];
            text.Append(CultureInfo.InvariantCulture, $"{f} down 270 480\n");
            // The pointer moves 40 pixels a frame along both axes: the first flick goes through
            // 310 520, 350 560 and 390 600 and lifts at 430 640.
            for (int k = 1; k <= 3; k++) text.Append(CultureInfo.InvariantCulture, $"{f + k} move {270 + dx * 40 * k} {480 + dy * 40 * k}\n");
            text.Append(CultureInfo.InvariantCulture, $"{f + 4} up {270 + dx * 160} {480 + dy * 160}\n");
        }
        return text.ToString();
    }

    private static bool TryCount(Dictionary<string, string> named, string name, int fallback, out int value)
    {
        value = fallback;
        // A missing name keeps the fallback and passes. A given value must be plain digits above
        // zero, so "0", "-5", "+5" and a number too large for an int are refused.
        return !named.TryGetValue(name, out var text) || (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0);
    }
}
