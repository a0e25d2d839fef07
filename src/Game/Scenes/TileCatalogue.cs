/*
 * Defines each tile kind as one table row: its template, the item on it, whether the die may
 * enter, its behaviour type, a number and a colour. Create builds the table through Entry and
 * returns a fresh array on each call, so one caller's changes to its array do not reach another's.
 */
using Tumble.Engine;
using Tumble.Game.Stage;
using static Tumble.Game.Stage.TileData;

namespace Tumble.Game.Scenes;

/// <summary>
/// The tile kinds that stage texts name by index; the play scene builds its boards from it and the
/// editor draws its palette from it.
/// </summary>
public static class TileCatalogue
{
    /// <summary>
    /// These numbers stand in stage texts, so changing one changes what existing texts mean.
    /// </summary>
    public const int Empty = 0;
    public const int Start = 1;
    public const int Floor = 2;
    public const int Goal = 3;
    public const int Wall = 4;

    /// <summary>
    /// Orange goes with switch number 1 and violet with 2, so a switch and its blocks match by
    /// colour.
    /// </summary>
    private static readonly Color Orange = Color.FromHex(0xFF9838);
    private static readonly Color Violet = Color.FromHex(0x9A6CF0);
    /// <summary>
    /// The pale shades mark the SwitchBlockN kinds, which start out enterable, while the
    /// full-coloured SwitchBlock kinds start out closed.
    /// </summary>
    private static readonly Color PaleOrange = Color.FromHex(0xFFCB98);
    private static readonly Color PaleViolet = Color.FromHex(0xCDB8F7);

    /// <summary>
    /// Look entries up by Index, not by array position: the indexes jump from 4 to 10, so tile 10
    /// sits at position 5. Switches and blocks share a switchNo, as 10, 12, 14 and 20 all carry 1;
    /// the star rows carry 1, 2 and 4 in the same field.
    /// </summary>
    public static TileData[] Create() =>
    [
        Entry(Empty, null, null, false, MovableType.None, 0, Color.White),
        Entry(Start, TileTemplates.Start, null, true, MovableType.Start, 0, Color.FromHex(0xC9EEDB)),
        Entry(Floor, TileTemplates.Slab, null, true, MovableType.None, 0, TileTemplates.Floor),
        Entry(Goal, TileTemplates.Goal, null, true, MovableType.Goal, 0, Color.FromHex(0xFFD04D)),
        Entry(Wall, TileTemplates.Block, null, false, MovableType.None, 0, Color.FromHex(0x5D6C8F)),
        Entry(10, TileTemplates.Switch, null, true, MovableType.Switch, 1, Orange),
        Entry(11, TileTemplates.Switch, null, true, MovableType.Switch, 2, Violet),
        Entry(12, TileTemplates.Block, null, false, MovableType.SwitchBlock, 1, Orange),
        Entry(13, TileTemplates.Block, null, false, MovableType.SwitchBlock, 2, Violet),
        Entry(14, TileTemplates.Block, null, true, MovableType.SwitchBlockN, 1, PaleOrange),
        Entry(15, TileTemplates.Block, null, true, MovableType.SwitchBlockN, 2, PaleViolet),
        Entry(16, TileTemplates.Slab, ItemTemplates.Star, true, MovableType.Star, 1, Color.FromHex(0xF6E6BE)),
        Entry(17, TileTemplates.Slab, ItemTemplates.Star, true, MovableType.Star, 2, Color.FromHex(0xF6E6BE)),
        Entry(18, TileTemplates.Slab, ItemTemplates.Star, true, MovableType.Star, 4, Color.FromHex(0xF6E6BE)),
        Entry(19, TileTemplates.Slab, ItemTemplates.Coin, true, MovableType.Coin, 0, Color.FromHex(0xEFE3C8)),
        Entry(20, TileTemplates.SwitchOnce, null, true, MovableType.SwitchOnce, 1, Orange),
        Entry(21, TileTemplates.SwitchOnce, null, true, MovableType.SwitchOnce, 2, Violet),
    ];

    /// <summary>
    /// Takes every value by position, so an omitted one fails to compile instead of silently
    /// keeping a default.
    /// </summary>
    private static TileData Entry(int index, Template? tile, Template? item, bool movable, MovableType type, int switchNo, Color color) =>
        new() { Index = index, Tile = tile, Item = item, Movable = movable, Type = type, SwitchNo = switchNo, Color = color };
}
