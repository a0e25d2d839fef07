/*
 * Joins each rule from TileRules.Create with a tile template, an optional item and a colour,
 * making new TileData objects on each call. Create walks the rules in order, and WithLook chooses
 * the look by the rule's Index, then copies the rule's fields into the entry. Rules and looks must
 * grow together: an index with no arm in the switch throws, and the whole catalogue then fails to
 * build.
 */
using Tumble.Engine;
using Tumble.Game.Look;
using Tumble.Stage;

namespace Tumble.Game.Board;

/// <summary>
/// The tile kinds that stage texts name by index, each rule of <see cref="TileRules"/> with its look:
/// the play scene builds its boards from it and the editor draws its palette from it.
/// </summary>
public static class TileCatalogue
{
    /// <summary>
    /// Orange goes to the kinds numbered 1 and violet to those numbered 2, so a switch and its
    /// block match.
    /// </summary>
    private static readonly Color Orange = Color.FromHex(0xFF9838);
    private static readonly Color Violet = Color.FromHex(0x9A6CF0);
    /// <summary>
    /// Lowered blocks use the same template as raised ones, so in the look table only the paler
    /// tint tells them apart.
    /// </summary>
    private static readonly Color PaleOrange = Color.FromHex(0xFFCB98);
    private static readonly Color PaleViolet = Color.FromHex(0xCDB8F7);
    private static readonly Color StarFloor = Color.FromHex(0xF6E6BE);

    public static TileData[] Create()
    {
        var rules = TileRules.Create();
        var entries = new TileData[rules.Length];
        // Entries keep the order of the rules: entry i comes from rules[i], whatever its Index.
        for (int i = 0; i < rules.Length; i++) entries[i] = WithLook(rules[i]);
        return entries;
    }

    private static TileData WithLook(TileRule rule)
    {
        (Template? tile, Template? item, Color color) = rule.Index switch
        {
            TileRules.Empty => (null, null, Color.White),
            TileRules.Start => (TileTemplates.Start, null, Color.FromHex(0xC9EEDB)),
            TileRules.Floor => (TileTemplates.Slab, null, TileTemplates.Floor),
            TileRules.Goal => (TileTemplates.Goal, null, Color.FromHex(0xFFD04D)),
            TileRules.Wall => (TileTemplates.Block, null, Color.FromHex(0x5D6C8F)),
            TileRules.Switch1 => (TileTemplates.Switch, null, Orange),
            TileRules.Switch2 => (TileTemplates.Switch, null, Violet),
            TileRules.Block1 => (TileTemplates.SwitchBlock, null, Orange),
            TileRules.Block2 => (TileTemplates.SwitchBlock, null, Violet),
            TileRules.LoweredBlock1 => (TileTemplates.SwitchBlock, null, PaleOrange),
            TileRules.LoweredBlock2 => (TileTemplates.SwitchBlock, null, PaleViolet),
            TileRules.Star1 or TileRules.Star2 or TileRules.Star4 => (TileTemplates.Slab, ItemTemplates.Star, StarFloor),
            TileRules.Coin => (TileTemplates.Slab, ItemTemplates.Coin, Color.FromHex(0xEFE3C8)),
            TileRules.SwitchOnce1 => (TileTemplates.SwitchOnce, null, Orange),
            TileRules.SwitchOnce2 => (TileTemplates.SwitchOnce, null, Violet),
            _ => throw new InvalidOperationException($"tile rule {rule.Index} has no look"),
        };
        // Rule fields are copied one by one, so a settable field added to TileRule keeps its
        // default here until it is copied too.
        var entry = new TileData
        {
            Index = rule.Index, Movable = rule.Movable, Type = rule.Type, SwitchNo = rule.SwitchNo,
            Tile = tile, Item = item, Color = color,
        };
        // The plain texture depends on the kind, tile texture for blocks and white for switches,
        // while SwitchNo picks the marked one.
        if (rule.IsSwitchBlock) (entry.PlainTexture, entry.MarkedTexture) = (TileTemplates.TileTexture, TileMarks.Block(rule.SwitchNo));
        else if (rule.Type is TileData.MovableType.Switch or TileData.MovableType.SwitchOnce)
            (entry.PlainTexture, entry.MarkedTexture) = (TileTemplates.WhiteTexture, TileMarks.Button(rule.SwitchNo));
        return entry;
    }
}
