/*
 * Checks the optimal-score table and its two uses: a clear on stage 1 is held against the stage's
 * optimum, and the stage select marks the buttons of stages with a stored perfect key. The first
 * test plays the real scene through PlayFixture, the second reads table text from a bare World,
 * and the third seeds the store before loading the menu, because the marks come from saved keys.
 */
using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Menus;
using Tumble.Game.Play;
using Tumble.Game.Scenes;
using Tumble.Game.Tests.Menus;
using Tumble.Stage;
using Tumble.Game.Progress;

namespace Tumble.Game.Tests.Play;

/// <summary>A clear short of the stage's optimal score is no perfect one; the stage select marks the perfect ones.</summary>
[Collection(ProcessWideState.Name)]
public sealed class PerfectTests
{
    [Fact]
    public void AClearBelowTheOptimalScoreIsAPlainClear()
    {
        using var f = new PlayFixture(stageNo: 1);

        // One full flick up the corridor scores a single face; the best run of stage 1 scores 12.
        f.Flick(f.StepFor(5f, Vector2.One));

        Assert.Equal(StageSystem.GameMode.Result, f.Stage.gameMode);
        Assert.True(f.Counters.CalcPoint < PerfectScores.Optimal(f.World, 1));
        Assert.Equal(ResultPanels.ClearTitle, f.Stage.ResultPanel!.Title!.Text);
        Assert.False(f.Store.HasKey(SaveKeys.Perfect(1)));
    }

    /// <summary>
    /// A word, a third field or a minus sign in a stage's line makes its lookup null, while a sound
    /// line beside it, as in the first case, is still read.
    /// </summary>
    [Theory]
    [InlineData("s01 12\ns02 18\n", 2, 18)]
    [InlineData("s01 12\ns02 x\n", 2, null)]
    [InlineData("s01 12 3\n", 1, null)]
    [InlineData("s01 -12\n", 1, null)]
    public void TheTableGivesAStagesOptimalScoreAndIgnoresBrokenLines(string table, int stage, int? optimal)
    {
        var world = new World { Assets = new NamedAssets().Add(PerfectScores.Asset, table) };
        Assert.Equal(optimal, PerfectScores.Optimal(world, stage));
        Assert.Null(PerfectScores.Optimal(world, 0));
    }

    [Fact]
    public void TheStageSelectMarksTheStagesClearedPerfectly()
    {
        var menu = new MenuWorld().BonusTakenToday();
        menu.Store.SetInt(SaveKeys.Stage(2), EStageClearFlag.Opened);
        menu.Store.SetInt(SaveKeys.Perfect(2), 1);
        menu.Load(Names.StageSelect);

        var buttons = menu.Single<StageBtnCtrl>().btnList;
        Assert.Equal(buttons.Select(b => b.StageNo == 2).ToArray(), buttons.Select(b => b.PerfectMark!.ActiveSelf).ToArray());
    }
}
