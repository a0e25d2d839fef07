/*
 * Loads the play scene with chosen stage texts, saved values and online scores, and checks which
 * stage results and what the player sees. Each test passes its setup to PlayFixture as a callback
 * that runs on the world before the scene loads, so assets, store and return scene are in place in
 * time. A numbered stage that fails to load falls back to stage 1, while a text handed over
 * directly is refused with a reason and a way back. The last test follows a load that is spread
 * over several frames.
 */
using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Online;
using Tumble.Game.Play;
using Tumble.Game.Board;
using Tumble.Stage;
using Tumble.Game.Tests.Online;
using static Tumble.Game.Play.StageSystem;

namespace Tumble.Game.Tests.Play;

/// <summary>Which stage a load plays, what the badge shows of it, and stage texts that do not load.</summary>
[Collection(ProcessWideState.Name)]
public sealed class StageLoadTests : IDisposable
{
    public void Dispose() => RankingManager.Inst.Attach(new World(), RankingBackend.Offline);

    /// <summary>
    /// Offers a good s01 to fall back on. A null s04 leaves the asset out, whereas an empty string
    /// adds one that has no text.
    /// </summary>
    private static Action<World> Stages(string? s04) => w =>
    {
        var assets = new NamedAssets().Add("s01", Boards.Corridor);
        if (s04 != null) assets.Add("s04", s04);
        w.Assets = assets;
    };

    /// <summary>
    /// The first line of a text is the flick count, the upper face and the front face. So "3 3 3"
    /// asks for the same face twice, and "3 1 6" for two faces on opposite sides of the die;
    /// neither is a possible start.
    /// </summary>
    [Theory]
    [InlineData("missing", null)]
    [InlineData("empty", "")]
    [InlineData("malformed", "3 1 2\n00 00\n00 zz\n")]
    [InlineData("refused start faces", "3 3 3\n00 00 00\n00 01 00\n00 00 00\n")]
    [InlineData("opposite start faces", "3 1 6\n00 00 00\n00 01 00\n00 00 00\n")]
    public void AStageTextThatDoesNotLoadFallsBackToStageOne(string text, string? s04)
    {
        using var f = new PlayFixture(4, before: Stages(s04));

        // Written as a bare comparison so that a failure prints the name of the case.
        Assert.True(1 == f.Stage.NowStage, text);
        Assert.Equal("1,1", f.DieCell.ToString());
        // Stage 1's flick count, not the 3 in the refused headers, so nothing of the bad text was
        // kept.
        Assert.Equal(9, f.Counters.DiceCount);
        // The fallback must be playable too: this flick towards +x takes the die from 1,1 to 2,1.
        f.Flick(f.StepFor(2.8f, new Vector2(1, -1)));
        Assert.Equal("2,1", f.DieCell.ToString());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NoStageSavedFallsBackToStageOneAndNextAfterTheLastStaysQuietly(bool pastTheLast)
    {
        // Counted from the shipped files, so the test still holds when stages are added.
        int last = RepoContent.StageFiles().Count();
        using var f = new PlayFixture(pastTheLast ? last : null);
        bool next = pastTheLast;
        if (next) f.Stage.ToNext();

        // Next after the last stage shows that all are cleared (see the retry tests) rather than starting over.
        Assert.Equal(pastTheLast ? last : 1, f.Stage.NowStage);
        // Stepping past the end must not even try to load a stage that does not exist.
        Assert.DoesNotContain(f.Log.Lines, line => line.Contains("Asset not found", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutAnyStageTextThePlaySceneStillRunsAndNothingMoves()
    {
        // Neither stage 4 nor the fallback can load here, so the scene is left without a board.
        using var f = new PlayFixture(4, before: w => w.Assets = new NamedAssets());
        f.Flick(f.StepFor(5f, new Vector2(1, 1)));

        Assert.Equal(Vector3.Zero, f.Die.Transform.Position);
        Assert.Equal(GameMode.Wait, f.Stage.gameMode);
        // Retry and next each go through loading again, and must leave the scene waiting on stage
        // 1.
        f.Stage.Retry();
        f.Stage.ToNext();
        f.Host.Step(3);
        Assert.Equal(1, f.Stage.NowStage);
        Assert.Equal(GameMode.Wait, f.Stage.gameMode);
    }

    [Theory]
    [InlineData(Names.MakeLevel, RefusedStagePanel.BackToEditor)]
    [InlineData(Names.CommunityStages, RefusedStagePanel.Back)]
    public void AHandedOverTextThatIsRefusedShowsWhyAndTheWayBack(string from, string caption)
    {
        using var f = new PlayFixture(board: "100 1 2\n00 00 00\n00 01 00\n00 00 00", before: w => MapStatic.Of(w).ReturnScene = from);
        f.Host.Step();
        // A second refusal of the same text; the count below shows that the panels do not pile up.
        f.Stage.Retry();
        f.Host.Step();

        var canvas = f.Stage.UIcanvas!.Transform;
        var panel = canvas.Find(RefusedStagePanel.Name)!.Find("Panel")!;
        Assert.Single(Enumerable.Range(0, canvas.ChildCount), i => canvas.GetChild(i).GameObject.Name == RefusedStagePanel.Name);
        Assert.Equal("line 1, column 1: the flick count 100 is more than 99", panel.Find("Reason")!.GameObject.GetComponent<Label>()!.Text);
        var back = panel.Find("Back")!.GameObject.GetComponent<Button>()!;
        Assert.Equal(caption, back.GetComponentInChildren<Label>()!.Text);

        // Draws once before the button's rectangle is read, so the tap lands where the button is
        // shown.
        f.World.CollectDraws(new DrawList());
        var r = back.RectTransform.ScreenRect;
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        // Tapped through the pointer and not by invoking OnClick, so a cover over the button would
        // fail the test.
        f.Host.Down(centre);
        f.Host.Up(centre, 1);
        f.Host.Step(2);
        Assert.Equal(from, f.World.Scenes.ActiveScene);
    }

    /// <summary>
    /// Packs the star bits and the best score into one integer, the form in which a stage's status
    /// is saved.
    /// </summary>
    private static int Status(int stars, int point) => EStageClearFlag.SetMaxPoint(EStageClearFlag.Opened | stars, point);

    /// <summary>
    /// Stars are bits: 3 is 1 + 2, so two stars, and 7 is all three. A score equal to the online
    /// best earns the trophy, 120 against 120, and one point less does not.
    /// </summary>
    [Theory]
    [InlineData(0, 0, null, "sprite/stars_0", false)]
    [InlineData(3, 120, 120, "sprite/stars_2", true)]
    [InlineData(7, 119, 120, "sprite/stars_3", false)]
    public void TheBadgeShowsTheStageItsSavedStarsAndWhetherItHoldsTheOnlineBest(int stars, int best, int? online, string starSprite, bool trophy)
    {
        using var f = new PlayFixture(2, before: w =>
        {
            w.Store.SetInt("Stage2", Status(stars, best));
            var fake = FakeOnline.Attach(w);
            // A decoy on stage 1: if the badge read this entry, 120 would fall short of 500 and
            // the trophy would be missing.
            fake.Tree.SetEntry(1, 500, 1);
            if (online != null) fake.Tree.SetEntry(2, online.Value, 1);
        });
        var badge = f.Stage.StageDisplay!;

        Assert.Equal(2, badge.StageNo);
        Assert.Equal(starSprite, badge.StarImage!.OverrideSprite!.Name);
        Assert.Equal(best, badge.Score);
        Assert.Equal(trophy, badge.Trophy!.ActiveSelf);
        Assert.Equal("2", badge.GetComponentInChildren<Label>()!.Text);
        // Pressed, the badge says what it shows, and stays on this stage.
        badge.GetComponent<Button>()!.OnClick.Invoke();
        f.Host.Step(1);
        Assert.StartsWith(best == 0 ? "Stage 2: not cleared yet" : $"Stage 2: best {best} points", f.World.Find("Hints")!.GetComponent<PlayHints>()!.Shown);
        Assert.Equal(2, f.Stage.NowStage);

        // The same badge object must follow the stage, so it is not fetched again.
        f.Stage.ToNext();
        Assert.Equal(3, badge.StageNo);
        Assert.Equal("3", badge.GetComponentInChildren<Label>()!.Text);
    }

    /// <summary>A square board of floor inside walls, with the start in one corner and a coin in the other.</summary>
    private static string Square(int side)
    {
        // For side 64 the walls lie at 0 and 63, the start is at 1,1 and the coin at 62,62, in the
        // part of the board built last.
        var rows = Enumerable.Range(0, side).Select(y => string.Join(' ', Enumerable.Range(0, side).Select(x =>
            x == 0 || y == 0 || x == side - 1 || y == side - 1 ? "04" : (x, y) == (1, 1) ? "01" : (x, y) == (side - 2, side - 2) ? "19" : "02")));
        return "5 1 2\n" + string.Join('\n', rows) + "\n";
    }

    [Fact]
    public void ALargeBoardGetsItsObjectsAFewSquaresAFrame_TheRulesAtOnce_AndTheLoadLastsUntilItIsWhole()
    {
        const int side = 64;
        using var f = new PlayFixture(1, before: w => w.Assets = new NamedAssets().Add("s01", Square(side)));
        // Held from before the objects are made, and the same cell is read again once the load is
        // over.
        var coin = f.Cell(side - 2, side - 2);

        Assert.True(f.Stage.IsLoading);
        // The first row has its objects and the last has none yet, so the load is caught part way;
        // the rules below already know the far corner.
        Assert.NotNull(f.Cell(0, 0).obj);
        Assert.Null(f.Cell(0, side - 1).obj);
        Assert.True(f.Stage.map.IsMovable(side - 2, side - 2));
        // Taken before its row is made (play cannot go on meanwhile, but nothing shows a taken item).
        coin.ItemCollected = true;

        // One frame for each full batch of the 4096 squares, plus two for a partial batch and the
        // finish. The lower bound of 2 below proves the work was really spread out.
        int frames = 0, most = side * side / MapData.CellsPerFrame + 2;
        Assert.True(f.Host.RunUntil(() => { frames++; return !f.Stage.IsLoading; }, most));
        Assert.InRange(frames, 2, most);
        for (int x = 0; x < side; x++)
            for (int y = 0; y < side; y++)
                Assert.NotNull(f.Cell(x, y).obj);
        // The square itself was built, but no coin was put on it, because it was already marked as
        // taken.
        Assert.Null(coin.item);
        f.UntilWaiting();
    }
}
