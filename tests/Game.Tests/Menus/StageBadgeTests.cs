/*
 * Tests a stage button that listens to the online best score of its stage and shows a trophy while
 * the saved score reaches it. The constructor attaches a fake online service to
 * RankingManager.Inst, which is shared by the whole process. For that reason the class sits in a
 * collection whose tests don't run in parallel, and Dispose puts an offline backend back after
 * each test.
 */
using Tumble.Engine;
using Tumble.Game.Menus;
using Tumble.Game.Online;
using Tumble.Game.Look;
using Tumble.Game.Scenes;
using Tumble.Game.Tests.Online;

namespace Tumble.Game.Tests.Menus;

/// <summary>A stage button used as the play scene's badge: the live high-score subscription.</summary>
[Collection(ProcessWideState.Name)]
public sealed class StageBadgeTests : IDisposable
{
    private readonly MenuWorld menu = new();
    private readonly FakeOnline online;

    public StageBadgeTests() => online = FakeOnline.Attach(menu.World);

    public void Dispose() => RankingManager.Inst.Attach(new World(), RankingBackend.Offline);

    private StageSelBtnClick Badge(int stage)
    {
        var badge = menu.World.Instantiate(StageButton.Template).GetComponent<StageSelBtnClick>()!;
        badge.StageNo = stage;
        badge.SetStar(0, false);
        return badge;
    }

    /// <summary>
    /// Reaching the best is enough, and 0 against 0 counts. When the best then rises to saved + 1,
    /// the trophy must go at once, with no frame stepped in between.
    /// </summary>
    [Theory]
    [InlineData(200, 200, true)]
    [InlineData(199, 200, false)]
    [InlineData(0, 0, true)]
    public void TheTrophyFollowsTheLiveOnlineBest(int saved, int best, bool trophy)
    {
        online.Tree.SetEntry(1, best, 1);
        var badge = Badge(1);

        badge.StartHighScoreAccess(saved);

        Assert.Equal(saved, badge.Score);
        Assert.Equal(trophy, badge.Trophy!.ActiveSelf);
        online.Tree.SetEntry(1, saved + 1, 1);
        Assert.False(badge.Trophy.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DestroyingTheBadgeEndsItsSubscription(bool subscribed)
    {
        var badge = Badge(1);
        // In both cases a subscription exists before the badge is destroyed; in the second it is
        // for stage 2 and not the badge's own.
        if (subscribed) badge.StartHighScoreAccess(10);
        else RankingManager.Inst.SetHighScoreEvent(2, _ => { });

        badge.GameObject.Destroy();
        menu.Host.Step();

        // Only a badge that subscribed ends the (single) subscription; another's stays.
        Assert.Equal(!subscribed, RankingManager.Inst.HasSubscription);
    }
}
