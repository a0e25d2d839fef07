namespace Tumble.Rules;

/// <summary>One flick as the rules take it: the design rolled, the direction and the power (cells per second at the start).</summary>
public readonly record struct Flick(int Design, RollDirection Direction, float Power)
{
    /// <summary>A power the rules roll with: finite, above 0 and at most the strongest flick.</summary>
    public static bool IsPlayablePower(float power) => float.IsFinite(power) && power > 0 && power <= DieDesigns.MaxPower;
}

/// <summary>How a stop counts: for nothing (back on the cell the roll started from), or as a stop that goes on, clears or ends the try.</summary>
public enum StopKind
{
    NotCounted,
    Continue,
    Cleared,
    OutOfFlicks,
}

/// <summary>What one flick did: where it started, how many cells it entered, why and where it stopped, the face then on top and how the stop counted.</summary>
public readonly record struct FlickOutcome(int StartCell, RollDirection Direction, int Cells, RollStop Reason, int StopCell, int Face, StopKind Kind);
