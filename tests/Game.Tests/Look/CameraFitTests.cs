/*
 * Checks how the camera fits a board into its part of the window, by driving a headless play scene
 * with wheel and pointer input and then reading the fit's zoom, cell size and view rectangle. Each
 * test builds its own PlayFixture and steps it until the game waits before measuring. The
 * oversized boards come from a text generator, and a projection helper counts the tile corners
 * that land outside the view.
 */
using System.Numerics;
using System.Text;
using Tumble.Engine;
using Tumble.Game.Collection;
using Tumble.Game.Look;
using Tumble.Game.Tests.Play;
using Tumble.Game.Motion;

namespace Tumble.Game.Tests.Look;

[Collection(ProcessWideState.Name)]
public sealed class CameraFitTests
{
    private static CameraFit Fit(PlayFixture f) => f.World.MainCamera!.GetComponent<CameraFit>()!;

    private static Button WholeBoard(PlayFixture f) =>
        f.World.FindWithTag(Names.DiceSelector)!.Transform.Find(DicePickerUi.WholeBoardName)!.GameObject.GetComponent<Button>()!;

    private static Vector2 Centre(ScreenRect r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    /// <summary>A square editor board of open floor, far too big to show whole at a readable size; start in the middle.</summary>
    private static string BigBoard(int side)
    {
        // For a side of 32 the frame cells are 00, the cell at (16, 16) is 01 and the rest are 02.
        // Cells are split by spaces and each row ends in a line break.
        var text = new StringBuilder("5 1 2\n");
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                bool frame = x == 0 || y == 0 || x == side - 1 || y == side - 1;
                text.Append(frame ? "00" : x == side / 2 && y == side / 2 ? "01" : "02").Append(x < side - 1 ? " " : "\n");
            }
        }
        return text.ToString();
    }

    [Fact]
    public void TheWheelOverTheBoardZoomsInUpToTheLimitAndOverThePickerScrollsInstead()
    {
        using var f = new PlayFixture(board: Boards.Open);
        f.UntilWaiting();
        var fit = Fit(f);
        float fitted = fit.CellPixels;

        var board = Centre(fit.View);
        f.Host.Wheel(board, 2);
        f.Host.Step(60);
        Assert.Equal(CameraFit.ZoomStep * CameraFit.ZoomStep, fit.Zoom, 3);
        Assert.Equal(fitted * fit.Zoom, fit.CellPixels, 0);

        // Forty notches would pass the limit many times over, so exact equality shows the zoom is
        // clamped.
        f.Host.Wheel(board, 40);
        f.Host.Step(60);
        Assert.Equal(CameraFit.MaxZoom, fit.Zoom);

        // The wheel turns the other way here: at the limit, a further zoom in would change nothing
        // and prove nothing.
        var picker = f.World.FindWithTag(Names.DiceSelector)!.GetComponent<RectTransform>()!;
        f.Host.Wheel(Centre(picker.ScreenRect), -3);
        f.Host.Step(3);
        Assert.Equal(CameraFit.MaxZoom, fit.Zoom);
    }

    [Fact]
    public void EveryCellOfTheLargestBoardLiesBetweenTheCamerasNearAndFarPlanes()
    {
        using var f = new PlayFixture(board: BigBoard(32));
        f.UntilWaiting();
        var camera = f.World.MainCamera!;
        var cells = f.Stage.map.mapCellState;
        for (int i = 0; i < 8; i++)
        {
            // The three bits of i pick the low or high end of x, height and z, giving the box's
            // eight corners. Cells are centred on whole coordinates, so 32 cells span -0.5 to
            // 31.5.
            var corner = new Vector3((i & 1) == 0 ? -0.5f : cells.Count - 0.5f, (i & 2) == 0 ? -0.35f : 1f, (i & 4) == 0 ? -0.5f : cells[0].Count - 0.5f);
            float depth = Vector3.Transform(corner, camera.ViewMatrix).Z;
            Assert.InRange(depth, camera.NearClip, camera.FarClip);
        }
    }

    [Fact]
    public void HoldingTheWholeBoardButtonShowsEveryTileOfABoardTooBigToReadAndLettingGoGoesBack()
    {
        using var f = new PlayFixture(board: BigBoard(32));
        f.UntilWaiting();
        var fit = Fit(f);
        // The least readable cell size is set for a window 1080 wide and scales with the actual
        // width.
        float least = CameraFit.MinCellAcross * f.World.Screen.Width / 1080f;
        Assert.True(fit.CellPixels >= least - 0.01f, $"cells {fit.CellPixels} px across");
        Assert.True(OutsideView(f, fit) > 0, "a 32 × 32 board cannot show whole at a readable size");

        var button = WholeBoard(f);
        f.Host.Down(Centre(button.RectTransform.ScreenRect));
        f.Host.Step(90);
        Assert.True(button.IsPressed);
        Assert.Equal(0, OutsideView(f, fit));
        Assert.True(fit.CellPixels < least, $"cells {fit.CellPixels} px across while the whole board shows");
        // Holding the button is no flick.
        Assert.False(f.Cube.capture);

        f.Host.Up(Centre(button.RectTransform.ScreenRect));
        f.Host.Step(90);
        Assert.Equal(least, fit.CellPixels, 1);
    }

    // The tile corners that fall outside the part of the window the board is fitted into.
    private static int OutsideView(PlayFixture f, CameraFit fit)
    {
        var camera = f.World.MainCamera!;
        var view = fit.View;
        int outside = 0;
        var cells = f.Stage.map.mapCellState;
        for (int x = 0; x < cells.Count; x++)
            for (int y = 0; y < cells[x].Count; y++)
            {
                if (cells[x][y].data.Tile == null) continue;
                for (int i = 0; i < 4; i++)
                {
                    // Counts corners, not tiles: i = 2 gives (x - 0.5, y + 0.5). Half a pixel of
                    // slack absorbs rounding at the view's edge.
                    var p = camera.WorldToScreenPoint(new Vector3(x + (i & 1) - 0.5f, 0, y + (i >> 1) - 0.5f));
                    if (p.X < view.X - 0.5f || p.X > view.X + view.Width + 0.5f || p.Y < view.Y - 0.5f || p.Y > view.Y + view.Height + 0.5f) outside++;
                }
            }
        return outside;
    }
}
