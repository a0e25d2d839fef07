/*
 * Compares places that show star slots with whether the stage has stars at all. The first test
 * opens a stage in the menu and then plays it, checking the button and the badge; the second plays
 * a clear through to the result panel. The shared collection keeps these tests from running in
 * parallel with others in it.
 */
using System.Numerics;
using Tumble.Game.Board;
using Tumble.Game.Menus;
using Tumble.Game.Tests.Play;
using Tumble.Stage;

namespace Tumble.Game.Tests.Menus;

/// <summary>A stage without stars shows no star slots, which could never turn gold: not in the stage select, the HUD badge or the result panel.</summary>
[Collection(ProcessWideState.Name)]
public sealed class StarSlotsTests
{
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(30, true)]
    public void OnlyAStageWithStarsShowsStarSlots(int stageNo, bool slots)
    {
        var menu = new MenuWorld();
        // Stage 30 would otherwise be locked, and a locked button has stage number 0, so the
        // lookup by number would find nothing.
        menu.Store.SetInt(SaveKeys.Stage(stageNo), EStageClearFlag.Opened);
        menu.Load(Names.StageSelect);
        Assert.Equal(slots, StageStars.Has(menu.World, stageNo));
        var button = menu.All<StageSelBtnClick>().Single(b => b.StageNo == stageNo);
        Assert.Equal(slots, button.StarImage!.GameObject.ActiveSelf);

        using var f = new PlayFixture(stageNo: stageNo);
        f.UntilWaiting();
        Assert.Equal(slots, f.Stage.StageDisplay!.StarImage!.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheResultPanelOfAClearWithoutStarsHasNoStarRow()
    {
        using var f = new PlayFixture(stageNo: 1, before: w => Tumble.Game.Progress.Tips.SkipAll(w));
        f.Flick(f.StepFor(5f, new Vector2(1, 1)));
        // Makes sure the flick really cleared the stage before the panel is judged.
        Assert.Equal(Tumble.Game.Play.StageSystem.GameMode.Result, f.Stage.gameMode);
        Assert.False(f.Stage.ResultPanel!.starRow!.ActiveSelf);
    }
}
