using Tumble.Engine;
using Tumble.Stage;

namespace Tumble.Game.Board;

/// <summary>Whether a stage has stars at all: a stage without any shows no star slots, which could never fill.</summary>
public static class StageStars
{
    /// <summary>True when stage <paramref name="stage"/>'s text has a star tile (or cannot be read: then its slots stay, as before).</summary>
    public static bool Has(World world, int stage)
    {
        var text = world.Assets.LoadText(StageNames.Of(stage));
        if (text == null || !StageText.Parse(text.Text, TileRules.Lookup(), out var board, out _)) return true;
        var lookup = TileRules.Lookup();
        foreach (var row in board.Rows)
            foreach (int index in row)
                if (lookup(index) is { Type: TileRule.MovableType.Star }) return true;
        return false;
    }
}
