/*
 * Tests undo by comparing snapshots: State flattens the Effects board, the die and the counters
 * into one string, taken before a flick and again after that flick is undone. Equal snapshots
 * could still hide a broken state, so the flick is then repeated and compared with a second
 * fixture that never undid anything. The other tests cover the retry count, when an undo is
 * available, and the button pressed through the pointer.
 */
using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Play;

namespace Tumble.Game.Tests.Play;

public class FlickUndoTests
{
    /// <summary>What the Effects board, the die and the counters show: each item, tile and block as it stands.</summary>
    internal static string State(PlayFixture f)
    {
        var cells = new List<string>();
        // Covers the nine inner cells of the row, without the frame at x 0 and 10. A cell without
        // an item adds empty text, so an item that vanishes changes the snapshot.
        for (int x = 1; x <= 9; x++)
        {
            var c = f.Cell(x, 1);
            cells.Add($"{c.ItemCollected}/{c.obj.IsAlive()}/{c.item?.ActiveSelf}/{c.item?.GetComponent<Animator>()?.GetBool("Get")}");
        }
        // The two blocks that the switches move; two decimals keep tiny float differences in
        // height out of the comparison.
        foreach (var (x, y) in new[] { (2, 2), (3, 2) })
            cells.Add($"{f.Cell(x, y).BlockDown}@{f.Cell(x, y).obj!.Transform.Position.Y:F2}");
        return string.Join(" ", cells) +
               $" die {f.DieCell} up {f.Face.GetDiceMe()} points {f.Counters.Point} flicks {f.Counters.DiceCount} coins {f.Counters.CoinNum} stars {f.Stage.StarFlags}";
    }

    [Fact]
    public void UndoPutsBackBoardPoseItemsSwitchesPointsAndFlicksAndCountsAsARetry()
    {
        using var f = new PlayFixture(board: Boards.Effects);
        var undo = f.Stage.GetComponent<FlickUndo>()!;
        f.Flick(f.StepFor(3.4f, new Vector2(1, -1)));
        f.UntilWaiting();
        f.Host.Step(2);
        var beforeLast = State(f);
        // Fails only if the first flick took both the star and the switch, which would leave too
        // little for the second one to change.
        Assert.False(f.Cell(2, 1).ItemCollected && f.Cell(4, 1).ItemCollected, "the first flick should stop early: " + beforeLast);

        f.Flick(f.StepFor(5f, new Vector2(1, -1)));
        f.Host.Step(40);
        // Without this, an undo that does nothing would pass after a flick that did nothing.
        Assert.NotEqual(beforeLast, State(f));
        Assert.True(undo.CanUndo);

        undo.Undo();
        f.Host.Step(2);
        Assert.Equal(beforeLast, State(f));

        // The same flick again plays out as it did: the restored board and die are the real thing.
        f.Flick(f.StepFor(5f, new Vector2(1, -1)));
        using var fresh = new PlayFixture(board: Boards.Effects);
        fresh.Flick(fresh.StepFor(3.4f, new Vector2(1, -1)));
        fresh.Flick(fresh.StepFor(5f, new Vector2(1, -1)));
        f.Host.Step(40);
        fresh.Host.Step(40);
        Assert.Equal(State(fresh), State(f));
    }

    [Fact]
    public void AnUndoCountsTowardsTheRetryVideoAsARetryDoes()
    {
        using var f = new PlayFixture(stageNo: 1);
        f.Flick(f.StepFor(3.2f, new Vector2(1, 1)));
        f.Stage.GetComponent<FlickUndo>()!.Undo();
        // The undo hands the spent flick back, so 3 are left, but the video counter still rises to
        // 1.
        Assert.Equal((1, 3), (f.Stage.videoCounter, f.Counters.DiceCount));
    }

    [Fact]
    public void NothingToUndoBeforeTheFirstFlickOrAfterARetry()
    {
        using var f = new PlayFixture(board: Boards.Effects);
        var undo = f.Stage.GetComponent<FlickUndo>()!;
        f.UntilWaiting();
        Assert.False(undo.CanUndo);
        f.Flick(f.StepFor(3.4f, new Vector2(1, -1)));
        Assert.True(undo.CanUndo);
        // A retry drops the remembered flick, so an undo cannot reach back into the previous try.
        f.Stage.Retry();
        f.UntilWaiting();
        Assert.False(undo.CanUndo);
    }

    [Fact]
    public void TheHudUndoButtonIsPressableOnlyWithAFlickToUndoAndUndoesIt()
    {
        using var f = new PlayFixture(board: Boards.Corridor);
        var button = f.World.Find("UIcanvas")!.Transform.Find("Undo")!.GameObject.GetComponent<Button>()!;
        f.UntilWaiting();
        f.Host.Step();
        Assert.False(button.Interactable);
        f.Flick(f.StepFor(3f, new Vector2(1, -1)));
        f.Host.Step();
        Assert.True(button.Interactable);
        // A flick of power 3 carries the die two cells, from (1,1) to (3,1).
        Assert.Equal(new Tumble.Stage.iVector2(3, 1), f.DieCell);

        // Presses the middle of the button's screen rectangle instead of calling Undo, so the
        // button's place and its wiring are tested too.
        var r = button.GetComponent<RectTransform>()!.ScreenRect;
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        f.Host.Down(centre);
        f.Host.Up(centre, 1);
        f.Host.Step(3);
        Assert.Equal(new Tumble.Stage.iVector2(1, 1), f.DieCell);
        Assert.False(button.Interactable);
    }
}
