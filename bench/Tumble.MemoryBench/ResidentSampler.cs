using System.Diagnostics;
using System.Globalization;

namespace Tumble.MemoryBench;

/// <summary>Resident memory of one run: its peak, and the median while in play (the second half of the samples).</summary>
internal readonly record struct Resident(double PeakMiB, double InPlayMiB);

/// <summary>
/// Runs a child process to its end and reads its resident memory from /proc every few milliseconds:
/// the kernel's high-water mark and the current figure.
/// </summary>
internal static class ResidentSampler
{
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(20);

    public static Resident? Run(ProcessStartInfo start, TimeSpan timeLimit)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        var status = $"/proc/{process.Id}/status";
        var current = new List<double>();
        double peak = 0;
        var clock = Stopwatch.StartNew();
        while (!process.HasExited)
        {
            if (clock.Elapsed > timeLimit)
            {
                process.Kill(entireProcessTree: true);
                Console.Error.WriteLine($"{start.FileName} took longer than {timeLimit.TotalSeconds:F0} s and was stopped");
                return null;
            }
            if (Read(status) is { } sample)
            {
                current.Add(sample.Rss);
                peak = Math.Max(peak, sample.Hwm);
            }
            Thread.Sleep(Interval);
        }
        process.WaitForExit();
        if (process.ExitCode != 0 || current.Count < 2)
        {
            Console.Error.WriteLine($"{start.FileName} {string.Join(' ', start.ArgumentList)} failed (exit {process.ExitCode}, {current.Count} samples):\n{output.Result}{errors.Result}");
            return null;
        }
        var inPlay = current.Skip(current.Count / 2).Order().ToArray();
        return new Resident(peak, inPlay[inPlay.Length / 2]);
    }

    /// <summary>VmRSS and VmHWM in MiB; null once the process has gone.</summary>
    private static (double Rss, double Hwm)? Read(string status)
    {
        string[] lines;
        try { lines = File.ReadAllLines(status); }
        catch (IOException) { return null; }
        double rss = Field(lines, "VmRSS:"), hwm = Field(lines, "VmHWM:");
        return rss > 0 ? (rss, hwm) : null;
    }

    private static double Field(string[] lines, string name)
    {
        foreach (var line in lines)
            if (line.StartsWith(name, StringComparison.Ordinal))
                return long.Parse(line.AsSpan(name.Length).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024.0;
        return 0;
    }
}
