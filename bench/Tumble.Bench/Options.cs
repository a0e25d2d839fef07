/*
 * Turns name and value pairs from the command line into settings, starting from defaults that a
 * run without arguments uses. TryParse walks the pairs and hands each to TrySet, stopping at the
 * first one refused; only then does it check that the content folder exists. A repeated option
 * keeps its last value.
 */
using System.Globalization;

namespace Tumble.Bench;

/// <summary>The benchmark's command line.</summary>
internal sealed class Options
{
    public int Flicks { get; private set; } = 2000;
    public int Warmup { get; private set; } = 300;
    /// <summary>Flicks played after the main run, every other steady frame by the plain loop.</summary>
    public int Compare { get; private set; } = 500;
    public float Step { get; private set; } = 1f / 60f;
    public string Content { get; private set; } = FindContent();

    public static bool TryParse(string[] args, out Options options, out string error)
    {
        var parsed = new Options();
        options = parsed;
        error = "";
        for (int i = 0; i < args.Length; i += 2)
        {
            // A name at the end without a value gets null here, which every case in TrySet
            // refuses, so it is reported like a bad value.
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            if (!parsed.TrySet(args[i], value))
            {
                error = $"Bad option or value: {args[i]} {value}";
                return false;
            }
        }
        if (Directory.Exists(parsed.Content)) return true;
        error = $"No content folder at {parsed.Content}; pass --content DIR";
        return false;
    }

    private bool TrySet(string name, string? value)
    {
        switch (name)
        {
            // A guard that fails falls through to default, so a known name with a bad value and an
            // unknown name both give false.
            case "--flicks" when TryCount(value, out var flicks) && flicks > 0:
                Flicks = flicks;
                return true;
            case "--warmup" when TryCount(value, out var warmup):
                Warmup = warmup;
                return true;
            case "--compare" when TryCount(value, out var compare):
                Compare = compare;
                return true;
            // The invariant culture makes the decimal sign a point on every machine: 0.02 is read
            // alike everywhere.
            case "--step" when float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var step) && step > 0:
                Step = step;
                return true;
            case "--content" when value != null:
                Content = value;
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "-5", "+5" and " 5" are refused and a count is
    /// never negative; zero passes unless the caller rules it out.
    /// </summary>
    private static bool TryCount(string? value, out int n) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out n);

    // The repository's content folder, above wherever the benchmark was built.
    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tumble.slnx"))) return Path.Combine(dir.FullName, "content");
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
