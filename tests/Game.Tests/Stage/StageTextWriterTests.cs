/*
 * Tests turning an editor drawing into stage text. The writer crops the grid to the box around the
 * drawn cells, adds a frame of empty cells and puts the header first. Exact strings pin the
 * format, and a last test feeds the output to StageText.Parse to show that writer and reader
 * agree.
 */
using Tumble.Stage;

namespace Tumble.Game.Tests.Stage;

public sealed class StageTextWriterTests
{
    /// <summary>
    /// Builds the editor's 32 by 32 grid, indexed x first. Cells not named stay 0, which counts as
    /// empty.
    /// </summary>
    private static int[,] Grid(params (int X, int Y, int Index)[] cells)
    {
        var grid = new int[32, 32];
        foreach (var (x, y, index) in cells) grid[x, y] = index;
        return grid;
    }

    /// <summary>
    /// One cell makes a 3 by 3 board, and two side by side make 4 by 3. With nothing drawn, two
    /// rows of a single empty cell remain. Indices are padded to two digits but never cut, so 120
    /// keeps three. The flick text is copied unchecked, which is why "x7" passes through.
    /// </summary>
    public static TheoryData<string, int[,], string, int, int, string> Cases => new()
    {
        { "initial grid", Grid((16, 16, 1)), "5", 1, 2, "5 1 2\n00 00 00\n00 01 00\n00 00 00\n" },
        { "two cells in a row", Grid((16, 16, 1), (17, 16, 3)), "5", 1, 2, "5 1 2\n00 00 00 00\n00 01 03 00\n00 00 00 00\n" },
        { "nothing drawn", Grid(), "3", 6, 5, "3 6 5\n00\n00\n" },
        { "three-digit index", Grid((3, 4, 120), (3, 5, 7)), "12", 2, 3, "12 2 3\n00 00 00\n00 120 00\n00 07 00\n00 00 00\n" },
        // The lowest row comes first and the box spans the holes between the cells.
        { "lower row first, gaps kept", Grid((0, 0, 2), (2, 1, 4)), "1", 1, 2, "1 1 2\n00 00 00 00 00\n00 02 00 00 00\n00 00 00 04 00\n00 00 00 00 00\n" },
        { "flick text as typed", Grid((16, 16, 1)), "x7", 1, 2, "x7 1 2\n00 00 00\n00 01 00\n00 00 00\n" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WritesTheExactText(string name, int[,] grid, string flicks, int up, int front, string expected)
    {
        // The name only labels the case in the test listing.
        Assert.True(name.Length > 0);
        Assert.Equal(expected, StageTextWriter.Write(grid, flicks, up, front, "\n"));
    }

    [Fact]
    public void EndsEveryLineWithTheGivenBreakAndNoLineWithASpace()
    {
        var text = StageTextWriter.Write(Grid((16, 16, 1), (17, 17, 3)), "5", 1, 2, "\r\n");
        // The text ends with a break, so the split leaves one empty entry at the end. It is
        // checked on its own and kept out of the loop.
        var lines = text.Split("\r\n");
        Assert.Equal("", lines[^1]);
        Assert.All(lines[..^1], line => Assert.False(line.EndsWith(' ')));
    }

    [Fact]
    public void ItsTextOfAPlayableDrawingReadsBackAsTheSameBoard()
    {
        var rules = TileRules.Create().ToDictionary(r => r.Index);
        var grid = Grid((10, 10, TileRules.Start), (11, 10, TileRules.Floor), (12, 10, TileRules.Goal), (11, 11, TileRules.Star1));
        var text = StageTextWriter.Write(grid, "4", 1, 2, "\n");

        // The lookup returns null for an index without a rule, which is how the parser learns that
        // a cell is unknown.
        Assert.True(StageText.Parse(text, i => rules.GetValueOrDefault(i), out var stage, out var error), error);
        Assert.Equal((4, 1, 2), (stage.DiceCount, stage.UpperFace, stage.FrontFace));
        // The drawing spans x 10 to 12 and y 10 to 11, so 3 by 2 plus the frame is 5 by 4. Drawn
        // cells shift by 1 for the frame: the start at (10,10) becomes (1,1) and the star at
        // (11,11) becomes (2,2).
        Assert.Equal((5, 4), (stage.Width, stage.Height));
        Assert.Equal((1, 1), (stage.StartX, stage.StartY));
        Assert.Equal(TileRules.Star1, stage.Rows[2][2]);
    }
}
