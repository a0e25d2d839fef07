using System.Numerics;
using Tumble.Stage;

namespace Tumble.Rules;

/// <summary>The two questions a roll asks of the board. A cell off the board is blocked and never the goal.</summary>
public interface IRollBoard
{
    bool IsGoal(int x, int y);
    bool IsMovable(int x, int y);
}

/// <summary>Hears of every new cell a roll enters, in the slice where it happens.</summary>
public interface IRollEvents
{
    /// <summary>The die has just entered cell (x, y); StepCount already counts it.</summary>
    void EnteredCell(int x, int y);
}

/// <summary>Why a roll came to rest.</summary>
public enum RollStop
{
    /// <summary>Still rolling, or never rolled.</summary>
    None,
    /// <summary>The cell ahead could not be entered.</summary>
    Blocked,
    /// <summary>The power ran out and the die settled.</summary>
    PowerSpent,
    /// <summary>A design that rolls a fixed number of cells has rolled them.</summary>
    StepLimit,
    /// <summary>The die reached the goal.</summary>
    Goal,
}

/// <summary>The rolling values of the design in use and the power regained per second while the die falls.</summary>
public readonly record struct RollRules(float PowerSub, int StopStep, float AddSpeed);

/// <summary>
/// The die's motion: a roll advanced in fixed slices of 0.001 s whatever the frame time, then the settle
/// onto the nearest cell centre. Where a roll ends depends only on the slices, never on how frames cut
/// them, so the play scene (frame by frame, animating the settle) and a replay (<see cref="RollToRest"/>,
/// no frames at all) end alike. Only exact float operations are used (+, −, ×, truncation, rounding),
/// which give the same bits on every machine. Nothing here allocates.
/// </summary>
public sealed class RollStepper
{
    public const float Slice = 0.001f;
    private const float SettleStartFactor = 0.01f;
    private const float SettleGain = 9.8f;
    private const float SettledSquared = 0.001f;

    private readonly iVector2 _beforeNow = new(0, 0);
    private int _lastX, _lastY;
    // The board's two answers for the cell the die is in; they change only when it enters a cell (whose
    // tile may act), so they are asked again only then, or when a frame begins (the board may have changed).
    private int _askedX = int.MinValue, _askedY;
    private bool _atGoal, _open;

    /// <summary>The die root's world position.</summary>
    public Vector3 position;
    /// <summary>Rolling: the unit direction. Settling: the cell centre to settle on.</summary>
    public Vector3 targetPos;
    /// <summary>Rolling: cells per second. Settling: the growing share of <see cref="distance"/> per second.</summary>
    public float power;
    /// <summary>Settling: how far the settle point was from the die when the power ran out.</summary>
    public float distance;
    public EMoveMode moveMode;
    /// <summary>Cells entered since the roll started.</summary>
    public int StepCount;
    public RollRules Rules;

    /// <summary>The last cell entered during the roll (at first the start cell); a value of the stepper's own.</summary>
    public iVector2 beforeNowPos
    {
        get => _beforeNow;
        set => SetLast(value.x, value.y);
    }

    /// <summary>Where the die came to rest; valid once the roll has ended.</summary>
    public iVector2 StopCell { get; } = new(0, 0);
    /// <summary>Why the last roll ended; <see cref="RollStop.None"/> from <see cref="Begin"/> until it does.</summary>
    public RollStop StopReason { get; private set; }

    /// <summary>Starts a roll from <paramref name="start"/> along <paramref name="direction"/>, one of the four board directions (a unit vector along x or z).</summary>
    public void Begin(Vector3 start, Vector3 direction, float startPower, RollRules rules)
    {
        position = start;
        targetPos = direction;
        power = startPower;
        Rules = rules;
        moveMode = EMoveMode.eMove;
        SetLast(iVector2.Round(start.X), iVector2.Round(start.Z));
        StepCount = 0;
        StopReason = RollStop.None;
    }

    /// <summary>One frame of motion. True when the die has come to rest on <see cref="StopCell"/>.</summary>
    public bool Advance(float frameTime, IRollBoard board, IRollEvents events)
    {
        _askedX = int.MinValue;
        return moveMode switch
        {
            EMoveMode.eMove => Roll(frameTime, board, events),
            EMoveMode.eStopping => Settle(frameTime),
            _ => false,
        };
    }

    /// <summary>
    /// The rest of the roll without frames: the slices until it ends, and a settle straight onto the cell
    /// centre the play scene's settle would reach. The die is then at rest on <see cref="StopCell"/>.
    /// </summary>
    public void RollToRest(IRollBoard board, IRollEvents events)
    {
        if (moveMode == EMoveMode.eMove)
        {
            _askedX = int.MinValue;
            Prepare();
            SliceResult result;
            do result = OneSlice(board, events);
            while (result == SliceResult.Rolling);
            if (result == SliceResult.Ended) return;
            BeginSettle();
        }
        if (moveMode == EMoveMode.eStopping) End(iVector2.Round(targetPos.X), iVector2.Round(targetPos.Z), RollStop.PowerSpent);
    }

    /// <summary>Puts the die at rest on the centre of the cell.</summary>
    public void Rest(iVector2 cell)
    {
        position = new Vector3(cell.x, 0, cell.y);
        power = 0;
        moveMode = EMoveMode.eStop;
    }

    /// <summary>
    /// The cell the die counts as being in while rolling along <paramref name="direction"/>: along a
    /// positive direction it changes on reaching the next centre, along a negative one just after passing it.
    /// </summary>
    public static void NowCell(Vector3 p, Vector3 direction, iVector2 result)
    {
        NowCell(p, direction, out int x, out int y);
        result.x = x;
        result.y = y;
    }

    private static void NowCell(Vector3 p, Vector3 direction, out int x, out int y)
    {
        x = CellIndex(p.X, direction.X < 0);
        y = CellIndex(p.Z, direction.Z < 0);
    }

    /// <summary>The cell along one axis of a coordinate moving toward <paramref name="negative"/> or positive values.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static int CellIndex(float p, bool negative)
    {
        float f = Remainder(p);
        if (negative) f -= 1;
        // The difference is a whole number up to float error. MathF.Round rounds ties to even, as
        // iVector2.Round does, and is one instruction.
        return (int)MathF.Round(p - f);
    }

    /// <summary>
    /// The remainder of <paramref name="v"/> divided by 1 with the sign of <paramref name="v"/>, as <c>v % 1f</c>
    /// gives it, but without the slow library call: both are exact (v and its whole part lie within a factor
    /// of two), and they differ only in the sign of a zero result, which no caller can tell apart.
    /// </summary>
    public static float Remainder(float v) => v - MathF.Truncate(v);

    /// <summary>The grid step of a roll direction.</summary>
    public static void Step(iVector2 from, Vector3 direction, iVector2 result)
    {
        result.x = from.x + iVector2.Round(direction.X);
        result.y = from.y + iVector2.Round(direction.Z);
    }

    private void SetLast(int x, int y)
    {
        (_lastX, _lastY) = (x, y);
        _beforeNow.x = x;
        _beforeNow.y = y;
    }

    private enum SliceResult { Rolling, Ended, PowerSpent }

    // What a frame's slices share, worked out from the roll's fields once a frame (a caller may set them between frames).
    private bool _alongX, _negative;
    private int _acrossCell;
    private float _subPerSlice, _addPerSlice;

    private void Prepare()
    {
        _alongX = targetPos.X != 0;
        _negative = (_alongX ? targetPos.X : targetPos.Z) < 0;
        NowCell(position, targetPos, out int x, out int y);
        _acrossCell = _alongX ? y : x;
        _subPerSlice = Rules.PowerSub * Slice;
        _addPerSlice = Rules.AddSpeed * Slice;
    }

    private bool Roll(float frameTime, IRollBoard board, IRollEvents events)
    {
        Prepare();
        for (float t = frameTime; t > 0; t -= Slice)
        {
            var result = OneSlice(board, events);
            if (result == SliceResult.Ended) return true;
            if (result == SliceResult.PowerSpent) break;
        }
        if (power <= 0) BeginSettle();
        return false;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private SliceResult OneSlice(IRollBoard board, IRollEvents events)
    {
        // A roll goes along one board axis: only that coordinate moves, and the cell across it stays.
        ref float along = ref _alongX ? ref position.X : ref position.Z;
        float step = power * Slice;
        along = _negative ? along - step : along + step;
        int now = CellIndex(along, _negative);
        int nowX = _alongX ? now : _acrossCell, nowY = _alongX ? _acrossCell : now;
        // Toward −x or −z the die counts as in the cell behind until it has left the centre; a slice
        // too weak to change the position in single precision has moved it into nothing.
        if ((nowX - _lastX) * targetPos.X + (nowY - _lastY) * targetPos.Z < 0) (nowX, nowY) = (_lastX, _lastY);
        // Both answers are taken before the new cell's tile acts (a switch may change the cell ahead).
        if (nowX != _askedX || nowY != _askedY)
        {
            _atGoal = board.IsGoal(nowX, nowY);
            _open = board.IsMovable(nowX + (int)MathF.Round(targetPos.X), nowY + (int)MathF.Round(targetPos.Z));
            (_askedX, _askedY) = (nowX, nowY);
        }
        bool atGoal = _atGoal, open = _open;
        if (nowX != _lastX || nowY != _lastY)
        {
            SetLast(nowX, nowY);
            // The tile of the cell entered may change what lies ahead: ask again in the next slice.
            _askedX = int.MinValue;
            StepCount++;
            events.EnteredCell(nowX, nowY);
            // On the goal the goal is the reason, whatever else would have stopped the die there.
            if (Rules.StopStep == StepCount)
            {
                End(nowX, nowY, atGoal ? RollStop.Goal : RollStop.StepLimit);
                return SliceResult.Ended;
            }
        }
        if (atGoal || !open)
        {
            End(nowX, nowY, atGoal ? RollStop.Goal : RollStop.Blocked);
            return SliceResult.Ended;
        }

        // Progress within the current step, from the last cell centre.
        float phase = Remainder(_negative ? -along : along);
        if (phase < 0) phase += 1;
        if (phase < 0.5f)
        {
            power -= _subPerSlice;
            if (power < 0) return SliceResult.PowerSpent;
        }
        else power += _addPerSlice;
        return SliceResult.Rolling;
    }

    // Power is only lost in the first half of a step, so the nearest centre is the last cell entered.
    private void BeginSettle()
    {
        targetPos = new Vector3(MathF.Round(position.X), 0, MathF.Round(position.Z));
        distance = Vector3.Distance(targetPos, position);
        power = SettleStartFactor;
        moveMode = EMoveMode.eStopping;
    }

    private bool Settle(float frameTime)
    {
        position = MoveTowards(position, targetPos, power * frameTime * distance);
        power += frameTime * SettleGain;
        if (Vector3.DistanceSquared(position, targetPos) >= SettledSquared) return false;
        End(iVector2.Round(position.X), iVector2.Round(position.Z), RollStop.PowerSpent);
        return true;
    }

    private void End(int x, int y, RollStop reason)
    {
        StopReason = reason;
        StopCell.x = x;
        StopCell.y = y;
        Rest(StopCell);
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var delta = to - from;
        float length = delta.Length();
        if (length <= maxStep || length == 0) return to;
        return from + delta / length * maxStep;
    }
}
