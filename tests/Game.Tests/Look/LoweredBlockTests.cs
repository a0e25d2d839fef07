/*
 * Measures the height of a switch-driven block in a play scene, first lowered, then raised, then
 * lowered again by a second push of the same switch. Extent turns the block's position and scale
 * into the world heights of its underside and top.
 */
using Tumble.Game.Look;
using Tumble.Game.Tests.Play;
using Tumble.Stage;

namespace Tumble.Game.Tests.Look;

[Collection(ProcessWideState.Name)]
public sealed class LoweredBlockTests
{
    /// <summary>
    /// The block is the 14 in the middle row, at cell (3, 1), beside the floor cell next to the
    /// start.
    /// </summary>
    private const string Board =
        "3 1 2\n" +
        "00 00 00 00 00\n" +
        "00 01 02 14 00\n" +
        "00 00 00 00 00\n";

    // The block mesh runs from 0.35 below its origin to 0.4 above it; the slabs' undersides are at −0.35.
    private static (float Bottom, float Top) Extent(PlayFixture f)
    {
        var t = f.Stage.map.GetCellState(new iVector2(3, 1))!.obj!.Transform;
        float y = t.Position.Y, s = t.LocalScale.Y;
        return (y - 0.35f * s, y + 0.4f * s);
    }

    [Fact]
    public void ALoweredBlockLiesFlatInTheFloorWithoutHangingBelowTheSlabsAndRisesWhole()
    {
        using var f = new PlayFixture(board: Board);
        var (bottom, top) = Extent(f);
        Assert.InRange(bottom, -0.351f, -0.3f);
        Assert.InRange(top, 0f, 0.05f);

        f.Stage.map.PushSwitch(1);
        // These are the mesh's own bounds, so the raised block must stand at height 0 with scale
        // 1.
        Assert.Equal((-0.35f, 0.4f), Extent(f));

        f.Stage.map.PushSwitch(1);
        Assert.Equal((bottom, top), Extent(f));
    }
}
