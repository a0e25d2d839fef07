using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Tumble.WindowBench;

/// <summary>What one child measured: frames per second, CPU per frame and the time to its first frame.</summary>
internal readonly record struct RunResult(double Fps, double MainCpuMs, double ProcessCpuMs, double FirstFrameMs, int Draws, int Triangles)
{
    private const string Prefix = "RESULT ";

    public string ToLine() => Prefix + string.Join(' ', new[] { Fps, MainCpuMs, ProcessCpuMs, FirstFrameMs, Draws, Triangles }
        .Select(v => v.ToString("R", CultureInfo.InvariantCulture)));

    public static RunResult? Parse(string output)
    {
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith(Prefix, StringComparison.Ordinal));
        if (line == null) return null;
        var v = line[Prefix.Length..].Split(' ').Select(t => double.Parse(t, CultureInfo.InvariantCulture)).ToArray();
        return new RunResult(v[0], v[1], v[2], v[3], (int)v[4], (int)v[5]);
    }
}

/// <summary>
/// Times a run of frames: the wall clock, the CPU time of the drawing thread (the one that runs the
/// frame loop) and of the whole process, which on a software renderer includes its raster threads.
/// </summary>
internal sealed class FrameClock
{
    private const int ThreadCpuClock = 3;

    private long _start;
    private double _mainCpuStart;
    private TimeSpan _processCpuStart;

    /// <summary>Milliseconds from the start of the process until now.</summary>
    public static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    public void Start()
    {
        _mainCpuStart = ThreadCpuMs();
        _processCpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        _start = Stopwatch.GetTimestamp();
    }

    public (double Fps, double MainCpuMs, double ProcessCpuMs) Stop(int frames)
    {
        double seconds = Stopwatch.GetElapsedTime(_start).TotalSeconds;
        double main = ThreadCpuMs() - _mainCpuStart;
        double process = (Process.GetCurrentProcess().TotalProcessorTime - _processCpuStart).TotalMilliseconds;
        return (frames / seconds, main / frames, process / frames);
    }

    private static unsafe double ThreadCpuMs()
    {
        Timespec t;
        return clock_gettime(ThreadCpuClock, &t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = false)]
    private static extern unsafe int clock_gettime(int clock, Timespec* time);
}
