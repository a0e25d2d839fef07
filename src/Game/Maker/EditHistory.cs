namespace Tumble.Game.Maker;

/// <summary>
/// Undo and redo of the editor's grid as whole snapshots: a grid is 32 × 32 numbers, so a copy per
/// stroke is cheap and no change can be half undone.
/// </summary>
public sealed class EditHistory
{
    /// <summary>How many steps back the history reaches; the oldest is forgotten first.</summary>
    public const int Depth = 100;

    private readonly LinkedList<int[,]> _undo = new();
    private readonly Stack<int[,]> _redo = new();

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;

    /// <summary>Remembers the grid as it is before a change; what was undone can no longer be redone.</summary>
    public void Record(int[,] before)
    {
        _undo.AddLast((int[,])before.Clone());
        if (_undo.Count > Depth) _undo.RemoveFirst();
        _redo.Clear();
    }

    /// <summary>Puts the grid back one step; false when there is nothing to undo.</summary>
    public bool Undo(int[,] grid)
    {
        if (_undo.Count == 0) return false;
        _redo.Push((int[,])grid.Clone());
        Restore(grid, _undo.Last!.Value);
        _undo.RemoveLast();
        return true;
    }

    public bool Redo(int[,] grid)
    {
        if (_redo.Count == 0) return false;
        _undo.AddLast((int[,])grid.Clone());
        Restore(grid, _redo.Pop());
        return true;
    }

    private static void Restore(int[,] grid, int[,] from) => Array.Copy(from, grid, grid.Length);
}
