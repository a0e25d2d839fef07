/*
 * Checks the arrow preview and the hint texts around a drag in the play scene. PlayFixture builds
 * the scene from a board text or a stage number, and StepFor turns a power and a screen direction
 * into a pointer step. Drag leaves the pointer down, so the preview can be read before the release
 * and compared with what the cube then rolls with; Flick makes the whole gesture.
 */
using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Motion;
using Tumble.Game.Play;
using Tumble.Stage;

namespace Tumble.Game.Tests.Play;

/// <summary>What the play screen shows while and after a drag: the preview of the roll, and the hints.</summary>
[Collection(ProcessWideState.Name)]
public sealed class DragFeedbackTests
{
    private static DragPreview Preview(PlayFixture f) => f.World.Find("DragPreview")!.GetComponent<DragPreview>()!;
    private static PlayHints Hints(PlayFixture f) => f.World.Find("Hints")!.GetComponent<PlayHints>()!;

    // Screen directions (x right, y up) and powers of a drag; the last is too weak to leave the cell.
    [Theory]
    [InlineData(1f, 1f, 3f)]
    [InlineData(1f, -1f, 4.5f)]
    [InlineData(-1f, 1f, 2f)]
    [InlineData(-1f, -1f, 9f)]
    [InlineData(1f, 0f, 0.5f)]
    public void ThePreviewShowsTheDirectionAndPowerThatTheReleaseThenRollsWith(float x, float y, float power)
    {
        using var f = new PlayFixture(board: Boards.Open);
        var end = f.Drag(f.StepFor(power, new Vector2(x, y)));
        var preview = Preview(f);
        Assert.NotEqual(Vector3.Zero, preview.Direction);
        // The measured power may fall short of the requested one, and 5 is the cap: a request of 3
        // accepts 2.1 to 5, one of 9 accepts 3.5 to 5.
        Assert.InRange(preview.Power, MathF.Min(power, 5f) * 0.7f, 5f);
        Assert.True(f.World.Find("DragPreview")!.Transform.Find("Arrow")!.GameObject.ActiveInHierarchy);
        (var direction, float shown) = (preview.Direction, preview.Power);

        // The release resets the preview, so its direction and power had to be copied before this.
        f.Host.Up(end);
        f.Host.Step(1);
        Assert.Equal(direction, f.Cube.targetPos);
        Assert.Equal(shown, f.Cube.power, 4);
        Assert.Equal(Vector3.Zero, preview.Direction);
        Assert.False(f.World.Find("DragPreview")!.Transform.Find("Arrow")!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void AFlickTooWeakToRollSaysSoForAMomentButOneIntoAWallDoesNot()
    {
        using var f = new PlayFixture(board: Boards.Corridor);
        // Toward −x the start has the empty frame ahead: blocked, not weak.
        f.Flick(f.StepFor(3f, new Vector2(-1, 1)));
        Assert.Equal("", Hints(f).Shown);

        // Along the corridor (+x, the lower right), far too gently to tip over the edge.
        f.Flick(f.StepFor(0.3f, new Vector2(1, -1)));
        Assert.Equal(new iVector2(1, 1), f.DieCell);
        Assert.Equal(PlayHints.TooWeak, Hints(f).Shown);
        // Converts the hint's seconds to frames at 60 a second; the two extra frames cover the
        // fraction the cast drops.
        f.Host.Step((int)(PlayHints.TooWeakSeconds * 60) + 2);
        Assert.Equal("", Hints(f).Shown);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheFirstStageTeachesTheFlickUntilTheFirstRoll(bool clearedBefore, bool taught)
    {
        using var f = new PlayFixture(stageNo: 1, before: w =>
        {
            // Stored before the scene starts, so the stage counts as cleared with 12 points in an
            // earlier session.
            if (clearedBefore) w.Store.SetInt(SaveKeys.Stage(1), EStageClearFlag.SetMaxPoint(EStageClearFlag.Opened, 12));
        });
        f.UntilWaiting();
        Assert.Equal(taught ? PlayHints.HowToFlick : "", Hints(f).Shown);

        f.Flick(f.StepFor(3.2f, new Vector2(1, 1)));
        Assert.Equal("", Hints(f).Shown);
    }

    [Fact]
    public void PickingACountedDieSaysWhatItsOneRollDoes()
    {
        using var f = new PlayFixture(board: Boards.Corridor, before: w =>
        {
            // The owned designs are bits: 1 | 1 << 3 is 9, designs 0 and 3. "D3" then gives design
            // 3 a single unit.
            w.Store.SetInt(SaveKeys.HaveDice, 1 | 1 << 3);
            w.Store.SetInt("D3", 1);
        });
        f.UntilWaiting();
        f.Host.Step();
        Assert.Equal("", Hints(f).Shown);
        var picker = f.World.FindWithTag(Names.DiceSelector)!.GetComponent<Tumble.Game.Collection.DiceSelect>()!;
        // The child index is not the design number: child 2 is the entry for design 3, as the
        // hint's "3 cells" confirms.
        picker.DiceSelectBtn(picker.ItemList!.Transform.GetChild(2).GameObject.GetComponent<Tumble.Game.Collection.DiceHaveCounter>()!);
        f.Host.Step();
        Assert.Equal("Stops after 3 cells; each roll uses up one.", Hints(f).Shown);
    }
}
