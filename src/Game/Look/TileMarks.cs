namespace Tumble.Game.Look;

/// <summary>
/// The textures that tell switch 1 from switch 2 by shape as well as by colour: stripes for 1, dots
/// for 2, on its blocks (raised or lowered) and on its switch buttons (lasting or one-shot).
/// </summary>
public static class TileMarks
{
    public const string BlockStripes = "tex/tile_stripes";
    public const string BlockDots = "tex/tile_dots";
    public const string ButtonStripes = "tex/switch_stripes";
    public const string ButtonDots = "tex/switch_dots";

    public static string Block(int switchNo) => switchNo == 2 ? BlockDots : BlockStripes;

    public static string Button(int switchNo) => switchNo == 2 ? ButtonDots : ButtonStripes;
}
