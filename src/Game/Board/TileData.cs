using Tumble.Engine;
using Tumble.Stage;

namespace Tumble.Game.Board;

/// <summary>One kind of cell in the play scene's catalogue: the kind's rule with its look on the board.</summary>
public sealed class TileData : TileRule
{
    public Template? Tile;
    public Template? Item;
    public Color Color = Color.White;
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
