using Tumble.Rules;
using Tumble.Rules.Solving;
using Tumble.Stage;

namespace Tumble.Game.Tests.Play;

/// <summary>
/// The shipped stages climb: each is at most as likely to be cleared with every star by random flicks
/// as the one before, never steeply less, and every stage carries coins.
/// </summary>
public sealed class StageClimbTests
{
    /// <summary>The steepest fall of the blind chance from one stage to the next that still reads as a climb, not a wall.</summary>
    private const double SteepestStep = 10;

    private static readonly Lazy<(string Name, StageText Stage, Solution Solution)[]> Shipped = new(() =>
    {
        var solver = new StageSolver();
        return [.. RepoContent.StageFiles().Select(file =>
        {
            string text = File.ReadAllText(file);
            Assert.True(StageText.Parse(text, solver.Catalogue, out var stage, out var error), error);
            return (Path.GetFileNameWithoutExtension(file), stage, solver.Solve(stage));
        })];
    });

    [Fact]
    public void TheBlindChanceFallsFromStageToStageWithoutAWall()
    {
        var stages = Shipped.Value;
        for (int i = 1; i < stages.Length; i++)
        {
            var (before, now) = (stages[i - 1], stages[i]);
            string step = $"{before.Name} 1 in {1 / before.Solution.BlindChance:N0}, {now.Name} 1 in {1 / now.Solution.BlindChance:N0}";
            Assert.True(now.Solution.BlindChance <= before.Solution.BlindChance, "a step back: " + step);
            Assert.True(now.Solution.BlindChance * SteepestStep >= before.Solution.BlindChance, "a wall: " + step);
        }
    }

    [Fact]
    public void EveryStageHasCoinsAndItsBestRunPicksSomeUp()
    {
        foreach (var (name, stage, solution) in Shipped.Value)
        {
            Assert.True(stage.Rows.Any(row => row.Contains(TileRules.Coin)), $"{name} has no coin");
            Assert.True(solution.Coins > TryScore.ClearCoins(solution.FinalScore), $"{name}: the best run picks up no coin");
        }
    }
}
