using Tumble.Engine;
using Tumble.Game.Board;
using Tumble.Game.Look;
using Tumble.Stage;

namespace Tumble.Game.Maker;

/// <summary>
/// The palette drawn from the play scene's tile catalogue, so a new tile kind appears in both: each
/// entry shows the cell sprite of its look on the board, tinted with the tile's own colour.
/// </summary>
public static class MakerPalette
{
    public const string UnknownSprite = "cell_unknown";

    public static MkakerTipData[] Create(World world)
    {
        var catalogue = TileCatalogue.Create();
        var entries = new MkakerTipData[catalogue.Length];
        for (int i = 0; i < catalogue.Length; i++)
        {
            var tile = catalogue[i];
            entries[i] = new MkakerTipData
            {
                Index = tile.Index,
                Sprite = UiKit.Sprite(world, SpriteOf(tile)),
                // The empty cell keeps its own light look; everything else takes the board's colour.
                Color = tile.Tile == null ? Color.White : tile.Color,
                Name = NameOf(tile),
            };
        }
        return entries;
    }

    /// <summary>What a cell holding an index that no palette entry knows shows: it is kept, not lost.</summary>
    public static MkakerTipData Unknown(World world) =>
        new() { Index = -1, Sprite = UiKit.Sprite(world, UnknownSprite), Name = "Unknown tile" };

    /// <summary>The item on a tile is what a player recognises it by, so it decides before the tile body.</summary>
    public static string SpriteOf(TileData tile)
    {
        if (tile.Item == ItemTemplates.Star) return "cell_star";
        if (tile.Item == ItemTemplates.Coin) return "cell_coin";
        if (tile.Tile == null) return "cell_empty";
        if (tile.Tile == TileTemplates.Start) return "cell_start";
        if (tile.Tile == TileTemplates.Goal) return "cell_goal";
        if (tile.Tile == TileTemplates.Switch) return "cell_switch";
        if (tile.Tile == TileTemplates.SwitchOnce) return "cell_switch_once";
        // Switch blocks have a template of their own on the board; in the palette they are blocks.
        if (tile.IsSwitchBlock) return tile.Type == TileRule.MovableType.SwitchBlockN ? "cell_block_low" : "cell_block";
        if (tile.Tile == TileTemplates.Block) return "cell_block";
        if (tile.Tile == TileTemplates.Slab) return "cell_slab";
        return UnknownSprite;
    }

    public static string NameOf(TileRule tile) => tile.Type switch
    {
        TileRule.MovableType.None when tile.Index == TileRules.Empty => "Empty",
        TileRule.MovableType.None => tile.Movable ? "Floor" : "Wall",
        TileRule.MovableType.Start => "Start",
        TileRule.MovableType.Goal => "Goal",
        TileRule.MovableType.Switch => $"Switch {tile.SwitchNo}",
        TileRule.MovableType.SwitchBlock => $"Block {tile.SwitchNo}, raised",
        TileRule.MovableType.SwitchBlockN => $"Block {tile.SwitchNo}, lowered",
        TileRule.MovableType.Star => "Star",
        TileRule.MovableType.Coin => "Coin",
        TileRule.MovableType.SwitchOnce => $"One-shot switch {tile.SwitchNo}",
        _ => $"Tile {tile.Index}",
    };
}
