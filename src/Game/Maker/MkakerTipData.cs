using Tumble.Engine;

namespace Tumble.Game.Maker;

/// <summary>One palette entry: the tile index that painting writes and how a painted cell looks.</summary>
public sealed class MkakerTipData
{
    public int Index;
    public Sprite? Sprite;
    public Color Color = Color.White;
    /// <summary>What the palette calls the tile.</summary>
    public string Name = "";
}
