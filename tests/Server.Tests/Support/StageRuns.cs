using System.Collections.Concurrent;
using Tumble.Rules;
using Tumble.Rules.Solving;
using Tumble.Stage;

namespace Tumble.Server.Tests.Support;

/// <summary>Runs of the shipped stages made with the rules core, as the game would record them.</summary>
public static class StageRuns
{
    private static readonly ConcurrentDictionary<string, Run> Best = new();

    public static StageBoard Board(string stage)
    {
        string text = File.ReadAllText(Path.Combine(Postgres.RepoRoot(), "content", stage + ".txt"));
        Assert.True(StageBoard.TryRead(text, TileRules.Lookup(), out var board, out string error), error);
        return board!;
    }

    /// <summary>The stage's best run, as the solver finds it.</summary>
    public static Run BestOf(string stage) => Best.GetOrAdd(stage, name =>
    {
        string text = File.ReadAllText(Path.Combine(Postgres.RepoRoot(), "content", name + ".txt"));
        Assert.True(new StageSolver().TrySolve(text, out var solution, out string error), error);
        return solution!.Run!;
    });

    public static RunResult Replay(string stage, Run run)
    {
        Assert.True(new RunReplay().TryReplay(Board(stage), run, out var result, out string error), error);
        return result!;
    }

    /// <summary>A clear of the stage whose final score differs from <paramref name="other"/>: one or two flicks of the default die tried in turn.</summary>
    public static Run OtherClear(string stage, int other)
    {
        var board = Board(stage);
        var replay = new RunReplay();
        var powers = Enumerable.Range(5, 21).Select(step => step * 0.2f).ToArray();
        var flicks = RollDirections().SelectMany(direction => powers.Select(power => new Flick(0, direction, power))).ToArray();
        foreach (var first in flicks)
            foreach (var second in flicks.Prepend(default))
            {
                Flick[] tried = second == default ? [first] : [first, second];
                var run = new Run(board.Hash, board.StartPose, tried);
                if (replay.TryReplay(board, run, out var result, out _) && result!.Cleared && result.FinalPoints != other) return run;
            }
        throw new InvalidOperationException($"no other clear of {stage} in two flicks");
    }

    /// <summary>A try that ends out of flicks: one short flick and its way back, over and over.</summary>
    public static Run OutOfFlicks(string stage)
    {
        var board = Board(stage);
        var replay = new RunReplay();
        foreach (var direction in RollDirections())
            foreach (float power in Enumerable.Range(5, 20).Select(step => step * 0.2f))
            {
                var back = (RollDirection)((int)direction ^ 1);
                var flicks = Enumerable.Range(0, board.FlicksAllowed).Select(i => new Flick(0, i % 2 == 0 ? direction : back, power)).ToArray();
                var run = new Run(board.Hash, board.StartPose, flicks);
                if (replay.TryReplay(board, run, out var result, out _) && result!.End == StopKind.OutOfFlicks) return run;
            }
        throw new InvalidOperationException($"no way to run out of flicks on {stage}");
    }

    private static IEnumerable<RollDirection> RollDirections() => [RollDirection.PlusX, RollDirection.MinusX, RollDirection.PlusZ, RollDirection.MinusZ];
}
