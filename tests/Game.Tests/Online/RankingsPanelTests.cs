/*
 * Opens the rankings panel on a headless host and checks the texts, colours and achievement rows
 * it builds. Open registers a BoardService that answers with a given page, creates the panel under
 * a canvas and steps two frames, so a test sets up the player, the store and the online tree
 * before calling it. RankingManager.Inst outlives a test, which is why Dispose attaches it to an
 * empty world and the offline backend.
 */
using Tumble.Engine;
using Tumble.Game.Look;
using Tumble.Game.Online;
using Tumble.Platform;
using Tumble.Stage;
using Tumble.Game.Menus;

namespace Tumble.Game.Tests.Online;

/// <summary>The rankings panel of the stage select: the leaderboard with the player's own row, and the achievements' progress.</summary>
[Collection(ProcessWideState.Name)]
public sealed class RankingsPanelTests : IDisposable
{
    private readonly World world = new() { Assets = RepoContent.Loader(new Log()) };
    private readonly HeadlessHost host;

    public RankingsPanelTests() => host = new HeadlessHost(world);

    public void Dispose() => RankingManager.Inst.Attach(new World(), RankingBackend.Offline);

    private RankingsPanel Open(LeaderboardPage? page)
    {
        world.Services.Set<IGameService>(new BoardService(page));
        var panel = world.Instantiate(RankingsView.Panel, UiKit.Canvas(world, "Canvas").Transform).GetComponent<RankingsPanel>()!;
        host.Step(2);
        return panel;
    }

    [Fact]
    public void TheLeaderboardShowsTheTopAndMarksThePlayersOwnRow()
    {
        FakeOnline.Attach(world, o => o.Accounts.CurrentUser = new AccountUser("me-123456"));
        var panel = Open(new LeaderboardPage([new(1, "abcdefgh", 960), new(2, "me-123456", 500, "Me myself"), new(3, "zyxwvuts", 120, "Ada")], new(2, "", 500)));

        // An entry without a display name is shown by the first six characters of its id:
        // "abcdefgh" gives "abcdef".
        Assert.Equal("1.  Player abcdef", panel.Rows[0].Text);
        // A player with a display name is shown by it; the own row stays "You".
        Assert.Equal("3.  Ada", panel.Rows[2].Text);
        Assert.Equal("960", panel.Scores[0].Text);
        Assert.Equal("2.  You", panel.Rows[1].Text);
        Assert.Equal(new Color(1, 0, 0, 1), panel.Rows[1].Color);
        Assert.Equal("", panel.Rows[3].Text);
        Assert.Equal("Your rank: 2   (500)", panel.Own!.Text);
    }

    [Fact]
    public void OfflineTheLeaderboardSaysSoAndTheAchievementsStillCount()
    {
        var online = FakeOnline.Attach(world);
        for (int stage = 1; stage <= 6; stage++)
        {
            // Stages 1 to 5 store the same 50 points as the online entry; stage 6 stores 10 and
            // falls short of it.
            online.Tree.SetEntry(stage, 50, 1);
            world.Store.SetInt(SaveKeys.Stage(stage), EStageClearFlag.SetMaxPoint(EStageClearFlag.Opened | 7, stage <= 5 ? 50 : 10));
        }
        RankingManager.Inst.GetHighScoreList(null);

        var panel = Open(null);

        Assert.Equal(RankingsPanel.Unavailable, panel.Note!.Text);
        Assert.Equal(["5 / 5", "6 / 10", "5 / 5", "5 / 10", "5 / 20"], panel.AchievementProgress.Select(l => l.Text));
        // The done marks follow the counts above: just the two rows at 5 / 5 have reached their
        // goal.
        Assert.Equal([true, false, true, false, false], panel.AchievementDone.Select(d => d!.ActiveSelf));
    }

    /// <summary>
    /// Answers its callbacks before the call returns, so no test has to wait; a null page stands
    /// for a board that could not be loaded.
    /// </summary>
    private sealed class BoardService(LeaderboardPage? page) : IGameService
    {
        public void Authenticate(Action<bool> done) => done(true);
        public void ReportProgress(string achievementId, double percent, Action<bool> done) => done(true);
        public void ReportScore(string leaderboardId, long score, Action<bool> done) => done(true);
        public void LoadLeaderboard(string leaderboardId, int top, Action<LeaderboardPage?> done) => done(page);
    }
}
