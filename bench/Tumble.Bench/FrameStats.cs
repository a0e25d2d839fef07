/*
 * Gathers the cost of one kind of frame and turns it into a row of a fixed-width table. Add stores
 * times as raw Stopwatch ticks and keeps only running figures for bytes; conversion to
 * microseconds waits until a figure is read. The percentiles sort a copy, so the recorded order
 * stays as it was.
 */
namespace Tumble.Bench;

/// <summary>CPU time and managed bytes of the frames of one kind; recording after a frame grows the lists only.</summary>
internal sealed class FrameStats(string name)
{
    /// <summary>
    /// Room for 65,536 frames up front, so up to that count recording does not reallocate the list
    /// between measured frames.
    /// </summary>
    private readonly List<long> _ticks = new(1 << 16);
    private long _bytes;
    private long _maxBytes;
    private int _allocatingFrames;

    public string Name { get; } = name;
    public int Count => _ticks.Count;

    public void Add(long ticks, long bytes)
    {
        _ticks.Add(ticks);
        _bytes += bytes;
        _maxBytes = Math.Max(_maxBytes, bytes);
        if (bytes > 0) _allocatingFrames++;
    }

    public double MeanMicros => Count == 0 ? 0 : Micros(_ticks.Average());

    public double P50Micros
    {
        get
        {
            if (Count == 0) return 0;
            var sorted = _ticks.ToArray();
            Array.Sort(sorted);
            return Micros(Percentile(sorted, 0.50));
        }
    }

    public string Row()
    {
        if (Count == 0) return $"{Name,-12} {0,8}  (none)";
        var sorted = _ticks.ToArray();
        Array.Sort(sorted);
        double mean = sorted.Average();
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{Name,-12} {Count,8} {Micros(mean),9:F1} {Micros(Percentile(sorted, 0.50)),9:F1} {Micros(Percentile(sorted, 0.99)),9:F1}" +
            $" {(double)_bytes / Count,12:F1} {_maxBytes,10} {_allocatingFrames,10}");
    }

    public static string Header =>
        $"{"frames",-12} {"count",8} {"mean µs",9} {"p50 µs",9} {"p99 µs",9} {"bytes/frame",12} {"max bytes",10} {"allocating",10}";

    /// <summary>
    /// Takes the element at floor(q × n) without interpolating: of 250 values the 0.99 one is at
    /// index 247, and of 4 the median is index 2, the upper middle. The array must be sorted and
    /// not empty; callers return early when Count is zero.
    /// </summary>
    private static double Percentile(long[] sorted, double q) => sorted[(int)Math.Min(sorted.Length - 1, Math.Floor(q * sorted.Length))];

    private static double Micros(double ticks) => ticks * 1_000_000.0 / System.Diagnostics.Stopwatch.Frequency;
}
