using Tumble.Engine;
using Tumble.Stage;

namespace Tumble.Game.Board;

/// <summary>One kind of cell in the play scene's catalogue: the kind's rule with its look on the board.</summary>
public sealed class TileData : TileRule
{
    public Template? Tile;
    public Template? Item;
    public Color Color = Color.White;
    /// <summary>The root's texture with the switch number's mark, shown in colour-blind mode; none for other kinds.</summary>
    public string? MarkedTexture;
    /// <summary>The root's texture without the mark, for turning colour-blind mode off again.</summary>
    public string? PlainTexture;
}

/// <summary>The run-time state of one board cell.</summary>
public sealed class CellState
{
    public TileData data = null!;
    public GameObject? obj;
    public GameObject? item;
    public bool BlockDown;
    public bool ItemCollected;
}
