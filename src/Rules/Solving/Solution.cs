namespace Tumble.Rules.Solving;

/// <summary>One flick of a solution: the direction, a power that produces it, and where and how the die comes to rest.</summary>
public readonly record struct SolvedFlick(RollDirection Direction, float Power, int Cells, int X, int Y, int Face);

/// <summary>
/// What the solver found for one stage and the default die. <see cref="Flicks"/> reach the highest final
/// score (points × (stars + 1) on the goal within the flick count); without a clear they are empty and
/// the counts of flicks are 0.
/// </summary>
public sealed record Solution(
    bool Clearable,
    int FinalScore,
    int Points,
    int Stars,
    int Coins,
    IReadOnlyList<SolvedFlick> Flicks,
    int FlicksAllowed,
    int StarsOnBoard,
    int MostStarsInAClear,
    int FewestFlicks,
    int FewestFlicksWithAllStars,
    long States,
    TimeSpan Elapsed)
{
    /// <summary>The best run as a run of the rules, to replay or to show; none without a clear.</summary>
    public Run? Run { get; init; }

    /// <summary>The chance that flicks picked at random (each distinct outcome alike) clear with every star.</summary>
    public double BlindChance { get; init; }

    /// <summary>The star bits (1, 2, 4) that some clear takes: a star of the board outside them is out of reach.</summary>
    public int StarsInSomeClear { get; init; }

    /// <summary>Every star of the board can be taken on the way to a clear.</summary>
    public bool AllStarsReachable => Clearable && MostStarsInAClear == StarsOnBoard;
}

/// <summary>How far one solve may go: the states it expands, the time it takes, and a token that calls it off.</summary>
public readonly record struct SolveLimits(long MaxStates, TimeSpan MaxTime, CancellationToken Cancel = default)
{
    public static SolveLimits None => new(long.MaxValue, TimeSpan.MaxValue);
}
