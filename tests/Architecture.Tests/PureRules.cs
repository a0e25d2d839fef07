using System.Text.RegularExpressions;

namespace Tumble.Architecture.Tests;

/// <summary>
/// The rules give the same result on every machine and every run, so a run replays anywhere: no clock,
/// no chance, no maths whose last bit a platform's library decides (only +, −, ×, ÷, square roots,
/// truncation and rounding, which IEEE fixes), and nothing that fuses or estimates.
/// </summary>
public partial class PureRules
{
    /// <summary>What may appear all the same, each with why.</summary>
    private static readonly Dictionary<string, string> Allowed = new()
    {
        // The solver reports how long it took; no result depends on it.
        ["Solving/StageSolver.cs: Stopwatch"] = "its own running time, for the report",
    };

    [Fact]
    public void TheRulesUseNoClockChanceOrPlatformMaths()
    {
        var rules = Path.Combine(Repo.Root, "src", "Rules");
        var faults = new List<string>();
        foreach (var file in Arrows.SourceFiles(rules))
        {
            var code = Comment().Replace(File.ReadAllText(file), "");
            foreach (Match m in Forbidden().Matches(code))
            {
                string key = $"{Path.GetRelativePath(rules, file).Replace('\\', '/')}: {m.Value}";
                if (!Allowed.ContainsKey(key)) faults.Add(key);
            }
        }
        Assert.Empty(faults.Distinct());
    }

    [GeneratedRegex(@"//.*")]
    private static partial Regex Comment();

    [GeneratedRegex(@"\b(?:Random|DateTime|DateTimeOffset|Stopwatch|TickCount64|TickCount|TimeProvider|Parallel|Thread)\b|\b(?:Math|MathF)\.(?:Sin|Cos|Tan|Asin|Acos|Atan|Atan2|Sinh|Cosh|Tanh|Exp|Log|Log2|Log10|Pow|Cbrt|FusedMultiplyAdd|ReciprocalEstimate|ReciprocalSqrtEstimate|ScaleB)\b|\w*Estimate\b|\bLerp\b")]
    private static partial Regex Forbidden();
}
