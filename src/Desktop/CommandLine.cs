/*
 * Turns the command-line arguments into an immutable Options record, or into a message about the
 * first thing that is wrong. Parse goes through the arguments once and swaps the record for a
 * changed copy at each option it accepts, so a repeated option keeps its last value. A caller gets
 * either options or an error, never both. In the result, null means that an option was not given,
 * and the start-up code then falls back to the settings or a default of its own.
 */
using System.Globalization;

namespace Tumble.Desktop;

/// <summary>What the command line asked for; every field is optional.</summary>
public sealed record Options
{
    public string? DataDir { get; init; }
    public string? Scene { get; init; }
    public float? FixedStep { get; init; }
    public int? Seed { get; init; }
    public string? InputScript { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? Report { get; init; }
    /// <summary>Open the play scene on this stage.</summary>
    public int? Stage { get; init; }
    /// <summary>The window's size in pixels instead of one fitted to the monitor.</summary>
    public (int Width, int Height)? Window { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Takes the place of the address in the settings; Offline wins over both.
    /// </summary>
    public string? OnlineUrl { get; init; }
    public bool Offline { get; init; }
    public bool Help { get; init; }
}

/// <summary>Parses "--name value" and "--name=value" options.</summary>
public static class CommandLine
{
    public const string Usage = """
        Usage: Tumble [options]
          --data-dir DIR          where the save file, credentials and log live
          --scene NAME            the scene to open instead of the title scene
          --fixed-step SECONDS    a fixed frame time (also seeds chance with 0, for repeatable runs)
          --seed N                seed chance with N (the coin multiplier a clear draws, ...)
          --input-script FILE     play pointer events from FILE instead of the mouse
          --frames N              quit after N frames
          --screenshot PATH       write the last frame as PNG on quitting
          --report PATH           write a JSON report of the game state on quitting
          --stage N               open the play scene on stage N
          --window WxH            open the window W × H pixels (default: fitted to the monitor)
          --headless              run the frame loop without a window (needs --frames)
          --online-url URL        use the online service at URL instead of the one inside the game
          --offline               play without any online service
          --help                  show this text
        """;

    /// <summary>The options, or a message naming what is wrong with the command line.</summary>
    public static (Options? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var options = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg, inlineValue = "";
            bool hasInline = false;
            int equals = arg.IndexOf('=');
            // Only the first equals sign splits, so "--report=a=b.json" gives the name "--report"
            // and the value "a=b.json". An argument without the leading dashes stays whole and is
            // refused below as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 0)
            {
                name = arg[..equals];
                inlineValue = arg[(equals + 1)..];
                hasInline = true;
            }

            if (name is "--headless" or "--help" or "-h" or "--offline")
            {
                // Tests hasInline rather than the value, so "--headless=" is refused as well.
                if (hasInline) return (null, $"{name} takes no value");
                options = name switch
                {
                    "--headless" => options with { Headless = true },
                    "--offline" => options with { Offline = true },
                    _ => options with { Help = true },
                };
                continue;
            }
            // An option that takes a value must be listed here and have a case in the switch
            // below. Missing here, it is refused; missing there, its value is consumed and
            // ignored.
            if (name is not ("--data-dir" or "--scene" or "--fixed-step" or "--seed" or "--input-script" or "--frames" or "--screenshot" or "--report" or "--online-url" or "--stage" or "--window"))
                return (null, $"Unknown option {arg}");

            string value;
            // Without an inline value the next argument is taken as it stands, even if it begins
            // with a dash, which lets "--seed -5" through. The increment moves past it, so the
            // loop continues with the next option.
            if (hasInline) value = inlineValue;
            else if (i + 1 < args.Count) value = args[++i];
            else return (null, $"{name} needs a value");
            if (value.Length == 0) return (null, $"{name} needs a value");

            switch (name)
            {
                case "--data-dir": options = options with { DataDir = value }; break;
                case "--scene": options = options with { Scene = value }; break;
                case "--input-script": options = options with { InputScript = value }; break;
                case "--screenshot": options = options with { Screenshot = value }; break;
                case "--report": options = options with { Report = value }; break;
                case "--online-url":
                    // Only the check matters here: the text is stored and OnlineWiring parses it
                    // again. A bad address is a usage error here, whereas one from the settings is
                    // logged and the game plays offline.
                    if (!OnlineAddress.TryParse(value, out _)) return (null, $"--online-url needs an http or https address, not \"{value}\"");
                    options = options with { OnlineUrl = value };
                    break;
                case "--fixed-step":
                    // The negated comparison also refuses NaN, for which "step <= 0" would be
                    // false. The invariant culture reads "0.02" alike on machines that write
                    // decimals with a comma.
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var step) || !(step > 0f) || float.IsInfinity(step))
                        return (null, $"--fixed-step needs a positive number of seconds, not \"{value}\"");
                    options = options with { FixedStep = step };
                    break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                        return (null, $"--seed needs a whole number, not \"{value}\"");
                    options = options with { Seed = seed };
                    break;
                case "--frames":
                    // NumberStyles.None accepts digits only, so "-1", "+5" and " 5" already fail
                    // to parse, as does a number too large for an int; the comparison is there for
                    // 0.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        return (null, $"--frames needs a whole number of at least 1, not \"{value}\"");
                    options = options with { Frames = frames };
                    break;
                case "--stage":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var stage) || stage < 1)
                        return (null, $"--stage needs a stage number of at least 1, not \"{value}\"");
                    options = options with { Stage = stage };
                    break;
                case "--window":
                    if (ParseSize(value) is not { } size) return (null, $"--window needs a size like 540x960, not \"{value}\"");
                    options = options with { Window = size };
                    break;
            }
        }
        // Checked after the loop so that the order of the two options does not matter. Without a
        // frame count the headless loop's comparison with null would be false and no frame would
        // run.
        if (options.Headless && options.Frames == null && !options.Help) return (null, "--headless needs --frames N");
        return (options, null);
    }

    private const int MinWindowSide = 100;
    private const int MaxWindowSide = 16384;

    /// <summary>
    /// Gives null unless the text is two plain whole numbers joined by a lower-case x, both within
    /// the limits (inclusive). "540x960" gives (540, 960); "540X960" stays in one part, "540x" has
    /// an empty second part, and "50x960" is below the minimum.
    /// </summary>
    private static (int, int)? ParseSize(string value)
    {
        var parts = value.Split('x');
        if (parts.Length != 2) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)) return null;
        return w is >= MinWindowSide and <= MaxWindowSide && h is >= MinWindowSide and <= MaxWindowSide ? (w, h) : null;
    }
}
