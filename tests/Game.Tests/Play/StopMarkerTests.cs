/*
 * Checks the label on the play screen that tells why a roll ended. Each test builds a PlayFixture
 * on a small board, flicks the die and reads the StopMarker on UIcanvas: its Shown reason and
 * whether its marker object is active. The tests follow the label from a stop until it fades,
 * through a roll, undo or retry that clears it early, and to its place under the die.
 */
using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Collection;
using Tumble.Game.Motion;
using Tumble.Game.Play;
using Tumble.Stage;

namespace Tumble.Game.Tests.Play;

public class StopMarkerTests
{
    /// <summary>
    /// The die starts on 01 at (1,1) and rolls toward +x. The floor at x = 2 and 3 lets it through
    /// and 04 at x = 4 does not, so it stops at 3,1.
    /// </summary>
    private const string WallAhead =
        "3 1 2\n" +
        "00 00 00 00 00 00\n" +
        "00 01 02 02 04 00\n" +
        "00 00 00 00 00 00\n";

    private const string BoardEnds =
        "3 1 2\n" +
        "00 00 00 00 00\n" +
        "00 01 02 02 00\n" +
        "00 00 00 00 00\n";

    private const string GoalOnTheWay =
        "3 1 2\n" +
        "00 00 00 00 00 00 00\n" +
        "00 01 02 03 02 02 00\n" +
        "00 00 00 00 00 00 00\n";

    /// <summary>
    /// Power 5 carries a die four cells on the open board of WeakFlickTests, so a stop after two or
    /// three has another cause. In the corridor the three-cell design ends at 1 + 3 = 4, while
    /// power 3 is spent after two cells, at 3.
    /// </summary>
    public static TheoryData<string, float, bool, string, RollStop> Stops() => new()
    {
        { WallAhead, 5f, false, "3,1", RollStop.Blocked },
        { BoardEnds, 5f, false, "3,1", RollStop.Blocked },
        { Boards.Corridor, 3f, false, "3,1", RollStop.PowerSpent },
        { Boards.Corridor, 5f, true, "4,1", RollStop.StepLimit },
        { GoalOnTheWay, 5f, false, "3,1", RollStop.Goal },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void AfterAStopTheLabelOverTheDieSaysWhyUntilItFades(string board, float power, bool threeCellDesign, string stop, RollStop reason)
    {
        using var f = new PlayFixture(board: board, before: w =>
        {
            // The shift binds tighter than the or, so this is 1 | 8 = 9: bits 0 and 3 are set.
            w.Store.SetInt(SaveKeys.HaveDice, 1 | 1 << 3);
            w.Store.SetInt("D3", 1);
        });
        var marker = f.World.Find("UIcanvas")!.GetComponent<StopMarker>()!;
        f.UntilWaiting();
        if (threeCellDesign)
        {
            var picker = f.World.FindWithTag(Names.DiceSelector)!.GetComponent<DiceSelect>()!;
            picker.DiceSelectBtn(picker.ItemList!.Transform.GetChild(2).GameObject.GetComponent<DiceHaveCounter>()!);
        }
        Assert.False(marker.marker!.ActiveSelf);

        f.Flick(f.StepFor(power, new Vector2(1, -1)));

        Assert.Equal((stop, reason), (f.DieCell.ToString(), marker.Shown));
        Assert.True(marker.marker.ActiveSelf);
        Assert.Equal(StopMarker.TextOf(reason), marker.label!.Text);
        // It never takes a press meant for a flick.
        Assert.False(marker.marker.GetComponent<Image>()!.RaycastTarget || marker.label.RaycastTarget);
        // The product is cut to whole frames at 60 a second, and the extra frame takes the label
        // past its end.
        f.Host.Step((int)(StopMarker.ShowSeconds * 60) + 1);
        Assert.Equal(RollStop.None, marker.Shown);
        Assert.False(marker.marker.ActiveSelf);
    }

    [Theory]
    [InlineData("roll")]
    [InlineData("undo")]
    [InlineData("retry")]
    public void ANewRollAnUndoOrARetryTakesTheLabelAway(string next)
    {
        using var f = new PlayFixture(board: Boards.Corridor);
        var marker = f.World.Find("UIcanvas")!.GetComponent<StopMarker>()!;
        f.Flick(f.StepFor(3f, new Vector2(1, -1)));
        Assert.Equal(RollStop.PowerSpent, marker.Shown);
        switch (next)
        {
            case "roll": f.Cube.Roll(Vector3.UnitX, 3f); break;
            case "undo": f.Stage.GetComponent<FlickUndo>()!.Undo(); break;
            default: f.Stage.LoadStage(); break;
        }
        // One frame has to be enough: the check does not wait for the new roll to finish.
        f.Host.Step();
        Assert.Equal(RollStop.None, marker.Shown);
        Assert.False(marker.marker!.ActiveSelf);
    }

    [Fact]
    public void AFlickThatLeavesTheDieInPlaceShowsOnlyTheHintLineAndAStopShowsItsLabelUnderTheDie()
    {
        using var f = new PlayFixture(board: Boards.Corridor);
        var marker = f.World.Find("UIcanvas")!.GetComponent<StopMarker>()!;
        var hints = f.World.Find("Hints")!.GetComponent<PlayHints>()!;
        // In WeakFlickTests even 2.4 leaves the die in its cell, so 0.3 ends without a stop
        // reason.
        f.Flick(f.StepFor(0.3f, new Vector2(1, -1)));
        Assert.Equal(PlayHints.TooWeak, hints.Shown);
        Assert.Equal(RollStop.None, marker.Shown);

        f.Flick(f.StepFor(3f, new Vector2(1, -1)));
        Assert.Equal(RollStop.PowerSpent, marker.Shown);
        var die = f.World.MainCamera!.WorldToScreenPoint(f.Die.Transform.Position);
        var label = marker.marker!.GetComponent<RectTransform>()!.ScreenRect;
        // Screen y grows upward: the whole label lies below the die's root.
        Assert.True(label.Y + label.Height < die.Y, $"label {label} over the die at {die}");
    }
}
