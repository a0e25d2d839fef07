using System.Diagnostics;
using System.Globalization;
using Tumble.Engine.Raylib;

namespace Tumble.WindowBench;

internal enum BenchCase { Title, S01, Board32 }

/// <summary>What one child process runs.</summary>
internal sealed record ChildOptions(string Kind, BenchCase Case, AntiAliasing AntiAliasing, int Frames, int Warmup, string Capture, string Content);

/// <summary>
/// Runs the real game in the window and, in the same run, a bare Raylib-cs program drawing the very
/// frame the game drew (same meshes, shader and anti-aliasing) and an independent one drawing a lit
/// cube on each tile, each in a fresh process so that start-up is measured too, and prints them side
/// by side with their ratios. Needs a display (run it under xvfb-run where there is none).
/// </summary>
public static class Program
{
    private const string ReadyToRunFolder = "ready-to-run";
    private const string Usage = "Tumble.WindowBench [--frames N] [--warmup N] [--case title,s01,board32] [--aa none,fxaa,msaa4x] [--rounds N] [--content DIR] [--form ready-to-run|on-the-fly]";

    public static int Main(string[] args)
    {
        var named = new Dictionary<string, string>();
        for (int i = 0; i + 1 < args.Length; i += 2) named[args[i]] = args[i + 1];
        if (args.Length % 2 != 0 || named.GetValueOrDefault("--form", "ready-to-run") is not ("ready-to-run" or "on-the-fly") || named.Keys.Any(k => k is not ("--frames" or "--warmup" or "--case" or "--aa" or "--content" or "--rounds" or "--child" or "--capture" or "--form")))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        int frames = int.Parse(named.GetValueOrDefault("--frames", "600"), CultureInfo.InvariantCulture);
        int warmup = int.Parse(named.GetValueOrDefault("--warmup", "120"), CultureInfo.InvariantCulture);
        int rounds = int.Parse(named.GetValueOrDefault("--rounds", "3"), CultureInfo.InvariantCulture);
        var content = named.GetValueOrDefault("--content") ?? FindContent();
        var cases = named.GetValueOrDefault("--case", "title,s01,board32").Split(',').Select(c => Enum.Parse<BenchCase>(c, true)).ToArray();
        var modes = named.GetValueOrDefault("--aa", "fxaa").Split(',').Select(a => Enum.Parse<AntiAliasing>(a, true)).ToArray();

        if (named.TryGetValue("--child", out var kind))
        {
            var child = new ChildOptions(kind, cases[0], modes[0], frames, warmup, named["--capture"], content);
            var result = kind switch { "game" => GameRun.Run(child), "bare" => BareRun.Run(child), _ => CubesRun.Run(child) };
            Console.WriteLine(result.ToLine());
            return 0;
        }

        // A Release build compiled at run time, as `dotnet run` starts it, when asked for or when there is no ReadyToRun copy.
        var executable = named.GetValueOrDefault("--form") == "on-the-fly" ? Environment.ProcessPath! : ReadyToRunOrThis;
        string form = executable == Environment.ProcessPath ? "compiled on the fly" : "ReadyToRun";
        Console.WriteLine($"Window benchmark, {frames} frames after {warmup} warm-up, 540 × 960, best of {rounds} rounds, {form}, content {content}");
        Console.WriteLine("| scene | AA | draws | triangles | game fps | bare fps | ratio | game CPU ms/frame (main / all threads) | bare CPU ms/frame (main / all threads) | first frame game / bare ms | first frame ratio, paired (median, range) | cubes | cubes CPU ms/frame (main / all threads) | game / cubes CPU (all threads) |");
        Console.WriteLine("| --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- |");
        var capture = Path.Combine(Path.GetTempPath(), $"tumble-window-bench-{Environment.ProcessId}.bin");
        try
        {
            foreach (var c in cases)
            {
                foreach (var aa in modes)
                {
                    RunResult? game = null, bare = null, cubes = null;
                    // The first frames of a round's game and bare program, started one after the other, as a ratio.
                    var firstFrames = new List<double>();
                    // Other work on the machine only ever slows a run down, so the best round is the truest.
                    for (int round = 0; round < rounds; round++)
                    {
                        var g = RunChild(executable, "game", c, aa, frames, warmup, capture, content);
                        var b = RunChild(executable, "bare", c, aa, frames, warmup, capture, content);
                        var k = RunChild(executable, "cubes", c, aa, frames, warmup, capture, content);
                        if (g == null || b == null || k == null) return 1;
                        firstFrames.Add(g.Value.FirstFrameMs / b.Value.FirstFrameMs);
                        game = Best(game, g.Value);
                        bare = Best(bare, b.Value);
                        cubes = Best(cubes, k.Value);
                    }
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"| {Label(c)} | {aa} | {game!.Value.Draws} | {game!.Value.Triangles:N0} | {game!.Value.Fps:F0} | {bare!.Value.Fps:F0} | {game!.Value.Fps / bare!.Value.Fps:F2} | " +
                        $"{game!.Value.MainCpuMs:F2} / {game!.Value.ProcessCpuMs:F2} | {bare!.Value.MainCpuMs:F2} / {bare!.Value.ProcessCpuMs:F2} | {game!.Value.FirstFrameMs:F0} / {bare!.Value.FirstFrameMs:F0} | {Median(firstFrames):F2} ({firstFrames.Min():F2} to {firstFrames.Max():F2}) | " +
                        $"{cubes!.Value.Draws} | {cubes!.Value.MainCpuMs:F2} / {cubes!.Value.ProcessCpuMs:F2} | {game!.Value.ProcessCpuMs / cubes!.Value.ProcessCpuMs:F2} |"));
                }
            }
        }
        finally
        {
            File.Delete(capture);
        }
        return 0;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>The higher frame rate, the lower CPU and the earlier first frame of two rounds.</summary>
    private static RunResult Best(RunResult? a, RunResult b) => a is not { } x ? b : new RunResult(
        Math.Max(x.Fps, b.Fps), Math.Min(x.MainCpuMs, b.MainCpuMs), Math.Min(x.ProcessCpuMs, b.ProcessCpuMs),
        Math.Min(x.FirstFrameMs, b.FirstFrameMs), b.Draws, b.Triangles);

    private static string Label(BenchCase c) => c switch
    {
        BenchCase.Title => "title",
        BenchCase.S01 => "play s01",
        _ => $"play {BigBoard.Size} × {BigBoard.Size}",
    };

    private static RunResult? RunChild(string executable, string kind, BenchCase c, AntiAliasing aa, int frames, int warmup, string capture, string content)
    {
        var start = new ProcessStartInfo(executable)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            ArgumentList = { "--child", kind, "--case", c.ToString(), "--aa", aa.ToString(), "--frames", $"{frames}", "--warmup", $"{warmup}", "--capture", capture, "--content", content },
        };
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var result = RunResult.Parse(output);
        if (result == null || process.ExitCode != 0)
            Console.Error.WriteLine($"{kind} {c} {aa} failed (exit {process.ExitCode}):\n{output}{errors.Result}");
        return result;
    }

    /// <summary>The ReadyToRun copy a Release build publishes beside the benchmark (as the game is published), else this executable.</summary>
    private static string ReadyToRunOrThis
    {
        get
        {
            var published = Path.Combine(AppContext.BaseDirectory, ReadyToRunFolder, Path.GetFileName(Environment.ProcessPath!));
            return File.Exists(published) ? published : Environment.ProcessPath!;
        }
    }

    // The repository's content folder, above wherever the benchmark was built.
    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tumble.slnx"))) return Path.Combine(dir.FullName, "content");
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
