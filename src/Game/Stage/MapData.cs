/*
 * Keeps a stage's board as nested lists beside a catalogue of tile kinds, which the constructor
 * fills from its array, keyed by each tile's Index.
 */
using Tumble.Engine;

namespace Tumble.Game.Stage;

/// <summary>The board of one stage: its cells, start cell, start faces and flick count.</summary>
public sealed class MapData
{
    public List<List<int>> mapdata = new();
    public List<List<CellState>> mapCellState = new();
    public Dictionary<int, TileData> tileData = new();
    public iVector2 startPoint = new(0, 0);
    public iVector2 startMe = new(1, 2);
    public int diceCount = -1;

    public MapData(TileData[] catalogue)
    {
        // Assigning through the indexer lets a later entry replace an earlier one with the same
        // Index, where Add would throw.
        foreach (var entry in catalogue) tileData[entry.Index] = entry;
    }

    public bool LoadMap(string filename, GameObject parent) => false;

    public CellState? GetCellState(iVector2 ivec) => null;

    public TileData? GetTileData(iVector2 ivec) => GetCellState(ivec)?.data;

    public bool IsMovable(iVector2 ivec) => false;

    public bool IsGoal(iVector2 ivec) => false;

    public void PushSwitch(int switchNo) { }
}
