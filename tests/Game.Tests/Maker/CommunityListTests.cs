/*
 * Runs the community stage list and the play scene it leads to against an in-memory service that
 * answers at once and records each query and mark. Open registers that service, loads the list
 * scene and steps it, after which tests press buttons or call the list directly and step the host
 * so the result shows. Clears are made by reporting a roll to the stage flow rather than by moving
 * a die. The hand-over holder carries the chosen stage between the two scenes, so many tests also
 * check what is left in it, beside the saves in the world's store.
 */
using Tumble.Engine;
using Tumble.Game.Board;
using Tumble.Game.Maker;
using Tumble.Game.Menus;
using Tumble.Game.Play;
using Tumble.Game.Scenes;
using Tumble.Platform;

namespace Tumble.Game.Tests.Maker;

public sealed class CommunityListTests
{
    /// <summary>
    /// The start 01 is at (1, 1) and the goal 03 at (3, 1), which are the cells RollToTheGoal
    /// reports. The leading 4 comes back as the map's dice count.
    /// </summary>
    private const string Corridor = "4 1 2\n00 00 00 00 00\n00 01 02 03 00\n00 00 00 00 00\n";
    /// <summary>
    /// Same corridor with 16 at (2, 1), the cell that yields the one star when the roll passes it.
    /// </summary>
    private const string StarCorridor = "4 1 2\n00 00 00 00 00\n00 01 16 03 00\n00 00 00 00 00\n";

    /// <summary>A service of three pages of stages (ids 45 down to 1) and their texts, answering at once.</summary>
    private sealed class Stages : ICommunityStages
    {
        /// <summary>
        /// Ids 45, 41 and 40 can be played, while 44 has a text that is fetched but refused. The
        /// other ids are listed without a text, so Get fails for them.
        /// </summary>
        public readonly Dictionary<long, string> Texts = new() { [45] = Corridor, [44] = "4 1 2\n00 02\n00 00\n", [41] = StarCorridor, [40] = Corridor };
        /// <summary>
        /// When set, List returns a failed page with this message; the query is still recorded.
        /// </summary>
        public string? ListError;

        public readonly List<(long Id, CommunityMark Mark, string? Run)> Marks = new();
        public readonly List<CommunityQuery> Queries = new();

        /// <summary>
        /// Before is exclusive and defaults to 46, so the first page starts at 45. With a Count of
        /// 20 the pages run 45 to 26, 25 to 6 and 5 to 1. Sort and Mine do not change the answer;
        /// tests read them from Queries.
        /// </summary>
        public Task<CommunityPage> List(CommunityQuery query, CancellationToken cancel = default)
        {
            Queries.Add(query);
            if (ListError != null) return Task.FromResult(CommunityPage.Failed(ListError));
            long top = (query.Before ?? 46) - 1;
            var page = new List<CommunityStageInfo>();
            for (long id = top; id >= 1 && page.Count < query.Count; id--)
                page.Add(id == 41
                    ? new CommunityStageInfo(id, 1_766_000_000_000, 40)
                    {
                        Title = "Star walk", Author = "PlayerAB12", Width = 5, Height = 3, ParState = "known", Par = 12, FewestFlicks = 1, AllStars = true,
                        Plays = 7, Clears = 3, Likes = 2, Text = StarCorridor,
                    }
                    : new CommunityStageInfo(id, 1_766_000_000_000, 40));
            // The last id on the page becomes the next cursor, and null after id 1 ends the
            // paging. This needs a page with at least one entry, so Before must be above 1.
            return Task.FromResult(new CommunityPage(page, page[^1].Id > 1 ? page[^1].Id : null, null));
        }

        /// <summary>
        /// Only records the call and reports success. The counts that List returns stay as they
        /// were, so a changed number on screen comes from the list itself.
        /// </summary>
        public Task<string?> Mark(long id, CommunityMark mark, string? run = null, CancellationToken cancel = default)
        {
            Marks.Add((id, mark, run));
            return Task.FromResult<string?>(null);
        }

        public Task<CommunityStageText> Get(long id, CancellationToken cancel = default) =>
            Task.FromResult(Texts.TryGetValue(id, out var text) ? new CommunityStageText(text, null) : CommunityStageText.Failed("HTTP 404 Not Found: no such stage"));
    }

    /// <summary>
    /// The holder and the service are put in place before the scene loads, because the list asks
    /// for its first page on opening. The two steps let that page turn into entries.
    /// </summary>
    private static (World World, HeadlessHost Host, MapStatic Hand, Stages Stages) Open(string handOver = "")
    {
        var world = new World { Assets = RepoContent.Loader(new Log()) };
        var hand = MapStatic.GiveOwn(world);
        hand.Text = handOver;
        var stages = new Stages();
        world.Services.Set<ICommunityStages>(stages);
        GameBootstrap.Register(world);
        var host = new HeadlessHost(world);
        world.Scenes.LoadNow(Names.CommunityStages);
        host.Step(2);
        return (world, host, hand, stages);
    }

    private static CommunityList List(World world) => world.Find("CommunityList")!.GetComponent<CommunityList>()!;

    /// <summary>
    /// Reads the titles from the scene's objects rather than from the list's data, so it sees what
    /// is displayed, from top to bottom.
    /// </summary>
    private static List<string> Entries(World world)
    {
        var list = List(world);
        var names = new List<string>();
        foreach (var child in list.entries!.Children) names.Add(child.Find("Title")!.GameObject.GetComponent<Label>()!.Text);
        return names;
    }

    [Fact]
    public void TheListShowsTheNewestStagesAPageAtATime()
    {
        var (world, host, _, _) = Open();
        var entries = Entries(world);
        Assert.Equal(CommunityList.PageSize, entries.Count);
        Assert.Equal("Stage 45", entries[0]);
        Assert.True(List(world).more!.GameObject.ActiveSelf);

        // Two more pages reach id 1. The service answers at once, so one step after each call is
        // enough to show the new entries.
        List(world).LoadMore();
        host.Step();
        List(world).LoadMore();
        host.Step();
        Assert.Equal(45, Entries(world).Count);
        Assert.Equal("Stage 1", Entries(world)[^1]);
        Assert.False(List(world).more!.GameObject.ActiveSelf);
    }

    [Fact]
    public void AChosenStagePlaysAsStageZeroAndLeadsBackToTheList()
    {
        // A text is handed over beforehand so that the check below can tell clearing from never
        // having been set.
        var (world, host, hand, _) = Open(handOver: "5 1 2\n00 00 00\n00 01 00\n00 00 00\n");
        // Opening the list ends any earlier hand-over.
        Assert.Equal("", hand.Text);

        // The first entry is stage 45, whose text starts with 4; the dice count below confirms
        // that this text reached the play scene.
        var first = List(world).entries!.GetChild(0).GameObject.GetComponent<Button>()!;
        first.OnClick.Invoke();
        host.Step(2);
        Assert.Equal(Names.GameMain, world.Scenes.ActiveScene);
        var flow = world.FindWithTag(Names.GameController)!.GetComponent<StageSystem>()!;
        Assert.Equal(0, flow.NowStage);
        Assert.Equal(4, flow.map.diceCount);
        Assert.Equal(Names.CommunityStages, flow.GetComponent<GameSystem>()!.NextScene);

        flow.ToStageSel();
        host.Step(2);
        Assert.Equal(Names.CommunityStages, world.Scenes.ActiveScene);
        Assert.Equal("", hand.Text);
    }

    /// <summary>
    /// 44 fails after its text arrives, 43 while fetching it. Only the start of the status is
    /// compared, as the reason after the colon for 44 comes from elsewhere.
    /// </summary>
    [Theory]
    [InlineData(44L, "Stage 44 cannot be played here: ")]
    [InlineData(43L, "HTTP 404 Not Found: no such stage")]
    public void AStageThatCannotBePlayedStaysInTheListWithTheReason(long id, string status)
    {
        var (world, host, hand, _) = Open();
        List(world).Play(id);
        host.Step(2);
        Assert.Equal(Names.CommunityStages, world.Scenes.ActiveScene);
        Assert.StartsWith(status, List(world).status!.Text);
        Assert.Equal("", hand.Text);
    }

    [Fact]
    public void AListThatCannotBeReadSaysWhy()
    {
        // The world is built by hand because Open makes its own service without an error, and the
        // error must be set before the scene asks for its first page.
        var world = new World { Assets = RepoContent.Loader(new Log()) };
        MapStatic.GiveOwn(world);
        world.Services.Set<ICommunityStages>(new Stages { ListError = "No answer within 15 s; the request was given up" });
        GameBootstrap.Register(world);
        var host = new HeadlessHost(world);
        world.Scenes.LoadNow(Names.CommunityStages);
        host.Step(2);
        Assert.Equal("No answer within 15 s; the request was given up", List(world).status!.Text);
        Assert.Empty(Entries(world));
    }

    /// <summary>The flow as the play scene reports one flick from the start cell along the corridor onto the goal.</summary>
    private static void RollToTheGoal(StageSystem flow)
    {
        // The order matters: the start cell, each cell entered including the goal, then the stop
        // on the goal. On the star corridor the middle cell gives the star.
        flow.StartRoll(new Tumble.Stage.iVector2(1, 1));
        flow.Passing(new Tumble.Stage.iVector2(2, 1));
        flow.Passing(new Tumble.Stage.iVector2(3, 1));
        flow.Stop(new Tumble.Stage.iVector2(3, 1));
    }

    private static StageSystem Flow(World world) => world.FindWithTag(Names.GameController)!.GetComponent<StageSystem>()!;

    [Fact]
    public void EachCommunityStageKeepsItsOwnSavesAndNextGoesOnDownTheList()
    {
        var (world, host, hand, _) = Open();
        // Gives stage 0 a known value, so the later check shows that the community clear left it
        // alone.
        world.Store.SetInt(Tumble.Stage.SaveKeys.Stage(0), 0);
        List(world).Play(41);
        host.Step(3);
        var flow = Flow(world);
        Assert.Equal("Community41", flow.StatusKey);
        RollToTheGoal(flow);
        Assert.Equal(StageSystem.GameMode.Result, flow.gameMode);
        // Kept to compare at the end, after stage 40 has been cleared too.
        int starred = world.Store.GetInt("Community41");
        Assert.Equal(1, Tumble.Stage.EStageClearFlag.GetStarNum(starred));
        // Neither the test play's stage 0 nor the first shipped stages are touched.
        Assert.Equal((0, 0, 0), (world.Store.GetInt("Stage0"), world.Store.GetInt("Stage1"), world.Store.GetInt("Community40")));
        // A community clear is no test-play proof for the editor's upload.
        Assert.Equal("", hand.ClearedRun);

        // Next leads from 41 to 40, the following older entry. The play scene is loaded again, so
        // the flow has to be looked up anew.
        flow.ToNext();
        host.Step(4);
        Assert.Equal(Names.GameMain, world.Scenes.ActiveScene);
        flow = Flow(world);
        Assert.Equal((40L, "Community40"), (flow.CommunityId, flow.StatusKey));
        Assert.Equal(0, flow.StarFlags);
        // Stage 40 has no star on its path, so its save holds none while 41 keeps its own value.
        RollToTheGoal(flow);
        Assert.Equal(0, Tumble.Stage.EStageClearFlag.GetStarNum(world.Store.GetInt("Community40")));
        Assert.Equal(starred, world.Store.GetInt("Community41"));
    }

    [Fact]
    public void NextAfterAStageThatCannotBeFetchedShowsTheListAgain()
    {
        var (world, host, hand, stages) = Open();
        // Stage 40 stays in the list but its text is gone, so the fetch made by ToNext fails.
        stages.Texts.Remove(40);
        List(world).Play(41);
        host.Step(3);
        RollToTheGoal(Flow(world));
        Flow(world).ToNext();
        host.Step(4);
        Assert.Equal(Names.CommunityStages, world.Scenes.ActiveScene);
        Assert.Equal(CommunityList.PageSize, Entries(world).Count);
        Assert.Equal(0, hand.CommunityId);
    }

    /// <summary>
    /// Returns the first entry with the title and throws when none has it, so a missing entry fails
    /// with its name.
    /// </summary>
    private static GameObject EntryOf(World world, string title)
    {
        foreach (var child in List(world).entries!.Children)
            if (child.Find("Title")!.GameObject.GetComponent<Label>()!.Text == title) return child.GameObject;
        throw new InvalidOperationException("no entry " + title);
    }

    private static string TextOf(GameObject entry, string child) => entry.Transform.Find(child)!.GameObject.GetComponent<Label>()!.Text;

    [Fact]
    public void AnEntryShowsTheStagesMapNumbersAndThePlayersOwnMark()
    {
        var (world, host, _, stages) = Open();
        var entry = EntryOf(world, "Star walk");
        Assert.Equal("by PlayerAB12 · 5 × 3 · par 12 in 1 flick, all stars", TextOf(entry, "Details"));
        Assert.Equal("7 played · 3 cleared · 2 liked", TextOf(entry, "Numbers"));
        Assert.Equal("Not cleared yet", TextOf(entry, "Mark"));
        var map = entry.Transform.Find("Map")!.GameObject.GetComponent<Image>()!.Sprite!;
        Assert.Equal((5 * StageMap.PixelsPerCell, 3 * StageMap.PixelsPerCell), (map.Texture.Width, map.Texture.Height));
        var like = entry.Transform.Find(CommunityList.LikeCaption + "Button")!.GameObject.GetComponent<Button>()!;
        Assert.False(like.Interactable);
        // Splitting on the separator and taking the last piece isolates the par wording from the
        // author and size before it.
        Assert.Equal("par being worked out", CommunityList.Details(new CommunityStageInfo(1, 0, 0)).Split(" · ")[^1]);
        Assert.Equal("par unknown", CommunityList.Details(new CommunityStageInfo(1, 0, 0) { ParState = "unknown" }).Split(" · ")[^1]);
        Assert.Equal("par 5 in 2 flicks, not every star", CommunityList.Details(new CommunityStageInfo(1, 0, 0) { ParState = "known", Par = 5, FewestFlicks = 2, AllStars = false }).Split(" · ")[^1]);
        Assert.Equal("par 5 in 2 flicks", CommunityList.Details(new CommunityStageInfo(1, 0, 0) { ParState = "known", Par = 5, FewestFlicks = 2 }).Split(" · ")[^1]);
        Assert.EndsWith(" · hidden after reports", CommunityList.Details(new CommunityStageInfo(1, 0, 0) { Hidden = true }));

        // Played and cleared with a star: the service hears of both (the clear with its run), and the list shows the mark.
        List(world).Play(41);
        host.Step(3);
        RollToTheGoal(Flow(world));
        Assert.Equal([(41L, CommunityMark.Play), (41L, CommunityMark.Clear)], stages.Marks.Select(m => (m.Id, m.Mark)));
        Assert.True(Tumble.Rules.Run.TryParse(stages.Marks[1].Run, out _, out var error), error);
        Flow(world).ToStageSel();
        host.Step(3);
        // The list scene was loaded again on the way back, so the entry and its like button must
        // be found afresh.
        entry = EntryOf(world, "Star walk");
        Assert.StartsWith("Cleared · best ", TextOf(entry, "Mark"));
        Assert.EndsWith(" · 1 star", TextOf(entry, "Mark"));
        like = entry.Transform.Find(CommunityList.LikeCaption + "Button")!.GameObject.GetComponent<Button>()!;
        Assert.True(like.Interactable);
        like.OnClick.Invoke();
        entry.Transform.Find(CommunityList.ReportCaption + "Button")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        host.Step();
        // Skips the play and clear marks already checked above.
        Assert.Equal([CommunityMark.Like, CommunityMark.Report], stages.Marks.Skip(2).Select(m => m.Mark));
        // The service still reports 2 likes, so the 3 is the list's own count after the press.
        Assert.Equal("7 played · 3 cleared · 3 liked", TextOf(entry, "Numbers"));
        Assert.False(like.Interactable);
    }

    [Fact]
    public void TheOrdersAndMyStagesAskForTheirPageFromTheStart()
    {
        var (world, host, _, stages) = Open();
        foreach (var (caption, sort) in CommunityStagesScene.Orders)
        {
            world.Find("Canvas")!.Transform.Find(caption + "Order")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
            host.Step(2);
            // The query carries just the sort and page size, so no cursor is left over from the
            // order before. A count of one page then shows that the old entries were replaced, not
            // added to.
            Assert.Equal(new CommunityQuery(sort, CommunityList.PageSize), stages.Queries[^1]);
            Assert.Equal(CommunityList.PageSize, Entries(world).Count);
        }
        world.Find("Canvas")!.Transform.Find(CommunityStagesScene.MineCaption + "Order")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        host.Step(2);
        Assert.True(stages.Queries[^1].Mine);
    }
}
