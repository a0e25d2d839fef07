using System.Numerics;
using Tumble.Stage;

namespace Tumble.Rules.Tests;

public class RollStepperTests
{
    private static readonly RollRules Plain = new(PowerSub: 6, StopStep: 0, AddSpeed: 3);

    /// <summary>An open row of cells along x or z from 0 to Length; everything else blocked.</summary>
    private sealed class Corridor(bool alongZ, int length = 20) : IRollBoard
    {
        public int Goal = -1;
        public int Blocked = -1;

        private int Along(iVector2 c) => alongZ ? c.y : c.x;
        private bool OnRow(iVector2 c) => (alongZ ? c.x : c.y) == 0;

        public bool IsGoal(int x, int y) => IsGoal(new iVector2(x, y));

        public bool IsMovable(int x, int y) => IsMovable(new iVector2(x, y));

        private bool IsGoal(iVector2 cell) => OnRow(cell) && Along(cell) == Goal;

        private bool IsMovable(iVector2 cell) =>
            OnRow(cell) && Along(cell) >= 0 && Along(cell) <= length && Along(cell) != Blocked;
    }

    private sealed class Recorder : IRollEvents
    {
        public readonly List<iVector2> Entered = new();
        public void EnteredCell(int x, int y) => Entered.Add(new iVector2(x, y));
    }

    private static (List<int> Entered, iVector2 Stop, RollStepper Roll) Run(
        Corridor board, int start, Vector3 direction, float power, RollRules rules, float dt = 1f / 60f)
    {
        bool alongZ = direction.Z != 0;
        var roll = new RollStepper();
        roll.Begin(alongZ ? new Vector3(0, 0, start) : new Vector3(start, 0, 0), direction, power, rules);
        var events = new Recorder();
        for (int frame = 0; frame < 10_000; frame++)
        {
            if (roll.Advance(dt, board, events))
                return (events.Entered.Select(c => alongZ ? c.y : c.x).ToList(), roll.StopCell, roll);
        }
        throw new InvalidOperationException("the roll never ended");
    }

    // Rolls from cell 0 along the row, power 5 (seven cells when nothing stops it sooner).
    [Theory]
    [InlineData(20, -1, -1, 0, 7, RollStop.PowerSpent)]
    [InlineData(20, 3, -1, 0, 2, RollStop.Blocked)]      // the cell ahead is blocked
    [InlineData(2, -1, -1, 0, 2, RollStop.Blocked)]      // the end of the board
    [InlineData(20, -1, 4, 0, 4, RollStop.Goal)]
    [InlineData(20, -1, -1, 3, 3, RollStop.StepLimit)]
    [InlineData(20, -1, 3, 3, 3, RollStop.Goal)]         // the goal on the last of the fixed cells
    [InlineData(20, -1, -1, 9, 7, RollStop.PowerSpent)]  // the power ends before the fixed count does
    public void EachStopSaysWhyTheDieCameToRest(int length, int blocked, int goal, int stopStep, int stop, RollStop reason)
    {
        foreach (var dir in new[] { Vector3.UnitX, Vector3.UnitZ })
        {
            var board = new Corridor(dir.Z != 0, length) { Blocked = blocked, Goal = goal };
            var (_, cell, roll) = Run(board, 0, dir, 5f, Plain with { StopStep = stopStep });
            Assert.Equal((stop, reason), (dir.Z != 0 ? cell.y : cell.x, roll.StopReason));
            roll.Begin(Vector3.Zero, dir, 5f, Plain);
            Assert.Equal(RollStop.None, roll.StopReason);
        }
    }

    // By hand: while the die tips (first half of a step) power² falls by 2·PowerSub per cell travelled,
    // while it falls it rises by 2·AddSpeed: a half step costs 6 and gives back 3. A cell is entered when
    // power² before its tipping half is above 6, and each whole step costs 3. So from power p the die
    // enters the number of k ≥ 0 with p² − 3k > 6 (with margins away from the boundaries).
    [Theory]
    [InlineData(5.0f, 7)]   // 25: 25, 22, 19, 16, 13, 10, 7 pass, 4 fails
    [InlineData(4.5f, 5)]   // 20.25: down to 8.25 passes, 5.25 fails
    [InlineData(4.0f, 4)]   // 16: 16, 13, 10, 7 pass
    [InlineData(2.8f, 1)]   // 7.84 passes, 4.84 fails
    public void OnAnOpenCorridorTheDieEntersTheCellsThePowerModelGives(float power, int cells)
    {
        foreach (var (dir, alongZ) in new[] { (Vector3.UnitX, false), (-Vector3.UnitX, false), (Vector3.UnitZ, true), (-Vector3.UnitZ, true) })
        {
            int sign = (int)(dir.X + dir.Z);
            var (entered, stop, roll) = Run(new Corridor(alongZ), 10, dir, power, Plain);
            var expected = Enumerable.Range(1, cells).Select(k => 10 + sign * k).ToList();
            Assert.Equal(expected, entered);
            int end = 10 + sign * cells;
            Assert.Equal(alongZ ? new iVector2(0, end) : new iVector2(end, 0), stop);
            Assert.Equal(alongZ ? new Vector3(0, 0, end) : new Vector3(end, 0, 0), roll.position);
            Assert.Equal(EMoveMode.eStop, roll.moveMode);
        }
    }

    [Fact]
    public void AWeakRollSettlesBackOntoTheStartCell()
    {
        var (entered, stop, roll) = Run(new Corridor(false), 3, Vector3.UnitX, 2.3f, Plain);
        Assert.Empty(entered);
        Assert.Equal(new iVector2(3, 0), stop);
        Assert.Equal(new Vector3(3, 0, 0), roll.position);
    }

    // Below half the float spacing at the coordinate over one slice, the first slice leaves the die where it was.
    [Theory]
    [InlineData(1, 2e-5f)]
    [InlineData(3, 1e-4f)]
    [InlineData(8, 2e-4f)]
    [InlineData(15, 4e-4f)]
    public void AFlickTooWeakToMoveTheDieEntersNothingTowardANegativeDirection(int start, float power)
    {
        foreach (var (dir, alongZ) in new[] { (-Vector3.UnitX, false), (-Vector3.UnitZ, true) })
        {
            var startPosition = alongZ ? new Vector3(0, 0, start) : new Vector3(start, 0, 0);
            Assert.Equal(startPosition, startPosition + dir * (power * RollStepper.Slice));
            // The cell behind is the goal: entering it would end the roll there.
            var (entered, stop, roll) = Run(new Corridor(alongZ) { Goal = start + 1 }, start, dir, power, Plain);
            Assert.Empty(entered);
            Assert.Equal(alongZ ? new iVector2(0, start) : new iVector2(start, 0), stop);
            Assert.Equal(startPosition, roll.position);
        }
    }

    [Theory]
    [InlineData(3, -1, 3)]   // the goal ends the roll with power left (power 5 would run 7 cells)
    [InlineData(-1, 4, 3)]   // the blocked cell ahead stops it on the cell before
    [InlineData(-1, 2, 1)]   // a blocked neighbour: the roll ends at once on the start cell
    public void TheGoalAndABlockedCellAheadStopTheRoll(int goal, int blocked, int stopsOn)
    {
        var board = new Corridor(false) { Goal = goal, Blocked = blocked };
        var (entered, stop, _) = Run(board, 1, Vector3.UnitX, 5f, Plain);
        Assert.Equal(Enumerable.Range(2, stopsOn - 1).ToList(), entered);
        Assert.Equal(new iVector2(stopsOn, 0), stop);
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(5f)]
    public void AStopStepDesignEntersExactlyItsNumberOfCells(float power)
    {
        var (entered, stop, _) = Run(new Corridor(false), 1, Vector3.UnitX, power, new RollRules(1, 3, 3));
        Assert.Equal(new[] { 2, 3, 4 }, entered);
        Assert.Equal(new iVector2(4, 0), stop);
    }

    [Theory]
    [InlineData(2.3f)]
    [InlineData(2.8f)]
    [InlineData(3.7f)]
    [InlineData(5f)]
    public void TheOutcomeDoesNotDependOnTheFrameRate(float power)
    {
        var slow = Run(new Corridor(false), 1, Vector3.UnitX, power, Plain, 1f / 30f);
        var fast = Run(new Corridor(false), 1, Vector3.UnitX, power, Plain, 1f / 144f);
        Assert.Equal(slow.Entered, fast.Entered);
        Assert.Equal(slow.Stop, fast.Stop);
    }

    [Fact]
    public void TheRemainderIsTheFloatRemainderByOne()
    {
        var random = new Random(7);
        float[] edges = [0f, 1f, -1f, 0.5f, -0.5f, 2.9999998f, -3f, 7.0000005f, 16_777_216f, -0.0000001f, 31.999998f];
        var values = edges.Concat(Enumerable.Range(0, 100_000).Select(_ => (float)(random.NextDouble() * 80 - 40)));
        foreach (float v in values)
        {
            // Only the sign of a zero may differ, and no caller can tell: compare as numbers.
            Assert.True(RollStepper.Remainder(v) == v % 1f, $"{v:R}: {RollStepper.Remainder(v):R} against {v % 1f:R}");
        }
    }
}
