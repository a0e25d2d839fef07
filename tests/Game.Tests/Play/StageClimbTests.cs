using System.Globalization;
using Tumble.Rules;
using Tumble.Rules.Solving;
using Tumble.Stage;

namespace Tumble.Game.Tests.Play;

/// <summary>
/// The shipped stages climb: each is at most as likely to be cleared with every star by random flicks
/// as the one before, never steeply less, and every stage carries coins: enough of them on the way that
/// a new player who just clears the first ten stages can buy a design.
/// </summary>
public sealed class StageClimbTests
{
    /// <summary>The steepest fall of the blind chance from one stage to the next that still reads as a climb, not a wall.</summary>
    private const double SteepestStep = 10;

    /// <summary>The price of the cheapest designs in the shop.</summary>
    private const int DesignPrice = 200;
    /// <summary>What perfect runs of every stage earn at least: enough to buy a few designs by mastering the stages.</summary>
    private const int PerfectCoins = 700;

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

    /// <summary>
    /// Every stage carries coins its best run picks up; perfect runs of all the stages earn at least
    /// <see cref="PerfectCoins"/>, and a new player who clears s01 to s10 once, quickly and without a
    /// star, earns enough for a design.
    /// </summary>
    [Fact]
    public void EveryStageHasCoinsAndItsBestRunPicksSomeUp()
    {
        foreach (var (name, stage, solution) in Shipped.Value)
        {
            Assert.True(stage.Rows.Any(row => row.Contains(TileRules.Coin)), $"{name} has no coin");
            Assert.True(solution.Coins > TryScore.ClearCoins(solution.FinalScore), $"{name}: the best run picks up no coin");
        }
        int perfect = Shipped.Value.Sum(s => s.Solution.Coins);
        Assert.True(perfect >= PerfectCoins, $"perfect runs of every stage earn {perfect} coins");

        var solver = new StageSolver();
        var quick = Shipped.Value.Take(10).Select(s => (s.Name, Coins: QuickClearWithoutStars(solver, s.Stage)?.Coins)).ToArray();
        Assert.All(quick, q => Assert.True(q.Coins != null, $"{q.Name} has no clear that takes no star"));
        string each = string.Join(", ", quick.Select(q => $"{q.Name} {q.Coins}"));
        Assert.True(quick.Sum(q => q.Coins) >= DesignPrice, $"quick clears of s01-s10 earn {quick.Sum(q => q.Coins)} coins: {each}");
    }

    /// <summary>
    /// The best-scoring clear in the fewest flicks that takes no star, or null: the solver's best run on
    /// the stage with every star walled off and its flicks cut to the fewest that still clear it. A roll
    /// that a walled star stops rests where a roll of that many cells rests in play, so the walled stage
    /// clears exactly as play does without a star.
    /// </summary>
    private static Solution? QuickClearWithoutStars(StageSolver solver, StageText stage)
    {
        var walled = solver.Solve(WithoutStars(stage, stage.DiceCount, solver));
        return walled.Clearable ? solver.Solve(WithoutStars(stage, walled.FewestFlicks, solver)) : null;
    }

    private static StageText WithoutStars(StageText stage, int flicks, StageSolver solver)
    {
        static int Walled(int tile) => tile is TileRules.Star1 or TileRules.Star2 or TileRules.Star4 ? TileRules.Wall : tile;
        var rows = stage.Rows.Select(row => string.Join(' ', row.Select(tile => Walled(tile).ToString("D2", CultureInfo.InvariantCulture))));
        string text = string.Create(CultureInfo.InvariantCulture, $"{flicks} {stage.UpperFace} {stage.FrontFace}\n") + string.Join('\n', rows);
        Assert.True(StageText.Parse(text, solver.Catalogue, out var walled, out var error), error);
        return walled;
    }
}
