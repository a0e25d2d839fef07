/*
 * Plays real stages and checks which teaching card appears, when it goes, and what the save
 * remembers of it. A test prepares the save in the fixture's before callback, waits until the
 * stage accepts a flick, steps one more frame and then reads the Teaching component on UIcanvas.
 * Tips keeps the seen marks in the world's store, so they outlast a Retry, and a second look at
 * the same stage tells whether a tip stays away. The points and the star multiplier shown by
 * StopPoints are checked along the way.
 */
using Tumble.Game.Menus;
using Tumble.Game.Motion;
using Tumble.Game.Play;
using Tumble.Game.Progress;
using Tumble.Rules;

namespace Tumble.Game.Tests.Play;

/// <summary>Teaching through play: which stage teaches what, once per save, and the first stage's guide to "Perfect!".</summary>
[Collection(ProcessWideState.Name)]
public sealed class TeachingTests
{
    /// <summary>
    /// This method hides the type of the same name wherever an expression begins with Teaching,
    /// which is why the tests write Tumble.Game.Play.Teaching in full to reach its text constants.
    /// </summary>
    private static Teaching Teaching(PlayFixture f) => f.World.Find("UIcanvas")!.GetComponent<Teaching>()!;

    /// <summary>Steps frames while the solver's worker thinks, for at most a few seconds.</summary>
    private static void UntilTarget(PlayFixture f, LandingPreview preview)
    {
        // The limit is 20 seconds of clock time, not a number of frames, because the solver runs
        // on its own thread; the short sleep leaves it time to work. On a timeout the loop just
        // ends and the assertion after it fails the test.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (preview.Target == null && DateTime.UtcNow < until)
        {
            f.Host.Step();
            Thread.Sleep(2);
        }
        Assert.NotNull(preview.Target);
    }

    [Fact]
    public void OnAFirstLaunchFollowingTheGoldRingOnTheFirstStageScoresPerfectAndTheTipIsThenSeen()
    {
        using var f = new PlayFixture(stageNo: 1);
        var teaching = Teaching(f);
        var preview = f.World.Find("LandingPreview")!.GetComponent<LandingPreview>()!;
        var pops = f.World.Find("UIcanvas")!.GetComponent<StopPoints>()!;
        f.UntilWaiting();
        f.Host.Step();
        Assert.Equal(Tip.Points, teaching.Shown);
        Assert.Equal(Tumble.Game.Play.Teaching.PointsFirst, teaching.label!.Text);

        // Six flicks are a ceiling, so that a try that never ends fails the assertions below and
        // does not hang the run.
        for (int flick = 0; !f.Stage.Try!.Ended && flick < 6; flick++)
        {
            UntilTarget(f, preview);
            var target = preview.Target!.Value;
            // Taken before the roll, because the pop-up shows only what this stop added: going
            // from 4 to 9 points must show "+5".
            int points = f.Counters.Point;
            f.Cube.Roll(target.Direction.Vector(), target.Power);
            // The pattern covers both modes, so this reads as: the cube has stopped, and the stage
            // is in Wait or in Result. The last flick ends in Result, the earlier ones in Wait.
            Assert.True(f.Host.RunUntil(() => f.Cube.moveMode == EMoveMode.eStop &&
                f.Stage.gameMode is StageSystem.GameMode.Wait or StageSystem.GameMode.Result, 900));
            // Every stop says what it added, over the die.
            Assert.Equal("+" + (f.Counters.Point - points), pops.Shown);
            if (!f.Stage.Try.Ended) Assert.Equal(Tumble.Game.Play.Teaching.PointsMore, teaching.label!.Text);
        }
        Assert.Equal(StopKind.Cleared, f.Stage.Try.End);
        Assert.True(PerfectScores.IsPerfect(f.World.Store, 1));
        Assert.False(f.Stage.HintUsed);
        f.Host.Step();
        Assert.True(Tips.Seen(f.World.Store, Tip.Points));
        Assert.False(teaching.card!.ActiveSelf);

        f.Stage.Retry();
        f.UntilWaiting();
        f.Host.Step();
        Assert.Null(teaching.Shown);
    }

    // Each stage teaches the first thing on it the save has not seen; what came before is seen already.
    [Theory]
    [InlineData(1, Tip.Points)]
    [InlineData(3, Tip.Stars)]
    [InlineData(8, Tip.Switches)]
    [InlineData(10, Tip.OneShots)]
    [InlineData(2, null)]
    public void EachStageTeachesWhatThePlayerMeetsThereFirst(int stageNo, Tip? taught)
    {
        using var f = new PlayFixture(stageNo: stageNo, before: w =>
        {
            // A tip counts as earlier when its enum value is lower, so the order of Tip matters
            // here. A comparison with null is false, hence the separate null test: without it
            // stage 2 would start with nothing marked as seen.
            foreach (var tip in Enum.GetValues<Tip>())
                if (taught == null || tip < taught) Tips.MarkSeen(w, tip);
        });
        f.UntilWaiting();
        f.Host.Step();
        var teaching = Teaching(f);
        Assert.Equal(taught, teaching.Shown);
        Assert.Equal(taught != null, teaching.card!.ActiveSelf);
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(1, Tip.CountedDice)]
    public void ACountedDieInThePickerIsExplainedOnceWhereNothingElseIsTaught(int units, Tip? taught)
    {
        using var f = new PlayFixture(stageNo: 2, before: w =>
        {
            // These four are marked and CountedDice is not, so the units stored under D2 alone
            // decide whether a card appears: none for 0, the counted-dice card for 1.
            foreach (var tip in new[] { Tip.Points, Tip.Stars, Tip.Switches, Tip.OneShots }) Tips.MarkSeen(w, tip);
            w.Store.SetInt("D2", units);
        });
        f.UntilWaiting();
        f.Host.Step();
        var teaching = Teaching(f);
        Assert.Equal(taught, teaching.Shown);
        if (taught != null) Assert.Equal(Tumble.Game.Play.Teaching.CountedDice, teaching.label!.Text);
    }

    [Fact]
    public void SkippingHidesTheTipsUntilTheSettingsShowThemAgain()
    {
        // Nothing is marked as seen here, yet stage 3 shows Stars and not Points: a stage does not
        // catch up on tips that belong to another.
        using var f = new PlayFixture(stageNo: 3);
        f.UntilWaiting();
        f.Host.Step();
        var teaching = Teaching(f);
        Assert.Equal(Tip.Stars, teaching.Shown);
        teaching.Skip();
        f.Stage.Retry();
        f.UntilWaiting();
        f.Host.Step();
        Assert.Null(teaching.Shown);
        Assert.All(Enum.GetValues<Tip>(), tip => Assert.True(Tips.Seen(f.World.Store, tip)));

        var settings = f.World.Instantiate(SettingsPanels.Template, f.World.Find("UIcanvas")!.Transform).GetComponent<SettingsPanel>()!;
        settings.ShowTips();
        settings.Close();
        f.Stage.Retry();
        f.UntilWaiting();
        f.Host.Step();
        Assert.Equal(Tip.Stars, teaching.Shown);
    }

    [Fact]
    public void TheHudShowsTheStarMultiplierOnceAStarIsTaken()
    {
        using var f = new PlayFixture(stageNo: 3);
        var pops = f.World.Find("UIcanvas")!.GetComponent<StopPoints>()!;
        f.UntilWaiting();
        f.Host.Step();
        Assert.Equal("", pops.multiplier!.Text);
        // Each star is one bit and the multiplier is the number of set bits plus one: 3 is binary
        // 011, two stars, so ×3.
        foreach (var (flags, shown) in new[] { (1, "×2"), (3, "×3"), (7, "×4") })
        {
            f.Stage.StarFlags = flags;
            f.Host.Step();
            Assert.Equal(shown, pops.multiplier.Text);
        }
    }
}
