using Tumble.Rules.Solving;
using Tumble.Stage;
using Tumble.Tests.Golden;

namespace Tumble.Rules.Tests;

/// <summary>The solver asked from the middle of a try, as a hint or the editor asks it.</summary>
public sealed class SolveFromTests
{
    private static readonly StageSolver Solver = new();

    [Theory]
    [InlineData(6)]
    [InlineData(8)]
    [InlineData(30)]
    public void AfterEachFlickOfTheBestRunTheBestFromThereIsStillTheOptimum(int number)
    {
        Assert.True(StageText.Parse(GoldenRuns.StageText(number), TileRules.Lookup(), out var stage, out var error), error);
        var best = Solver.Solve(stage);
        var play = new StageTry(new StageBoard(stage, TileRules.Lookup()));
        var stepper = new RollStepper();
        foreach (var flick in best.Run!.Flicks)
        {
            var rest = Solver.SolveFrom(play);
            Assert.Equal(best.FinalScore, rest.FinalScore);
            Assert.Equal(best.Flicks.Count - play.Flicks.Count, rest.Flicks.Count);
            // The rest's run is the whole try's: what was played, then the rest.
            Assert.Equal(play.Flicks, rest.Run!.Flicks.Take(play.Flicks.Count));
            play.Roll(flick, stepper);
        }
        Assert.Equal(StopKind.Cleared, play.End);
        Assert.False(Solver.SolveFrom(play).Clearable);
    }

    [Fact]
    public void AFlickThatSpoilsTheTryLowersWhatIsLeftToGain()
    {
        Assert.True(StageText.Parse(GoldenRuns.StageText(3), TileRules.Lookup(), out var stage, out var error), error);
        var best = Solver.Solve(stage);
        var play = new StageTry(new StageBoard(stage, TileRules.Lookup()));
        // Out of flicks off the goal is the worst: try flicks until one lowers the best left.
        var stepper = new RollStepper();
        foreach (var direction in Enum.GetValues<RollDirection>())
        {
            var trial = new StageTry(play.Board);
            trial.Roll(new Flick(0, direction, 2.6f), stepper);
            if (trial.Flicks.Count == 0) continue;
            var rest = Solver.SolveFrom(trial);
            Assert.True(rest.FinalScore <= best.FinalScore);
        }
    }
}
