using System.Collections.Immutable;
using Tumble.Rules;

namespace Tumble.Game.Collection;

/// <summary>
/// The rows of the die catalogue that the picker's class holds as <see cref="DiceSelect.DiceSet"/>. How each
/// rolls (power lost, fixed cells) is the rules' table, <see cref="DieDesigns"/>; the rest is the look.
/// </summary>
internal static class DiceCatalogue
{
    /// <summary>The 19 die designs by design number.</summary>
    public static ImmutableArray<DiceType> Create()
    {
        var rows = Looks();
        for (int i = 0; i < rows.Length; i++)
        {
            var rolling = DieDesigns.Rolling(i);
            rows[i] = rows[i] with { PowerSub = rolling.PowerSub, StopStep = rolling.StopStep };
        }
        return [.. rows];
    }

    private static DiceType[] Looks() =>
    [
        new DiceType(0),
        StopStepDesign(1, 15, 100),
        StopStepDesign(2, 16, 200),
        StopStepDesign(3, 17, 300),
        StopStepDesign(4, 18, 400),
        StopStepDesign(5, 19, 500),
        StopStepDesign(6, 20, 600),
        new DiceType(3) { Mesh = "mesh/dice4", Radius = 0.5f, CoinPrice = 1000 },
        new DiceType(4) { Texture = "tex/dice_color_catpad", CoinPrice = 1000, StopSound = 1 },
        Colour(5, "black"),
        Colour(6, "blue"),
        Colour(7, "green"),
        Colour(8, "lightblue"),
        Colour(9, "orange"),
        Colour(10, "pink"),
        Colour(11, "purple"),
        Colour(12, "red"),
        Colour(13, "yellow"),
        Colour(14, "yellowgreen"),
    ];

    // Counted; the texture shows the cells still to go.
    private static DiceType StopStepDesign(int steps, int thumbNo, int price) => new(thumbNo)
    {
        Counter = true,
        Name = $"D{steps}",
        Texture = $"tex/dice_color_{steps}",
        CoinPrice = price,
    };

    private static DiceType Colour(int thumbNo, string colour) => new(thumbNo) { Texture = $"tex/dice_color_{colour}" };
}
