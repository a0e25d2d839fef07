/*
 * Tests the ways out of a try: retrying, going on to the next stage and going back. They run on
 * the real play scene and mostly call the StageSystem directly, using BeginRoll, Passing and Stop
 * to bring the flow into the needed state without rolling the die. Retries of numbered stages
 * raise a counter that leads to a video and is then set back below zero. Boards given as text play
 * as stage 0, where retries are not counted and the way back leads to the editor.
 */
using System.Numerics;
using Tumble.Engine;
using Tumble.Platform;
using Tumble.Game.Play;
using Tumble.Game.Board;
using Tumble.Stage;
using static Tumble.Game.Play.StageSystem;

namespace Tumble.Game.Tests.Play;

/// <summary>Retry with its video counter, next stage and back to the stage select.</summary>
public class RetryTests
{
    [Fact]
    public void SixRetriesLoadAtOnceAndTheSeventhWithoutAVideoToo()
    {
        using var f = new PlayFixture(1);
        for (int i = 1; i <= 6; i++)
        {
            // Uses up a flick and enters a cell, so the full count of 3 after the retry shows a
            // reset and not an untouched try.
            f.BeginRoll();
            f.Stage.Passing(new iVector2(2, 3));
            f.Stage.Retry();
            Assert.Equal(i, f.Stage.videoCounter);
            Assert.Equal(GameMode.Stage1st, f.Stage.gameMode);
            Assert.Equal(3, f.Counters.DiceCount);
        }

        f.Stage.Retry();

        // After the seventh retry the counter restarts between −9 and −5 instead of at 0, so the
        // following video takes more retries than the first. This happens even though there was no
        // video to show.
        Assert.InRange(f.Stage.videoCounter, -9, -5);
        Assert.Equal(GameMode.Stage1st, f.Stage.gameMode);
        Assert.False(f.Stage.adPlaying);
    }

    [Fact]
    public void TheSeventhRetryWaitsForTheVideoAndIgnoresRetriesMeanwhile()
    {
        var ads = new HeldVideoAds();
        // The service is put in place by the hook that runs before the scene loads.
        using var f = new PlayFixture(1, before: w => w.Services.Set<IVideoAds>(ads));
        f.Stage.videoCounter = RetriesBeforeVideo;
        f.Stage.gameMode = GameMode.Result;

        f.Stage.Retry();
        // Must be dropped: the video is listed once below, and the counter and mode stay as they
        // were while it plays.
        f.Stage.Retry();
        f.Host.Step(10);

        Assert.Equal(["video"], ads.Shown);
        Assert.True(f.Stage.adPlaying);
        Assert.Equal(GameMode.Result, f.Stage.gameMode);
        Assert.Equal(RetriesBeforeVideo, f.Stage.videoCounter);

        // A skipped video releases the retry as well; the stage reloads once the result is in,
        // whatever the player watched.
        ads.Finish(AdShowResult.Skipped);
        f.Host.Step();

        Assert.False(f.Stage.adPlaying);
        Assert.InRange(f.Stage.videoCounter, -9, -5);
        Assert.Equal(GameMode.Wait1st, f.Stage.gameMode);
    }

    [Fact]
    public void RetriesOfAnEditorStageAreNotCounted()
    {
        using var f = new PlayFixture(board: Boards.Open);
        // Eight is past the number that would bring a video on a numbered stage.
        for (int i = 0; i < 8; i++) f.Stage.Retry();
        Assert.Equal(0, f.Stage.videoCounter);
    }

    [Fact]
    public void ARetryClosesThePanelAndStartsAFreshTry()
    {
        using var f = new PlayFixture(board: Boards.Effects);
        f.Flick(f.StepFor(5f, new Vector2(1, -1)));
        f.BeginRoll();
        f.Counters.DiceCount = 0;
        // A stop with no flicks left ends the try and opens the panel that the retry has to close.
        f.Stage.Stop(new iVector2(9, 1));
        var panel = f.Stage.ResultPanel!.GameObject;

        f.Stage.Retry();
        f.Host.Step();

        Assert.True(panel.IsDestroyed);
        Assert.Equal("1,1", f.DieCell.ToString());
        Assert.Equal((5, 0, 0, 0), (f.Counters.DiceCount, f.Counters.Point, f.Counters.CoinNum, f.Stage.StarFlags));
        Assert.False(f.Cell(2, 1).ItemCollected);
        // The flick before had lowered this block by its switch, so a blocked cell shows that the
        // board was reset along with the counters.
        Assert.False(f.Stage.map.IsMovable(new iVector2(2, 2)));
    }

    [Fact]
    public void ARetryPlaysTheBoardAgainOnItsObjectsAsAFreshLoadShowsIt()
    {
        using var f = new PlayFixture(board: Boards.Effects);
        // Kept to prove by identity that a retry resets the objects in place and does not build
        // the board anew.
        var floor = f.Cell(6, 1).obj;
        // Along the row: a star and a coin taken, switch 1 pressed (its block lowered), the one-shot switch used.
        f.Flick(f.StepFor(5f, new Vector2(1, -1)));
        f.Host.Step(40);
        Assert.True(f.Cell(5, 1).ItemCollected && !f.Cell(5, 1).obj.IsAlive(), FlickUndoTests.State(f));

        f.Stage.Retry();
        f.UntilWaiting();
        f.Host.Step(2);
        // Serves as the reference. Both scenes are brought to the waiting state and stepped
        // equally far, so that their states can be compared as they stand.
        using var fresh = new PlayFixture(board: Boards.Effects);
        fresh.UntilWaiting();
        fresh.Host.Step(2);

        Assert.Same(floor, f.Cell(6, 1).obj);
        Assert.Equal(FlickUndoTests.State(fresh), FlickUndoTests.State(f));
        // The same flick plays out as on a fresh load: the board is the real thing, not only its look.
        f.Flick(f.StepFor(5f, new Vector2(1, -1)));
        fresh.Flick(fresh.StepFor(5f, new Vector2(1, -1)));
        f.Host.Step(40);
        fresh.Host.Step(40);
        Assert.Equal(FlickUndoTests.State(fresh), FlickUndoTests.State(f));
    }

    [Theory]
    [InlineData(3, 4)]
    [InlineData(9, 10)]
    public void NextLoadsTheFollowingStage(int from, int to)
    {
        using var f = new PlayFixture(from);
        f.BeginRoll();
        f.Counters.DiceCount = 0;
        // With the count at zero, stopping beside the start ends the try and provides the panel
        // that going on must close.
        f.Stage.Stop(new iVector2(f.Stage.map.startPoint.x, f.Stage.map.startPoint.y + 1));
        var panel = f.Stage.ResultPanel!.GameObject;

        f.Stage.ToNext();

        Assert.Equal(to, f.Stage.NowStage);
        Assert.True(panel.IsDestroyed);
        Assert.Equal(GameMode.Stage1st, f.Stage.gameMode);
        Assert.Equal(f.Stage.map.diceCount, f.Counters.DiceCount);
    }

    [Fact]
    public void NextAfterTheLastStageShowsThatAllAreClearedAndLeadsToTheStageSelect()
    {
        int last = 1;
        // Finds the last shipped stage by asking for the next one until its text is missing, so
        // the test holds when stages are added.
        using (var probe = new PlayFixture(1))
            while (probe.World.Assets.LoadText(StageNames.Of(last + 1)) != null) last++;
        using var f = new PlayFixture(last);
        f.BeginRoll();
        f.Counters.DiceCount = 0;
        f.Stage.Stop(new iVector2(f.Stage.map.startPoint.x, f.Stage.map.startPoint.y + 1));

        f.Stage.ToNext();

        // The number stays on the last stage and the flow stays in Result, with another panel in
        // place of the try's own.
        Assert.Equal(last, f.Stage.NowStage);
        Assert.Equal(GameMode.Result, f.Stage.gameMode);
        var panel = f.Stage.ResultPanel!;
        Assert.Equal("AllClearedPanel", panel.GameObject.Name);
        var labels = new List<Label>();
        panel.GameObject.GetComponentsInChildren(labels);
        Assert.Contains(labels, l => l.Text == ResultPanels.AllClearedTitle);
        panel.ToStageSel();
        f.Host.Step(1);
        Assert.Equal(Names.StageSelect, f.World.Scenes.ActiveScene);
    }

    [Theory]
    [InlineData(null, "stageSelect")]
    [InlineData(Boards.Open, "MakeLevel")]
    public void BackLeadsToTheStageSelectOrToTheEditor(string? board, string scene)
    {
        // Both cases store stage 1. A board text takes precedence over it, which is what sends the
        // second case back to the editor.
        using var f = new PlayFixture(1, board);
        f.World.Scenes.Register("stageSelect", _ => { });
        f.World.Scenes.Register("MakeLevel", _ => { });

        f.Stage.ToStageSel();
        f.Host.Step();

        Assert.Equal(scene, f.World.Scenes.ActiveScene);
    }
}
