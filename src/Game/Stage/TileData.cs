using Tumble.Engine;

namespace Tumble.Game.Stage;

/// <summary>One kind of cell in the tile catalogue.</summary>
public sealed class TileData
{
    public enum MovableType
    {
        None = 0,
        Start = 1,
        Goal = 2,
        Switch = 3,
        SwitchBlock = 4,
        SwitchBlockN = 5,
        Star = 6,
        Coin = 7,
        SwitchOnce = 8,
    }

    public int Index;
    public Template? Tile;
    public Template? Item;
    public bool Movable;
    public MovableType Type;
    public int SwitchNo;
    public Color Color = Color.White;

    /// <summary>Raised and lowered by switches; passable only while lowered.</summary>
    public bool IsSwitchBlock => Type is MovableType.SwitchBlock or MovableType.SwitchBlockN;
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
