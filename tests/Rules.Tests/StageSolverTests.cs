/*
 * Solves boards small enough to work out by hand and checks the flicks, scores and star facts in
 * the Solution, then checks the solver's limits and PowerBands, which finds a power for each count
 * of cells. Most tests hand a text to TrySolve through Solve and read the flicks back through
 * Moves; those that need the stage itself use Parse. In a text the first header number is the
 * flicks allowed, and the rows below count y from 0 and x from 0, border included.
 */
using Tumble.Rules.Solving;
using Tumble.Stage;

namespace Tumble.Rules.Tests;

/// <summary>The solver on small boards whose answers follow by hand. The die starts with 1 on top and 2 to the front (−z).</summary>
public class StageSolverTests
{
    private static readonly StageSolver Solver = new();

    private static Solution Solve(string text)
    {
        Assert.True(Solver.TrySolve(text, out var solution, out var error), error);
        return solution!;
    }

    /// <summary>
    /// Gives each flick as direction and cells entered, such as "+x2 +z2" for two cells along +x,
    /// then two along +z.
    /// </summary>
    private static string Moves(Solution s) => string.Join(' ', s.Flicks.Select(f => $"{f.Direction.Name()}{f.Cells}"));

    [Fact]
    public void ACorridorIsClearedByOneFlickOfThreeCells()
    {
        // Rolling +x brings 3, then 6, then 4 to the top.
        var s = Solve("1 1 2\n00 00 00 00 00 00\n00 01 02 02 03 00\n00 00 00 00 00 00\n");
        Assert.True(s.Clearable);
        Assert.Equal("+x3", Moves(s));
        // Only the face the die rests on counts: 4 points, not 3 + 6 + 4.
        Assert.Equal((4, 4, 1), (s.FinalScore, s.Points, s.FewestFlicks));
        Assert.Equal((4, 1, 4), (s.Flicks[0].X, s.Flicks[0].Y, s.Flicks[0].Face));
    }

    [Fact]
    public void AWallStopsTheDieInLineWithTheGoal()
    {
        // Full power +x stops before the wall at (4, 1) with 6 on top; +z two cells brings 1 back up.
        var s = Solve("2 1 2\n" +
                      "00 00 00 00 00 00\n" +
                      "00 01 02 02 04 00\n" +
                      "00 00 00 02 00 00\n" +
                      "00 00 00 03 00 00\n" +
                      "00 00 00 00 00 00\n");
        Assert.Equal("+x2 +z2", Moves(s));
        // The first flick rests on 6 and the second on 1, so 6 + 1 = 7, and without a star the
        // final score is the same.
        Assert.Equal((7, 7), (s.FinalScore, s.Points));
    }

    [Fact]
    public void ASwitchMustBePressedBeforeTheBlockOpens()
    {
        // -x two cells onto the switch lowers the block at (4, 1); +x four cells then runs to the goal.
        var s = Solve("2 1 2\n00 00 00 00 00 00 00\n00 10 02 01 12 03 00\n00 00 00 00 00 00 00\n");
        Assert.Equal("-x2 +x4", Moves(s));
        // Two cells bring 6 to the top, and four more along the same line bring it round to 6
        // again: 6 + 6 = 12.
        Assert.Equal((12, 12, 2), (s.FinalScore, s.Points, s.FewestFlicks));
        Assert.False(Solve("1 1 2\n00 00 00 00 00 00 00\n00 10 02 01 12 03 00\n00 00 00 00 00 00 00\n").Clearable);
    }

    [Fact]
    public void AStarOffTheDirectPathDoublesTheScore()
    {
        // Straight to the goal scores 6; round by the star at (1, 3) scores 6 + 1 + 6, doubled.
        const string text = "3 1 2\n" +
                            "00 00 00 00 00\n" +
                            "00 01 02 03 00\n" +
                            "00 02 00 02 00\n" +
                            "00 16 02 02 00\n" +
                            "00 00 00 00 00\n";
        var s = Solve(text);
        Assert.Equal("+z2 +x2 -z2", Moves(s));
        Assert.Equal((26, 13, 1), (s.FinalScore, s.Points, s.Stars));
        Assert.True(s.AllStarsReachable);
        // The two minima are separate: +x2 alone clears the stage, but a clear with the star needs
        // all three flicks.
        Assert.Equal((1, 3), (s.FewestFlicks, s.FewestFlicksWithAllStars));
        // With one flick the goal is still there, the star is not.
        var rushed = Solve("1" + text[1..]);
        // Replacing the leading 3 of the text by 1 leaves a single flick, so only +x2 with its 6
        // points remains.
        Assert.True(rushed.Clearable);
        Assert.False(rushed.AllStarsReachable);
        Assert.Equal(6, rushed.FinalScore);
    }

    [Fact]
    public void AStarNoClearCanTakeIsLeftOutOfTheStarsInSomeClear()
    {
        // The star at (3, 3) is walled in: no flick ever enters it, so only the star at (1, 3) counts.
        const string text = "3 1 2\n" +
                            "00 00 00 00 00\n" +
                            "00 01 02 03 00\n" +
                            "00 02 00 04 00\n" +
                            "00 16 02 04 00\n" +
                            "00 00 04 17 00\n" +
                            "00 00 00 00 00\n";
        var s = Solve(text);
        Assert.True(s.Clearable);
        Assert.False(s.AllStarsReachable);
        var board = new StageBoard(Parse(text), Solver.Catalogue);
        // The walled-in star must have a bit of its own, or its absence from StarsInSomeClear
        // would prove nothing.
        int walledIn = board.StarBit[board.Cell(3, 4)], open = board.StarBit[board.Cell(1, 3)];
        Assert.Equal(open, s.StarsInSomeClear);
        Assert.NotEqual(0, walledIn);
    }

    /// <summary>
    /// Each row makes one limit too tight and leaves the other generous, so it is clear which of
    /// them ended the solve.
    /// </summary>
    public static TheoryData<string, long, double> OverBudget => new()
    {
        { "one state", 1, 60 },
        { "no time at all", long.MaxValue, 0 },
    };

    [Theory]
    [MemberData(nameof(OverBudget))]
    public void ASolveOverItsBudgetGivesNoAnswer(string why, long states, double seconds)
    {
        var stage = Parse(Corridor);
        Assert.True(new StageSolver().SolveWithin(stage, new SolveLimits(states, TimeSpan.FromSeconds(seconds))) == null, why);
    }

    [Fact]
    public void ASolveWithinItsBudgetMatchesTheUnboundedOneAndACancelledOneThrows()
    {
        var stage = Parse(Corridor);
        var bounded = new StageSolver().SolveWithin(stage, new SolveLimits(10_000, TimeSpan.FromMinutes(1)))!;
        var full = new StageSolver().Solve(stage);
        // The blind chance is compared exactly, so both solves must reach it by the same
        // arithmetic, not merely come close.
        Assert.Equal((full.FinalScore, full.FewestFlicks, full.States, full.BlindChance), (bounded.FinalScore, bounded.FewestFlicks, bounded.States, bounded.BlindChance));
        // Cancelling throws where a spent budget gives null, so a caller can tell the two apart.
        Assert.Throws<OperationCanceledException>(() =>
            new StageSolver().SolveWithin(stage, new SolveLimits(10_000, TimeSpan.FromMinutes(1), new CancellationToken(canceled: true))));
    }

    private const string Corridor = "2 1 2\n00 00 00 00 00 00 00\n00 10 02 01 12 03 00\n00 00 00 00 00 00 00\n";

    private static StageText Parse(string text)
    {
        Assert.True(StageText.Parse(text, Solver.Catalogue, out var stage, out var error), error);
        return stage;
    }

    /// <summary>
    /// The second board is the one from AWallStopsTheDieInLineWithTheGoal, which needs two flicks,
    /// here with one allowed.
    /// </summary>
    [Theory]
    [InlineData("a wall between", "3 1 2\n00 00 00 00 00\n00 01 04 03 00\n00 00 00 00 00\n")]
    [InlineData("a turn with one flick", "1 1 2\n00 00 00 00 00 00\n00 01 02 02 04 00\n00 00 00 02 00 00\n00 00 00 03 00 00\n00 00 00 00 00 00\n")]
    public void AStageWithoutAClearSaysSo(string why, string text)
    {
        var s = Solve(text);
        Assert.False(s.Clearable, why);
        Assert.Empty(s.Flicks);
        // Without a clear the numbers are 0, so read Clearable before taking them as a result.
        Assert.Equal((0, 0), (s.FinalScore, s.FewestFlicks));
    }

    [Fact]
    public void ATextThatDoesNotParseGivesTheReadersMessage()
    {
        Assert.False(Solver.TrySolve("3 1 2\n00 00\n00 zz\n", out _, out var error));
        Assert.Equal("line 3, column 4: \"zz\" is not a number", error);
    }
}

/// <summary>The flick powers found from the roll step along an open line.</summary>
public class PowerBandsTests
{
    /// <summary>
    /// PowerSub 6, no fixed count of cells, AddSpeed 3.
    /// </summary>
    private readonly PowerBands _bands = new(new RollRules(6, 0, 3));

    [Theory]
    [InlineData(5, false, 7)]
    [InlineData(5, true, 4)]    // the frame at 0 stops it on 1
    [InlineData(9, true, 7)]
    public void EveryCountUpToTheMostIsReachedWithAPowerThatHoldsItEitherSide(int start, bool negative, int most)
    {
        var outcomes = _bands.For(start, negative);
        // The outcomes run from 0 cells upwards without a gap, so the index of an outcome is its
        // count of cells.
        Assert.Equal(Enumerable.Range(0, most + 1), outcomes.Select(o => o.Cells));
        foreach (var o in outcomes)
        {
            Assert.Equal(o.Cells, _bands.CellsAt(start, negative, o.Power));
            Assert.Equal(o.Cells, _bands.CellsAt(start, negative, o.Power - PowerBands.Margin));
            // The upper side is capped at 5, the full power, since the outcome for the most cells
            // may lie within a margin of it.
            Assert.Equal(o.Cells, _bands.CellsAt(start, negative, MathF.Min(o.Power + PowerBands.Margin, 5)));
        }
    }

    [Fact]
    public void AChangeOfCountIsFoundBetweenTwoNeighbouringFloats()
    {
        // A third cell needs p² − 6 > 6 under these rules, so the change from 2 to 3 cells lies
        // near √12 ≈ 3.464, inside the range checked below.
        var outcomes = _bands.For(3, false);
        var (below, above) = _bands.ChangeBetween(3, false, outcomes[2].Power, outcomes[3].Power);
        Assert.Equal(MathF.BitIncrement(below), above);
        Assert.NotEqual(_bands.CellsAt(3, false, below), _bands.CellsAt(3, false, above));
        // Near the change the count flips back and forth: it is no clean threshold.
        Assert.InRange(above, 3.44f, 3.48f);
    }
}
