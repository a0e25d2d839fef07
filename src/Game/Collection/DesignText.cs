using System.Globalization;

namespace Tumble.Game.Collection;

/// <summary>What a die design does, in a line a player understands, from its catalogue row.</summary>
public static class DesignText
{
    public static string Describe(DiceType design)
    {
        if (design.StopStep > 0)
            return string.Create(CultureInfo.InvariantCulture,
                $"Stops after {design.StopStep} cell{(design.StopStep == 1 ? "" : "s")}; each roll uses up one.");
        if (design.PowerSub < PlainDie.PowerSub) return "Loses less power: rolls farther.";
        if (design.StopSound != PlainDie.StopSound) return "Lands with its own sound.";
        return "A new look; rolls like the plain die.";
    }

    /// <summary>What one purchase of the design gives: a unit of a counted design, any other for good.</summary>
    public static string Gives(DiceType design) => (design.Counter ? "One more unit. " : "Yours to keep. ") + Describe(design);

    /// <summary>A design that stops after a fixed number of cells, shown apart from the others.</summary>
    public static bool IsStopStep(DiceType design) => design.StopStep > 0;

    private static readonly DiceType PlainDie = new(0);
}
