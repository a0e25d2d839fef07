namespace Tumble.Rules;

/// <summary>
/// How each of the 19 die designs rolls, by design number: the power it loses per second while tipping
/// and the fixed number of cells it stops after (0: none). The design catalogue takes these values from
/// here; everything else about a design (look, sound, price) is not a rule.
/// </summary>
public static class DieDesigns
{
    public const int Count = 19;
    /// <summary>Power regained per second while the die falls onto its next face.</summary>
    public const float AddSpeed = 3;
    /// <summary>The strongest flick; a faster drag gives no more.</summary>
    public const float MaxPower = 5f;

    private const float PowerSub = 6;
    private const float SlowPowerSub = 1;
    private const float HalfPowerSub = 3;

    /// <summary>Design 0, the plain die every player owns.</summary>
    public static RollRules Plain => Rolling(0);

    /// <summary>The rolling values of design <paramref name="design"/> (0 to 18).</summary>
    public static RollRules Rolling(int design)
    {
        if ((uint)design >= Count) throw new ArgumentOutOfRangeException(nameof(design), design, "no such design");
        return design switch
        {
            // The stop-step designs: slow to lose power, stopping after 1 to 6 cells.
            >= 1 and <= 6 => new RollRules(SlowPowerSub, design, AddSpeed),
            7 => new RollRules(HalfPowerSub, 0, AddSpeed),
            _ => new RollRules(PowerSub, 0, AddSpeed),
        };
    }

    public static bool IsDesign(int design) => (uint)design < Count;
}
