/*
 * Starts watches of recorded runs from two panels and checks how each one ends or why it does not
 * begin. Two of the result panel tests share Cleared, which clears stage 1 by play and then plants
 * a solver's run in the fake service. They start a watch through the panel and step frames until
 * Playing turns false. The rankings test builds its own world and follows a watch from the stage
 * select into the play scene and back. Store snapshots taken before and after a watch show that it
 * left no trace.
 */
using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Online;
using Tumble.Game.Play;
using Tumble.Game.Tests.Online;
using Tumble.Platform;
using Tumble.Rules;
using Tumble.Rules.Solving;
using Tumble.Game.Scenes;

namespace Tumble.Game.Tests.Play;

/// <summary>Runs watched from the result panel: played in the scene to their end, at either speed or skipped, and nothing saved or voted.</summary>
[Collection(ProcessWideState.Name)]
public sealed class RunWatchTests : IDisposable
{
    /// <summary>
    /// Upper bound in frames for one watch, so a run that hangs fails its assert instead of
    /// stepping on.
    /// </summary>
    private const int WatchFrames = 3000;

    /// <summary>
    /// RankingManager.Inst outlives a test, so it is moved off the test's world and fake service
    /// before the next one runs.
    /// </summary>
    public void Dispose() => RankingManager.Inst.Attach(new World(), RankingBackend.Offline);

    /// <summary>Stage 1 cleared by the player with one full flick; the service's best run is the solver's, by "Ada".</summary>
    private static (PlayFixture Play, FakeOnline Online, ResultManager Panel, Run Best) Cleared()
    {
        // The fixture is handed to the caller, who must dispose it.
        var f = new PlayFixture(stageNo: 1);
        var online = FakeOnline.Attach(f.World);
        f.Flick(f.StepFor(5f, Vector2.One));
        // Solved on the board the scene itself loaded, so the run belongs to the very stage that
        // will play it.
        var best = new StageSolver().SolveFrom(new StageTry(f.Stage.Try!.Board)).Run!;
        // The run text and the best-run entry below share the 7 and the score 12; the first test
        // expects both numbers in the watch's title and the 12 again as the final points.
        online.Runs.Kept.Add(("s01", best.ToText(), 12, 7));
        online.Runs.Best.Add(new BestRun(1, 7, "Ada", 12));
        return (f, online, f.Stage.ResultPanel!, best);
    }

    /// <summary>
    /// Sorted by key so that two snapshots compare equal whatever order the store lists its pairs
    /// in.
    /// </summary>
    private static List<KeyValuePair<string, object>> Saved(PlayFixture f) => f.Store.Snapshot().OrderBy(pair => pair.Key, StringComparer.Ordinal).ToList();

    [Fact]
    public void TheBestRunPlaysToItsEndAndThePanelComesBackWithNothingSavedOrVoted()
    {
        var (f, online, panel, best) = Cleared();
        // Taken after the clear, which itself saves and votes; only what the watch adds could make
        // a difference.
        var saved = Saved(f);
        int votes = online.Tree.RunIds.Count;
        var watch = f.Stage.Watcher!;

        panel.WatchBest();
        f.Host.Step(2);
        Assert.True(watch.Playing && !panel.GameObject.ActiveSelf, "the watch did not start");
        // The title is built from the 7, not from the name "Ada" that the entry carries.
        Assert.Equal("Player7's best run: 12", watch.Title!.Text);
        // Stops while the result is reached but the watch is still on, because the counters must
        // be read while they hold the watched run's score.
        Assert.True(f.Host.RunUntil(() => f.Stage.gameMode == StageSystem.GameMode.Result && f.Stage.Watching, WatchFrames), "the run never ended");
        // The scene played the run as the rules replay it.
        Assert.Equal((best.Flicks.Count, 12), (watch.Rolled, f.Counters.Score.FinalPoints));
        // The watch outlasts the run's last flick; only when Playing turns false is the panel due
        // back.
        Assert.True(f.Host.RunUntil(() => !watch.Playing, WatchFrames));

        Assert.True(panel.GameObject.ActiveSelf);
        Assert.False(f.Stage.Watching);
        Assert.Equal(saved, Saved(f));
        Assert.Equal(votes, online.Tree.RunIds.Count);
        f.Dispose();
    }

    [Fact]
    public void DoubleSpeedTakesAboutHalfTheFramesAndEscOrATapSkips()
    {
        var (f, _, panel, _) = Cleared();
        var watch = f.Stage.Watcher!;
        // Counts the frames left in a watch. It must be called while one is playing, or its end
        // condition is already met and the count means nothing.
        int Frames()
        {
            long start = f.Host.NextFrame;
            Assert.True(f.Host.RunUntil(() => !watch.Playing, WatchFrames), "the watch never ended");
            return (int)(f.Host.NextFrame - start);
        }

        panel.WatchBest();
        f.Host.Step(2);
        // Both counts begin two frames after WatchBest, so they cover the same stretch of the same
        // run.
        int normal = Frames();
        panel.WatchBest();
        f.Host.Step(2);
        watch.ToggleSpeed();
        int fast = Frames();
        // The bound is looser than a half: if normal were 1000 frames, fast would have to stay
        // under 700.
        Assert.True(fast < normal * 0.7, $"double speed took {fast} frames, normal {normal}");
        // The doubled speed must not leak into the player's own game once the watch is over.
        Assert.Equal(1f, f.World.Time.Scale);

        var keys = new ScriptedKeys();
        f.World.Keyboard.Source = keys;
        // Plays the run that the clear in Cleared left in the store.
        panel.WatchMine();
        f.Host.Step(30);
        Assert.True(watch.Playing, "the player's own best did not play");
        // Pressed 30 frames in, well before the run could end by itself, so the stop can be put
        // down to the key.
        keys.Add(f.Host.NextFrame, Key.Escape, true);
        f.Host.Step(2);
        Assert.False(watch.Playing);
        Assert.True(panel.GameObject.ActiveSelf);
        // The pause panel stayed shut: Esc belonged to the watch.
        Assert.False(f.Stage.GetComponentInChildren<PlayKeys>()?.Paused ?? false);

        panel.WatchMine();
        f.Host.Step(30);
        // The same skip by a tap on the playfield, on a fresh watch of the same run.
        f.Host.Down(new Vector2(270, 300));
        f.Host.Up(new Vector2(270, 300), 1);
        f.Host.Step(3);
        Assert.False(watch.Playing);
        f.Dispose();
    }

    [Fact]
    public void NothingToWatchIsSaidOnThePanel()
    {
        using var f = new PlayFixture(stageNo: 1);
        // The fake service is attached with no best run added, which is what WatchBest has to
        // report.
        FakeOnline.Attach(f.World);
        f.Flick(f.StepFor(5f, Vector2.One));
        var panel = f.Stage.ResultPanel!;
        panel.WatchBest();
        f.Host.Step(2);
        Assert.Equal(RunsToWatch.NothingOnline, panel.WatchNote!.Text);
        // Overwrites the run the clear just saved with one whose stage hash is not this board's.
        // WatchMine refuses it at once, so its note is read without stepping a frame.
        f.Store.SetString(Tumble.Stage.SaveKeys.Run(f.Stage.StatusKey), "run1 1 " + new string('0', 64) + " 12 0+z40a00000");
        panel.WatchMine();
        Assert.Equal(ResultManager.NotThisStage, panel.WatchNote.Text);
        Assert.False(f.Stage.Watcher!.Playing);
    }
}

/// <summary>Watching from the rankings panel: the play scene plays the run, then the stage select and the panel come back.</summary>
[Collection(ProcessWideState.Name)]
public sealed class RankingsWatchTests : IDisposable
{
    public void Dispose() => RankingManager.Inst.Attach(new World(), RankingBackend.Offline);

    [Fact]
    public void MyBestFromTheRankingsPlaysInThePlaySceneAndTheRankingsComeBack()
    {
        // Built by hand and not with PlayFixture, as the test starts in the stage select.
        var world = new World { Assets = RepoContent.Loader(new Log()) };
        var log = new MemoryLogSink();
        world.Log.AddSink(log);
        var host = new HeadlessHost(world);
        GameBootstrap.Register(world);
        // Reads the same stage text the play scene will load, so the run solved from it fits that
        // stage.
        Assert.True(Tumble.Rules.StageBoard.TryRead(world.Assets.LoadText(Tumble.Stage.StageNames.Of(1))!.Text, Tumble.Stage.TileRules.Lookup(), out var board, out _));
        var best = new StageSolver().SolveFrom(new StageTry(board!)).Run!;
        world.Store.SetInt(Tumble.Stage.SaveKeys.StageNo, 1);
        world.Store.SetString(Tumble.Stage.SaveKeys.Run(Tumble.Stage.SaveKeys.Stage(1)), best.ToText());
        world.Scenes.LoadNow(Names.StageSelect);
        host.Step(2);
        // Taken once the stage select has settled, so anything it writes on opening is not blamed
        // on the watch.
        var saved = ((MemoryKeyValueStore)world.Store).Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal).ToList();

        world.Find("RankingsButton")!.GetComponent<Button>()!.OnClick.Invoke();
        host.Step(2);
        var panel = world.Find("RankingsPanel")!.GetComponent<RankingsPanel>()!;
        Assert.Equal("Stage 1:", panel.WatchStage!.Text);
        panel.WatchMine();
        // The watch object is looked up anew on each check, since it may not exist until the play
        // scene is up.
        Assert.True(host.RunUntil(() => world.Scenes.ActiveScene == Names.GameMain && world.Find("RunWatch")?.GetComponent<RunWatch>()?.Playing == true, 120), "the watch did not start in the play scene");
        Assert.True(host.RunUntil(() => world.Scenes.ActiveScene == Names.StageSelect, 3000), "the watch never led back");
        host.Step(2);
        // Looked up again, because the panel held above belonged to the stage select that was
        // left.
        Assert.NotNull(world.Find("RankingsPanel")?.GetComponent<RankingsPanel>());
        // The log still tells how the watch ended after its scene is gone. Equal counts, such as 3
        // of 3, mean it played out and was not skipped.
        Assert.Contains(log.Lines, line => line.Contains($"Watch ended after {best.Flicks.Count} of {best.Flicks.Count} flicks, at the try's end", StringComparison.Ordinal));
        Assert.Equal(saved, ((MemoryKeyValueStore)world.Store).Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal).ToList());
    }
}
