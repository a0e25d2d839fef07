using System.Numerics;
using Tumble.Rules;
using Tumble.Rules.Solving;
using Tumble.Game.Play;
using Tumble.Stage;
using static Tumble.Game.Play.StageSystem;
using Tumble.Game.Progress;

namespace Tumble.Game.Tests.Play;

/// <summary>
/// Every shipped stage is clearable with all its stars, and the solver's best flicks, dragged on the
/// real play scene, land where it says and score exactly what it says.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class SolverAgreementTests
{
    private static readonly StageSolver Solver = new();

    public static TheoryData<int> Stages() => new(Enumerable.Range(1, RepoContent.StageFiles().Count()));

    /// <summary>The screen quadrant whose flick rolls the die that way (the camera looks from +x and −z).</summary>
    private static Vector2 Screen(RollDirection d) => d switch
    {
        RollDirection.PlusZ => new Vector2(1, 1),
        RollDirection.PlusX => new Vector2(1, -1),
        RollDirection.MinusX => new Vector2(-1, 1),
        _ => new Vector2(-1, -1),
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void TheSolversBestRunPlaysOutOnThePlaySceneAsPredicted(int stage)
    {
        var text = File.ReadAllText(Path.Combine(RepoContent.Folder, StageNames.Of(stage) + ".txt"));
        Assert.True(Solver.TrySolve(text, out var solution, out var error), error);
        Assert.True(solution!.Clearable, "no clear");
        Assert.True(solution.AllStarsReachable, $"{solution.MostStarsInAClear} of {solution.StarsOnBoard} stars");
        // The stage select and the result panel show three stars: every stage from the third has all three.
        if (stage >= 3) Assert.Equal(3, solution.StarsOnBoard);

        using var f = new PlayFixture(stage);
        Assert.Equal(stage, f.Stage.NowStage);
        int points = 0;
        foreach (var flick in solution.Flicks)
        {
            Assert.NotEqual(GameMode.Result, f.Stage.gameMode);
            f.Flick(f.StepFor(flick.Power, Screen(flick.Direction)));
            points += flick.Face;
            Assert.Equal($"{flick.X},{flick.Y}", f.DieCell.ToString());
            Assert.Equal(points, f.Counters.Point);
        }
        Assert.Equal(GameMode.Result, f.Stage.gameMode);
        Assert.Equal(solution.Stars, EStageClearFlag.GetStarNum(f.Stage.StarFlags));
        Assert.Equal(solution.FinalScore, f.Counters.CalcPoint);
        Assert.Equal(solution.Coins, f.Counters.CoinNum);
        Assert.Equal(solution.FinalScore, EStageClearFlag.GetPoint(f.Store.GetInt(SaveKeys.Stage(stage))));

        // The game's table of optimal scores is the solver's, so this run is a perfect one.
        Assert.Equal(solution.FinalScore, PerfectScores.Optimal(f.World, stage));
        Assert.Equal(PerfectScores.Title, f.Stage.ResultPanel!.Title!.Text);
        Assert.Equal(1, f.Store.GetInt(SaveKeys.Perfect(stage)));
    }
}
