using System.Globalization;
using System.Numerics;
using System.Text;
using Tumble.Engine;
using Tumble.Stage;
using static Tumble.Game.Play.StageSystem;

namespace Tumble.Game.Tests.Play;

/// <summary>
/// A flick too weak to move the die at all: toward −x or −z the die counts as in the cell behind it
/// until it has left its centre, and a roll that never moves must not enter that cell.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class WeakFlickTests
{
    /// <summary>One slice at this power moves the die less than half the float spacing at coordinate 3.</summary>
    private const float Unmoving = 2e-5f;
    private static readonly Vector2 TowardMinusX = new(-1, 1);
    private static readonly Vector2 TowardMinusZ = new(-1, -1);

    /// <summary>A 7 × 7 board, open inside, the die on (3, 3), <paramref name="behind"/> on the given cell and a raised block of switch 1 at (1, 1).</summary>
    private static string BoardWith(int behind, int x, int y)
    {
        var text = new StringBuilder("3 1 2\n");
        for (int row = 0; row < 7; row++)
        {
            for (int column = 0; column < 7; column++)
            {
                bool edge = row is 0 or 6 || column is 0 or 6;
                int tile = edge ? TileRules.Empty
                    : (column, row) == (3, 3) ? TileRules.Start
                    : (column, row) == (x, y) ? behind
                    : (column, row) == (1, 1) ? TileRules.Block1
                    : TileRules.Floor;
                text.Append(CultureInfo.InvariantCulture, $"{tile:D2}").Append(column < 6 ? ' ' : '\n');
            }
        }
        return text.ToString();
    }

    /// <summary>Sub-pixel pointer positions: a press, three held frames and the release, <paramref name="step"/> apart.</summary>
    private static string Script(long from, Vector2 step)
    {
        var script = new StringBuilder("# a drag of a fraction of a pixel a frame\n");
        string[] kinds = ["down", "move", "move", "move", "up"];
        for (int i = 0; i < kinds.Length; i++)
        {
            var p = PlayFixture.FlickFrom + step * i;
            script.Append(CultureInfo.InvariantCulture, $"{from + i} {kinds[i]} {p.X:R} {p.Y:R}\n");
        }
        return script.ToString();
    }

    [Theory]
    [InlineData(TileRules.Goal, "-x")]
    [InlineData(TileRules.Goal, "-z")]
    [InlineData(TileRules.Star1, "-x")]
    [InlineData(TileRules.Star1, "-z")]
    [InlineData(TileRules.Switch1, "-x")]
    [InlineData(TileRules.Switch1, "-z")]
    public void AFlickThatMovesTheDieNowhereEntersNothingBehindIt(int behind, string toward)
    {
        bool alongX = toward == "-x";
        // The cell behind a roll toward −x is +x of the die, toward −z it is +z.
        var (bx, by) = alongX ? (4, 3) : (3, 4);
        using var f = new PlayFixture(board: BoardWith(behind, bx, by));
        f.UntilWaiting();
        f.World.Input.Source = ScriptedPointer.Parse(Script(f.Host.NextFrame, f.StepFor(Unmoving, alongX ? TowardMinusX : TowardMinusZ)));

        bool rolled = false;
        Assert.True(f.Host.RunUntil(() =>
        {
            rolled |= f.Stage.gameMode == GameMode.Move1st;
            return rolled && f.Stage.gameMode == GameMode.Wait;
        }, 120), $"the roll never ended: {f.Stage.gameMode}");

        Assert.Equal("3,3", f.DieCell.ToString());
        Assert.Equal(new Vector3(3, 0, 3), f.Die.Transform.Position);
        Assert.Equal(3, f.Counters.DiceCount);
        Assert.Equal(0, f.Counters.Point);
        Assert.Equal(0, f.Stage.StarFlags);
        Assert.False(f.Cell(bx, by).ItemCollected);
        Assert.False(f.Cell(1, 1).BlockDown);
        Assert.False(f.Stage.ResultPanel.IsAlive());
    }

    /// <summary>An 11 × 11 board with a coin on every open cell but the start (5, 5): the coins taken are the cells entered.</summary>
    private static readonly string CoinField = CoinBoard();

    private static string CoinBoard()
    {
        var text = new StringBuilder("9 1 2\n");
        for (int row = 0; row < 11; row++)
            for (int column = 0; column < 11; column++)
            {
                int tile = row is 0 or 10 || column is 0 or 10 ? TileRules.Empty
                    : (column, row) == (5, 5) ? TileRules.Start : TileRules.Coin;
                text.Append(CultureInfo.InvariantCulture, $"{tile:D2}").Append(column < 10 ? ' ' : '\n');
            }
        return text.ToString();
    }

    // Recorded before the weak-flick fix: the ordinary bands keep their cells, faces and stops.
    [Theory]
    [InlineData(1, 1, 0.5f, "5,5", 0, "")]
    [InlineData(1, 1, 2.4f, "5,5", 0, "")]
    [InlineData(1, 1, 2.5f, "5,6", 2, "5,6")]
    [InlineData(1, 1, 3.2f, "5,7", 6, "5,6 5,7")]
    [InlineData(1, 1, 3.7f, "5,8", 5, "5,6 5,7 5,8")]
    [InlineData(1, 1, 5f, "5,9", 1, "5,6 5,7 5,8 5,9")]
    [InlineData(1, -1, 0.5f, "5,5", 0, "")]
    [InlineData(1, -1, 2.4f, "5,5", 0, "")]
    [InlineData(1, -1, 2.5f, "6,5", 3, "6,5")]
    [InlineData(1, -1, 3.2f, "7,5", 6, "6,5 7,5")]
    [InlineData(1, -1, 3.7f, "8,5", 4, "6,5 7,5 8,5")]
    [InlineData(1, -1, 5f, "9,5", 1, "6,5 7,5 8,5 9,5")]
    [InlineData(-1, 1, 0.5f, "5,5", 0, "")]
    [InlineData(-1, 1, 2.4f, "5,5", 0, "")]
    [InlineData(-1, 1, 2.5f, "4,5", 4, "4,5")]
    [InlineData(-1, 1, 3.2f, "3,5", 6, "4,5 3,5")]
    [InlineData(-1, 1, 3.7f, "2,5", 3, "4,5 3,5 2,5")]
    [InlineData(-1, 1, 5f, "1,5", 1, "4,5 3,5 2,5 1,5")]
    [InlineData(-1, -1, 0.5f, "5,5", 0, "")]
    [InlineData(-1, -1, 2.4f, "5,5", 0, "")]
    [InlineData(-1, -1, 2.5f, "5,4", 5, "5,4")]
    [InlineData(-1, -1, 3.2f, "5,3", 6, "5,4 5,3")]
    [InlineData(-1, -1, 3.7f, "5,2", 2, "5,4 5,3 5,2")]
    [InlineData(-1, -1, 5f, "5,1", 1, "5,4 5,3 5,2 5,1")]
    public void OrdinaryFlicksKeepTheirCellsFacesAndStops(float dx, float dy, float power, string cell, int face, string entered)
    {
        using var f = new PlayFixture(board: CoinField);

        f.Flick(f.StepFor(power, new Vector2(dx, dy)));

        Assert.Equal(cell, f.DieCell.ToString());
        Assert.Equal(face, f.Counters.Point);
        Assert.Equal(entered.Length == 0 ? 9 : 8, f.Counters.DiceCount);
        Assert.Equal(entered, Entered(f, new Vector2(dx, dy)));
    }

    /// <summary>The cells whose coin was taken, in the order a roll from (5, 5) in the flick's direction meets them.</summary>
    private static string Entered(PlayFixture f, Vector2 screen)
    {
        var (sx, sy) = screen.X > 0 ? (screen.Y > 0 ? (0, 1) : (1, 0)) : (screen.Y > 0 ? (-1, 0) : (0, -1));
        var cells = new List<string>();
        for (int k = 1; k <= 4; k++)
        {
            int x = 5 + sx * k, y = 5 + sy * k;
            if (f.Cell(x, y).ItemCollected) cells.Add($"{x},{y}");
        }
        return string.Join(' ', cells);
    }
}
