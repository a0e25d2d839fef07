/*
 * Plays a stage by asking for a hint before each flick and rolling exactly what it shows, then
 * compares the final points with the solver's best from the same position. The answer is worked
 * out beside the frame loop, so UntilAnswered steps frames until FlickHint is no longer working;
 * the landing preview then holds the target flick and its outcome. A separate test counts retries
 * until the hint button appears.
 */
using Tumble.Game.Play;
using Tumble.Rules;
using Tumble.Game.Motion;

namespace Tumble.Game.Tests.Play;

/// <summary>The hint button: when it shows, and that following its flicks plays a best run.</summary>
[Collection(ProcessWideState.Name)]
public sealed class FlickHintTests
{
    private static FlickHint Hint(PlayFixture f) => f.World.Find("UIcanvas")!.GetComponent<FlickHint>()!;
    private static LandingPreview Preview(PlayFixture f) => f.World.Find("LandingPreview")!.GetComponent<LandingPreview>()!;

    /// <summary>Steps frames while the worker thinks, for at most a few seconds.</summary>
    private static void UntilAnswered(PlayFixture f, FlickHint hint)
    {
        // The limit is 20 seconds of real time rather than a number of frames, because the
        // worker's speed does not depend on the frames stepped.
        var until = DateTime.UtcNow.AddSeconds(20);
        do
        {
            f.Host.Step();
            if (!hint.Working) return;
            Thread.Sleep(2);
        } while (DateTime.UtcNow < until);
        Assert.Fail("the hint never came");
    }

    [Fact]
    public void TheButtonShowsAfterTheSecondRetryOfAStage()
    {
        using var f = new PlayFixture(stageNo: 3);
        var hint = Hint(f);
        for (int retries = 0; retries <= FlickHint.RetriesBeforeButton; retries++)
        {
            f.UntilWaiting();
            f.Host.Step();
            // On pass n the stage has been retried n times, so only the last pass expects the
            // button.
            Assert.Equal(retries >= FlickHint.RetriesBeforeButton, hint.button!.ActiveSelf);
            f.Stage.Retry();
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void FollowingTheHintsFromAnyPositionClearsWithTheBestScoreAndThePanelSaysSo(int stageNo)
    {
        using var f = new PlayFixture(stageNo: stageNo);
        var hint = Hint(f);
        var preview = Preview(f);
        // A first flick of the player's own, so the hints start from a position of the try's rather than the start.
        f.Flick(f.StepFor(3.6f, new System.Numerics.Vector2(1, 1)));
        var best = new Tumble.Rules.Solving.StageSolver().SolveFrom(CopyOf(f.Stage.Try!));
        Assert.True(best.Clearable);

        // The cap of 40 flicks ends the loop if the hints never finish the stage; the check of End
        // below then fails.
        for (int flick = 0; !f.Stage.Try!.Ended && flick < 40; flick++)
        {
            f.UntilWaiting();
            hint.AskFromPause();
            UntilAnswered(f, hint);
            Assert.StartsWith("Hint: ", f.World.Find("Hints")!.GetComponent<PlayHints>()!.Shown, StringComparison.Ordinal);
            var shown = preview.Target!.Value;
            f.Host.Step();
            // The ring may be hidden only when the hinted flick stops on the cell it started from.
            Assert.True(preview.target.Ring.ActiveSelf || preview.TargetOutcome.StopCell == preview.TargetOutcome.StartCell);
            var landing = preview.TargetOutcome;
            // Rolled directly on the cube, since a drag would only come near the hinted power.
            f.Cube.Roll(shown.Direction.Vector(), shown.Power);
            Assert.True(f.Host.RunUntil(() => f.Cube.moveMode == EMoveMode.eStop &&
                f.Stage.gameMode is StageSystem.GameMode.Wait or StageSystem.GameMode.Result, 900));
            var board = f.Stage.Try.Board;
            // Cells are numbered row by row: on a board 7 wide, cell 24 is x 3, y 3.
            Assert.Equal((landing.StopCell % board.Width, landing.StopCell / board.Width), (f.DieCell.x, f.DieCell.y));
        }
        Assert.Equal(StopKind.Cleared, f.Stage.Try.End);
        Assert.Equal(best.FinalScore, f.Counters.CalcPoint);
        Assert.True(f.Stage.ResultPanel!.hintNote!.ActiveSelf);
    }

    /// <summary>
    /// Gives the solver a try of its own, so that its search does not advance the one the scene is
    /// playing.
    /// </summary>
    private static StageTry CopyOf(StageTry now)
    {
        var copy = new StageTry(now.Board);
        copy.CopyFrom(now);
        return copy;
    }
}
