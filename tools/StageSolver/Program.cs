/*
 * Solves stage files named on the command line and reports how well each can be played. One solver
 * instance handles the files in argument order, and each solution goes to Report for text, becomes
 * a bare table line, or is collected for JSON. Results go to standard output and errors to
 * standard error, so redirected output stays parseable. A file that cannot be read or solved is
 * counted and skipped, and the rest still run.
 */
using System.Globalization;
using System.Text.Json;
using Tumble.Rules;
using Tumble.Rules.Solving;

// Usage: StageSolver [--json | --table] FILE...
//   solves each stage text for the default die and prints its optimal final score, the flicks that
//   reach it (direction and a power that produces each), the stars reachable and the time taken;
//   --table prints only "name score" lines, the game's table of optimal scores (content/optimal.txt).
bool json = args.Contains("--json");
bool table = args.Contains("--table");
string[] files = [.. args.Where(a => a is not ("--json" or "--table"))];
// Anything else starting with a dash is rejected as a mistyped option, so a file named "-a.txt"
// has to be passed as "./-a.txt".
if (files.Length == 0 || files.Any(f => f.StartsWith('-')) || (json && table))
{
    Console.Error.WriteLine("usage: StageSolver [--json | --table] FILE...");
    return 2;
}

var solver = new StageSolver();
var results = new List<object>();
int failures = 0;
foreach (var file in files)
{
    string text;
    try
    {
        text = File.ReadAllText(file);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"{file}: {e.Message}");
        failures++;
        continue;
    }
    if (!solver.TrySolve(text, out var solution, out var error))
    {
        Console.Error.WriteLine($"{file}: {error}");
        failures++;
        continue;
    }
    // JSON is held back until the loop ends because the output must be one array; the other modes
    // print as they go.
    if (json) results.Add(Report.Json(file, solution!));
    else if (table) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Path.GetFileNameWithoutExtension(file)} {solution!.FinalScore}"));
    else Console.WriteLine(Report.Text(file, solution!));
}
if (json) Console.WriteLine(JsonSerializer.Serialize(results, new JsonSerializerOptions { WriteIndented = true }));
// 1 means at least one file failed, even if others printed results; 2 is kept for bad usage. A
// stage that solves as not clearable is no failure.
return failures == 0 ? 0 : 1;

internal static class Report
{
    public static string Text(string file, Solution s)
    {
        var c = CultureInfo.InvariantCulture;
        var lines = new List<string> { string.Create(c, $"{Path.GetFileName(file)}: {Outcome(s)}  ({s.Elapsed.TotalMilliseconds:F0} ms, {s.States} states)") };
        if (s.Clearable)
        {
            // P3 multiplies by 100, so a chance of 0.125 shows as 12.5 percent with three
            // decimals.
            lines.Add(string.Create(c, $"  fewest flicks {s.FewestFlicks} of {s.FlicksAllowed}, with every star {(s.AllStarsReachable ? s.FewestFlicksWithAllStars.ToString(c) : "-")}; coins {s.Coins}; a blind player clears with every star {s.BlindChance:P3}"));
            for (int i = 0; i < s.Flicks.Count; i++)
            {
                var f = s.Flicks[i];
                lines.Add(string.Create(c, $"  {i + 1,2}. {f.Direction.Name()} power {f.Power:F3}: {f.Cells} cell(s) to {f.X},{f.Y}, face {f.Face}"));
            }
        }
        return string.Join('\n', lines);
    }

    /// <summary>
    /// The factor is stars plus one: 2 stars print as "x 3", and none as "x 1".
    /// </summary>
    private static string Outcome(Solution s) => !s.Clearable
        ? $"no clear within {s.FlicksAllowed} flicks"
        : $"optimal {s.FinalScore} = {s.Points} x {s.Stars + 1}; stars {s.MostStarsInAClear}/{s.StarsOnBoard} reachable";

    /// <summary>
    /// The anonymous property names become the JSON keys, so renaming one changes the output
    /// format.
    /// </summary>
    public static object Json(string file, Solution s) => new
    {
        file,
        clearable = s.Clearable,
        finalScore = s.FinalScore,
        points = s.Points,
        stars = s.Stars,
        coins = s.Coins,
        starsOnBoard = s.StarsOnBoard,
        mostStarsInAClear = s.MostStarsInAClear,
        allStarsReachable = s.AllStarsReachable,
        flicksAllowed = s.FlicksAllowed,
        fewestFlicks = s.FewestFlicks,
        fewestFlicksWithAllStars = s.FewestFlicksWithAllStars,
        blindChance = s.BlindChance,
        states = s.States,
        milliseconds = Math.Round(s.Elapsed.TotalMilliseconds, 1),
        flicks = s.Flicks.Select(f => new { direction = f.Direction.Name(), power = f.Power, cells = f.Cells, cell = new[] { f.X, f.Y }, face = f.Face }),
    };
}
