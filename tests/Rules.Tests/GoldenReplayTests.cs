/*
 * Plays the flicks of each golden line through StageTry and builds a table line from what came
 * out, then takes the finished try through ToRun, text, Run.TryParse and RunReplay to compare the
 * end states. One stepper and one replay serve all the tries, while board and try are new for each
 * line. Table differences are gathered and reported together at the end, but a failed parse or
 * replay stops the test at once.
 */
using Tumble.Stage;
using Tumble.Tests.Golden;
using static Tumble.Tests.Golden.GoldenRuns;

namespace Tumble.Rules.Tests;

/// <summary>
/// The rules alone give the golden table that the play scene recorded, flick by flick, and the run each
/// try leaves, written as text and read back, replays to the same end.
/// </summary>
public sealed class GoldenReplayTests
{
    private static readonly Func<int, TileRule?> Catalogue = TileRules.Lookup();

    [Fact]
    public void TheRulesAloneGiveTheGoldenTableAndEachTrysRunReplaysAlike()
    {
        var faults = new List<string>();
        var stepper = new RollStepper();
        var replay = new RunReplay();
        foreach (var golden in Load())
        {
            Assert.True(Tumble.Stage.StageText.Parse(GoldenRuns.StageText(golden.Stage), Catalogue, out var stage, out var error), error);
            var board = new StageBoard(stage, Catalogue);
            var play = new StageTry(board);
            var results = new List<FlickResult>();
            foreach (var flick in golden.Flicks)
            {
                // Kept so that the face can be worked out as the points gained: 4 before and 9
                // after gives 5.
                int before = play.Score.Points;
                var outcome = play.Roll(new Flick(flick.Design, (RollDirection)flick.Direction, flick.Power), stepper);
                // StopCell counts along the rows: on a board 6 wide, cell 16 is x 4, y 2.
                results.Add(new FlickResult(outcome.Cells, outcome.StopCell % board.Width, outcome.StopCell / board.Width,
                    outcome.Reason.ToString(), play.Score.Points - before, play.Score.Points, play.Score.StarFlags,
                    play.Score.Coins, play.Score.FlicksLeft, play.Ended ? "Result" : "Wait"));
            }
            bool cleared = play.End == StopKind.Cleared;
            var end = new End(play.Ended ? "Result" : "Wait", play.Score.FinalPoints, play.Score.Coins,
                cleared ? TryScore.SavedStatus(0, play.Score.StarFlags, play.Score.FinalPoints) : 0, cleared ? play.Score.Coins : 0);
            var mine = new GoldenRuns.Try(golden.Stage, golden.Flicks, results, end);
            // Compared as text, since the record's own equality would compare the result lists by
            // reference.
            if (mine.ToString() != golden.ToString()) faults.Add($"expected {golden}\n     got {mine}");

            Assert.Equal(StageHash.Of(stage), board.Hash);
            var text = play.ToRun().ToText();
            Assert.True(Run.TryParse(text, out var run, out error), error);
            Assert.True(replay.TryReplay(board, run, out var result, out error), $"{golden}: {error}");
            Assert.Equal((play.End, play.Score.Points, play.Score.StarFlags, play.Score.Coins, play.Score.FlicksLeft, play.Score.FinalPoints, play.DieCell, play.Pose),
                (result!.End, result.Points, result.StarFlags, result.Coins, result.FlicksLeft, result.FinalPoints, result.DieCell, result.Pose));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(5)) + $"\n({faults.Count} tries differ)");
    }
}
