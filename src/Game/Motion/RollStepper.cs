using System.Numerics;
using Tumble.Game.Board;
using Tumble.Stage;

namespace Tumble.Game.Motion;

/// <summary>The two questions a roll asks of the board.</summary>
public interface IRollBoard
{
    bool IsGoal(iVector2 cell);
    bool IsMovable(iVector2 cell);
}

/// <summary>Hears of every new cell a roll enters, in the slice where it happens.</summary>
public interface IRollEvents
{
    /// <summary>The die has just entered <paramref name="cell"/>; StepCount already counts it. The cell is the
    /// stepper's own and changes as the roll goes on: copy it to keep it.</summary>
    void EnteredCell(iVector2 cell);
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

/// <summary>The rolling values of the design in use and the scene's power regain per second.</summary>
public readonly record struct RollRules(float PowerSub, int StopStep, float AddSpeed);

/// <summary>
/// The die's motion without a scene: a roll advanced in fixed slices of 0.001 s whatever the frame
/// time, then the settle onto the nearest cell centre. The roll controller drives it once per frame;
/// a solver can drive it on its own. Nothing here allocates: the cells it hands out are its own, updated in place.
/// </summary>
public sealed class RollStepper
{
    public const float Slice = 0.001f;
    private const float SettleStartFactor = 0.01f;
    private const float SettleGain = 9.8f;
    private const float SettledSquared = 0.001f;

    // Reused for the board queries of every slice.
    private readonly iVector2 _now = new(0, 0);
    private readonly iVector2 _next = new(0, 0);

    /// <summary>The die root's world position.</summary>
    public Vector3 position;
    /// <summary>Rolling: the unit direction. Settling: the cell centre to settle on.</summary>
    public Vector3 targetPos;
    /// <summary>Rolling: cells per second. Settling: the growing share of <see cref="distance"/> per second.</summary>
    public float power;
    /// <summary>Settling: how far the settle point was from the die when the power ran out.</summary>
    public float distance;
    public EMoveMode moveMode;
    /// <summary>The last cell entered during the roll (at first the start cell); updated in place.</summary>
    public iVector2 beforeNowPos = new(0, 0);
    /// <summary>Cells entered since the roll started.</summary>
    public int StepCount;
    public RollRules Rules;

    /// <summary>Where the die came to rest; valid once <see cref="Advance"/> has returned true.</summary>
    public iVector2 StopCell { get; } = new(0, 0);
    /// <summary>Why the last roll ended; <see cref="RollStop.None"/> from <see cref="Begin"/> until it does.</summary>
    public RollStop StopReason { get; private set; }

    public void Begin(Vector3 start, Vector3 direction, float startPower, RollRules rules)
    {
        position = start;
        targetPos = direction;
        power = startPower;
        Rules = rules;
        moveMode = EMoveMode.eMove;
        beforeNowPos.Set(start);
        StepCount = 0;
        StopReason = RollStop.None;
    }

    /// <summary>One frame of motion. True when the die has come to rest on <see cref="StopCell"/>.</summary>
    public bool Advance(float frameTime, IRollBoard board, IRollEvents events) => moveMode switch
    {
        EMoveMode.eMove => Roll(frameTime, board, events),
        EMoveMode.eStopping => Settle(frameTime),
        _ => false,
    };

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
        float fx = Remainder(p.X), fz = Remainder(p.Z);
        if (direction.X < 0) fx -= 1;
        if (direction.Z < 0) fz -= 1;
        // The differences are whole numbers up to float error.
        result.x = iVector2.Round(p.X - fx);
        result.y = iVector2.Round(p.Z - fz);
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

    private static bool IsBehind(iVector2 cell, iVector2 from, Vector3 direction) =>
        (cell.x - from.x) * direction.X + (cell.y - from.y) * direction.Z < 0;

    private bool Roll(float frameTime, IRollBoard board, IRollEvents events)
    {
        for (float t = frameTime; t > 0; t -= Slice)
        {
            position += targetPos * (power * Slice);
            NowCell(position, targetPos, _now);
            // Toward −x or −z the die counts as in the cell behind until it has left the centre; a slice
            // too weak to change the position in single precision has moved it into nothing.
            if (IsBehind(_now, beforeNowPos, targetPos)) _now.Set(beforeNowPos);
            Step(_now, targetPos, _next);
            // Both answers are taken before the new cell's tile acts (a switch may change the cell ahead).
            bool atGoal = board.IsGoal(_now);
            bool open = board.IsMovable(_next);
            if (_now != beforeNowPos)
            {
                beforeNowPos.Set(_now);
                StepCount++;
                events.EnteredCell(beforeNowPos);
                // On the goal the goal is the reason, whatever else would have stopped the die there.
                if (Rules.StopStep == StepCount) return End(beforeNowPos, atGoal ? RollStop.Goal : RollStop.StepLimit);
            }
            if (atGoal || !open) return End(_now, atGoal ? RollStop.Goal : RollStop.Blocked);

            // Progress within the current step, from the last cell centre.
            float phase = Remainder(Vector3.Dot(targetPos, position));
            if (phase < 0) phase += 1;
            if (phase < 0.5f)
            {
                power -= Rules.PowerSub * Slice;
                if (power < 0) break;
            }
            else power += Rules.AddSpeed * Slice;
        }
        if (power <= 0) BeginSettle();
        return false;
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
        _now.Set(position);
        return End(_now, RollStop.PowerSpent);
    }

    private bool End(iVector2 cell, RollStop reason)
    {
        StopReason = reason;
        StopCell.Set(cell);
        Rest(StopCell);
        return true;
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var delta = to - from;
        float length = delta.Length();
        if (length <= maxStep || length == 0) return to;
        return from + delta / length * maxStep;
    }
}
