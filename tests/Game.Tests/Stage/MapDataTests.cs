/*
 * Checks how a stage text becomes a board and how that board answers questions about its cells.
 * BoardFixture supplies the map, the parent object, the assets and the log; a test loads a text
 * through it and then asks the map about cells, or compares Describe before and after an action.
 * Two rules run through the tests: a refused text leaves the loaded board as it was, and cells off
 * the board give null or false, not an exception.
 */
using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Board;
using Tumble.Stage;

namespace Tumble.Game.Tests.Stage;

public class MapDataTests
{
    private readonly BoardFixture f = new();

    [Fact]
    public void LoadBuildsCellsTilesAndItemsUnderTheParent()
    {
        Assert.True(f.Load(BoardFixture.Board));

        var map = f.Map;
        // The lists are indexed by column first, then row: 6 is the width and 4 the height, and
        // mapdata[3][1] is the fourth number of the second row.
        Assert.Equal((6, 4), (map.mapdata.Count, map.mapdata[0].Count));
        Assert.Equal(5, map.mapdata[3][1]);
        // The header 4 1 2 gives the flick count 4 and then the pair 1,2 for startMe, while
        // startPoint comes from the place of tile 01 in the grid.
        Assert.Equal(("1,1", "1,2", 4), (map.startPoint.ToString(), map.startMe.ToString(), map.diceCount));

        // An empty cell still has a state, but no objects. Of the 6 × 4 = 24 cells the 16 on the
        // edge are empty, which leaves the eight tiles counted below.
        var empty = map.GetCellState(new iVector2(0, 0))!;
        Assert.Equal((0, null, null), (empty.data.Index, empty.obj, empty.item));

        var floor = map.GetCellState(new iVector2(2, 1))!;
        Assert.Same(f.Parent.Transform, floor.obj!.Transform.Parent);
        // Column x and row y of the text become x and z in the world, with the placement offset
        // added.
        Assert.Equal(new Vector3(2, 0, 1) + BoardFixture.TilePlacement, floor.obj.Transform.LocalPosition);

        var star = map.GetCellState(new iVector2(1, 2))!;
        Assert.Equal(new Vector3(1, 0, 2) + BoardFixture.ItemPlacement, star.item!.Transform.LocalPosition);
        Assert.False(star.ItemCollected);

        // Eight tiles and one item.
        Assert.Equal(9, f.Parent.Transform.ChildCount);
        Assert.Empty(f.Log.Lines);
    }

    [Fact]
    public void EachTileGetsItsOwnMaterialInTheEntrysColour()
    {
        f.Load(BoardFixture.Board);
        var start = f.Map.GetCellState(new iVector2(1, 1))!.obj!.GetComponent<MeshRenderer>()!;
        var floor = f.Map.GetCellState(new iVector2(2, 1))!.obj!.GetComponent<MeshRenderer>()!;
        // Colouring a tile through a material shared with others would colour those too, so the
        // start tile must own its material and the floor must stay white.
        Assert.True(start.OwnsMaterial);
        Assert.Equal(BoardFixture.StartColor, start.Material.Color);
        Assert.Equal(Color.White, floor.Material.Color);
        Assert.NotSame(start.SharedMaterial, floor.SharedMaterial);
    }

    /// <summary>
    /// The four texts cover CRLF with blank lines between rows, leading blank lines with a lone CR,
    /// single digits with a fourth header number, and words after the header with a plus sign and
    /// extra zeros.
    /// </summary>
    public static TheoryData<string> SameBoardWritten => new()
    {
        "4 1 2\r\n00 00 00 00 00 00\r\n\r\n00 01 02 05 08 00\r\n00 07 06 03 02 00\r\n\r\n\r\n00 00 00 00 00 00",
        "\n\n4 1 2\r00 00 00 00 00 00\r00 01 02 05 08 00\r00 07 06 03 02 00\r00 00 00 00 00 00\r",
        "4 1 2 9\n0 0 0 0 0 0\n0 1 2 5 8 0\n0 7 6 3 2 0\n0 0 0 0 0 0\n",
        "4 1 2 ignored words\n000 00 00 00 00 +00\n00 001 02 05 08 00\n00 07 06 03 02 00\n00 00 00 00 00 00",
    };

    [Theory]
    [MemberData(nameof(SameBoardWritten))]
    public void LineEndingsBlankLinesLeadingZerosAndHeaderExtrasReadTheSame(string text)
    {
        var expected = new BoardFixture();
        expected.Load(BoardFixture.Board);

        Assert.True(f.Load(text));
        Assert.Equal(expected.Describe(), f.Describe());
    }

    [Fact]
    public void TheLastStartInReadingOrderCounts()
    {
        // Tile 01 stands at (1,1) and again at (2,2). The second is read later, so it becomes the
        // start, and the header's 2 1 goes to startMe.
        Assert.True(f.Load("3 2 1\n00 00 00 00\n00 01 02 00\n00 02 01 00\n00 00 00 00"));
        Assert.Equal(("2,2", "2,1", 3), (f.Map.startPoint.ToString(), f.Map.startMe.ToString(), f.Map.diceCount));
    }

    [Fact]
    public void SwitchBlocksArePassableOnlyWhileLowered()
    {
        // Tile 05 at (3,1) begins raised and tile 06 at (2,2) begins lowered; both answer to
        // switch 1. A lowered block sits 0.4 below its usual place.
        f.Load(BoardFixture.Board);
        var raised = f.Map.GetCellState(new iVector2(3, 1))!;
        var lowered = f.Map.GetCellState(new iVector2(2, 2))!;

        Assert.False(f.Map.IsMovable(new iVector2(3, 1)));
        Assert.False(raised.BlockDown);
        Assert.Equal(BoardFixture.TilePlacement.Y, raised.obj!.Transform.LocalPosition.Y, 5);

        Assert.True(f.Map.IsMovable(new iVector2(2, 2)));
        Assert.True(lowered.BlockDown);
        Assert.Equal(BoardFixture.TilePlacement.Y - 0.4f, lowered.obj!.Transform.LocalPosition.Y, 5);
    }

    [Fact]
    public void PushSwitchTogglesEveryBlockOfItsNumberOnly()
    {
        f.Load(BoardFixture.Board);
        string before = f.Describe();

        f.Map.PushSwitch(1);
        Assert.True(f.Map.IsMovable(new iVector2(3, 1)));
        Assert.False(f.Map.IsMovable(new iVector2(2, 2)));
        // The 08 at (4,1) does not answer to number 1 and must stay impassable.
        Assert.False(f.Map.IsMovable(new iVector2(4, 1)));
        Assert.Equal(BoardFixture.TilePlacement.Y - 0.4f, f.Map.GetCellState(new iVector2(3, 1))!.obj!.Transform.LocalPosition.Y, 5);
        Assert.Equal(BoardFixture.TilePlacement.Y, f.Map.GetCellState(new iVector2(2, 2))!.obj!.Transform.LocalPosition.Y, 5);

        // A push is a toggle, so a second one restores the whole description, heights included.
        f.Map.PushSwitch(1);
        Assert.Equal(before, f.Describe());

        // No block on this board has number 9, so the push must change nothing and must not throw.
        f.Map.PushSwitch(9);
        Assert.Equal(before, f.Describe());
    }

    /// <summary>
    /// The board has columns 0 to 5 and rows 0 to 3, so 6 and 4 are the first values past each end.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, -1)]
    [InlineData(6, 0)]
    [InlineData(0, 4)]
    public void CellsOffTheBoardAreNothingAndNeitherMovableNorGoal(int x, int y)
    {
        var cell = new iVector2(x, y);
        // Asked before any load as well: a map without a board also answers null.
        Assert.Null(f.Map.GetCellState(cell));
        f.Load(BoardFixture.Board);
        Assert.Null(f.Map.GetCellState(cell));
        Assert.Null(f.Map.GetTileData(cell));
        Assert.False(f.Map.IsMovable(cell));
        Assert.False(f.Map.IsGoal(cell));
    }

    [Fact]
    public void GoalIsTheCellOfKindGoal()
    {
        f.Load(BoardFixture.Board);
        Assert.True(f.Map.IsGoal(new iVector2(3, 2)));
        Assert.False(f.Map.IsGoal(new iVector2(1, 1)));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void NoTextKeepsThePreviousBoardSilently(string? text)
    {
        f.Load(BoardFixture.Board);
        string before = f.Describe();
        // With null, s02 is never added to the assets. Either way LoadMap returns false without a
        // log line, unlike a malformed text, which is logged.
        if (text != null) f.Assets.Add("s02", text);

        Assert.False(f.Map.LoadMap("s02", f.Parent));
        Assert.Equal(before, f.Describe());
        Assert.Empty(f.Log.Lines);
    }

    public static TheoryData<string, string> Malformed => new()
    {
        { "x 1 2\n00 00 00\n00 01 00\n00 00 00", "line 1, column 1:" },
        { " 1 2\n00 00 00\n00 01 00\n00 00 00", "line 1, column 1:" },
        { "4 1\n00 00 00\n00 01 00\n00 00 00", "line 1, column 4:" },
        { "-2 1 2\n00 00 00\n00 01 00\n00 00 00", "line 1, column 1:" },
        // A flick count past the editor's range would have the play screen and the solver do work for each.
        { "100 1 2\n00 00 00\n00 01 00\n00 00 00", "line 1, column 1:" },
        { "2147483647 1 2\n00 00 00\n00 01 00\n00 00 00", "line 1, column 1:" },
        { "99999999999 1 2\n00 00 00\n00 01 00\n00 00 00", "line 1, column 1:" },
        { "4 1 2\n00 00 00\n00 01 " + new string('7', 100_000) + "\n00 00 00", "line 3, column 7:" },
        { "4 0 2\n00 00 00\n00 01 00\n00 00 00", "line 1, column 3:" },
        { "4 1 7\n00 00 00\n00 01 00\n00 00 00", "line 1, column 5:" },
        { "4 2 2\n00 00 00\n00 01 00\n00 00 00", "line 1, column 5:" },
        { "4 1 6\n00 00 00\n00 01 00\n00 00 00", "line 1, column 5:" },
        { "4 1 2\n00 00 00 00\n00 01  02 00\n00 00 00 00", "line 3, column 7:" },
        { "4 1 2\n00 00 00 00\n00 01 02 00 \n00 00 00 00", "line 3, column 13:" },
        { "4 1 2\n 00 00 00 00\n00 01 02 00\n00 00 00 00", "line 2, column 1:" },
        { "4 1 2\n00 00 00 00\n00 01 2x 00\n00 00 00 00", "line 3, column 7:" },
        { "4 1 2\n00 00 00 00\n00 01 99 00\n00 00 00 00", "line 3, column 7:" },
        { "4 1 2\n00 00 00 00\n00 01 02\n00 00 00 00", "line 3, column 9:" },
        { "4 1 2\n00 00 00 00\n00 01 02 00 00\n00 00 00 00", "line 3, column 13:" },
        { "4 1 2\n00 00 00 00\n00 02 02 00\n00 00 00 00", "line 2, column 1:" },
        { "4 1 2", "line 1, column 6:" },
        { "4 1 2\n00 02 00 00\n00 01 02 00\n00 00 00 00", "line 2, column 4:" },
        { "4 1 2\n00 00 00 00\n00 01 02 06\n00 00 00 00", "line 3, column 10:" },
        { "4 1 2\r\n\r\n00 00 00\r\n\r\n00 01 00\r\n\r\n00 00 03", "line 7, column 7:" },
        { "\n\r\n", "line 1, column 1:" },
        // Nothing but digits after an optional sign: a trailing NUL is not part of a number.
        { "04\0 1 2\n00 00 00\n00 01 00\n00 00 00", "line 1, column 1:" },
        { "4 1 2\n00 00 00\n00 01\0 00\n00 00 00", "line 3, column 4:" },
        { "4 1 2\n00 00 00\n00 01 00\n00 00 00\0", "line 4, column 7:" },
        { "4 1 2\n00 00 00\n00 01 \000\n00 00 00", "line 3, column 7:" },
        { "4 1 2\n00 00 00\n00 01 ١\n00 00 00", "line 3, column 7:" },
        { Square(StageText.MaxSide + 1, 3), $"line 2, column {StageText.MaxSide * 3 + 1}:" },
        { Square(3, StageText.MaxSide + 1), $"line {StageText.MaxSide + 2}, column 1:" },
    };

    /// <summary>A walled board of the given size with the start in its second row.</summary>
    private static string Square(int width, int height, int flicks = 4)
    {
        var wall = string.Join(' ', Enumerable.Repeat("00", width));
        // The two leading cells, width − 3 floors and the closing 00 add up to the width, so width
        // must be at least 3. Each middle row has a 01, which the reader accepts, taking the last
        // as the start.
        var middle = "00 01" + string.Concat(Enumerable.Repeat(" 02", width - 3)) + " 00";
        var rows = Enumerable.Range(0, height).Select(y => y == 0 || y == height - 1 ? wall : middle);
        return $"{flicks} 1 2\n" + string.Join('\n', rows);
    }

    [Fact]
    public void TheEditorsLargestStageLoads()
    {
        // The counterpart of the two oversized boards among the malformed texts: the largest side
        // and the highest flick count must still load without a log line.
        Assert.True(f.Load(Square(34, 34, StageText.MaxFlicks)));
        Assert.Equal((34, 34), (f.Map.mapdata.Count, f.Map.mapdata[0].Count));
        Assert.Equal(StageText.MaxFlicks, f.Map.diceCount);
        Assert.Empty(f.Log.Lines);
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void AMalformedTextIsLoggedOnceWithItsPlaceAndChangesNothing(string text, string place)
    {
        // A good board is loaded first so that there is something to lose: the refused text must
        // leave its cells and objects as they were.
        f.Load(BoardFixture.Board);
        string before = f.Describe();

        Assert.False(f.Load(text, "s03"));

        Assert.Equal(before, f.Describe());
        // Single fails on no line as well as on two, so reading must stop at the first mistake.
        // The line starts with the stage name given to Load, then the place.
        var line = Assert.Single(f.Log.Lines);
        Assert.StartsWith($"s03 {place} ", line);
        Assert.DoesNotContain('\0', line);
        // One bad piece, however long, is quoted short.
        Assert.InRange(line.Length, 1, 200);
    }

    /// <summary>
    /// There is no assertion here: the test passes when Run returns without throwing.
    /// </summary>
    [Fact]
    public void TheWarmUpBuildsPlaysAgainAndReplacesItsBoardsWithoutARefusal() => BoardWarmUp.Run();
}
