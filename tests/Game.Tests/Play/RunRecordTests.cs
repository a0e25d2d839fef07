using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Online;
using Tumble.Game.Play;
using Tumble.Game.Tests.Online;
using Tumble.Rules;
using Tumble.Stage;

namespace Tumble.Game.Tests.Play;

/// <summary>A clear's run: kept beside the stage's status word while it is the best, and sent before the clear's vote.</summary>
[Collection(ProcessWideState.Name)]
public sealed class RunRecordTests : IDisposable
{
    public void Dispose() => RankingManager.Inst.Attach(new World(), RankingBackend.Offline);

    [Fact]
    public void AClearSendsItsRunBeforeItsVoteAndTheBestClearsRunIsKept()
    {
        using var f = new PlayFixture(stageNo: 1);
        var online = FakeOnline.Attach(f.World);

        // Two stops on stage 1's corridor beat one: the first clear is the better one.
        f.Flick(f.StepFor(3.2f, Vector2.One));
        f.Flick(f.StepFor(5f, Vector2.One));
        Assert.Equal(StageSystem.GameMode.Result, f.Stage.gameMode);
        int best = f.Counters.CalcPoint;
        string kept = f.Store.GetString(SaveKeys.Run(SaveKeys.Stage(1)));
        Assert.True(Run.TryParse(kept, out var run, out string error), error);
        Assert.True(new RunReplay().TryReplay(f.Stage.Try!.Board, run, out var replayed, out error), error);
        Assert.Equal((true, best), (replayed!.Cleared, replayed.FinalPoints));
        Assert.Equal([("s01", kept, (long)best)], online.Runs.Kept.Select(k => (k.Stage, k.Run, k.Shown)));
        Assert.Equal([online.Runs.Kept[0].Id], online.Tree.RunIds.Select(id => id!.Value));

        f.Stage.Retry();
        f.Flick(f.StepFor(5f, Vector2.One));
        Assert.True(f.Counters.CalcPoint < best);
        Assert.Equal(kept, f.Store.GetString(SaveKeys.Run(SaveKeys.Stage(1))));
        // The weaker clear still votes, for its own run.
        var second = online.Runs.Kept[^1];
        Assert.Equal(((long)f.Counters.CalcPoint, second.Id), (second.Shown, online.Tree.RunIds[^1]));
        Assert.NotEqual(kept, second.Run);
    }

    /// <summary>A run kept from another version of the stage (it changed with a new version of the game) gives way to any clear.</summary>
    [Fact]
    public void AClearTakesThePlaceOfARunOfAnotherVersionOfTheStage()
    {
        using var f = new PlayFixture(stageNo: 1);
        FakeOnline.Attach(f.World);
        string key = SaveKeys.Stage(1);
        string old = "run1 1 " + new string('0', 64) + " 12 0+z40a00000";
        f.Store.SetInt(key, TryScore.SavedStatus(0, 0, 999));
        f.Store.SetString(SaveKeys.Run(key), old);

        f.Flick(f.StepFor(5f, Vector2.One));
        Assert.Equal(StageSystem.GameMode.Result, f.Stage.gameMode);
        Assert.True(Run.TryParse(f.Store.GetString(SaveKeys.Run(key)), out var run, out string error), error);
        Assert.Equal(f.Stage.Try!.Board.Hash, run.StageHash);
    }
}
