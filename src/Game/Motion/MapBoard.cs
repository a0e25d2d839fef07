using Tumble.Game.Board;
using Tumble.Stage;

namespace Tumble.Game.Motion;

/// <summary>A stage board as a roll sees it (a cell off the board is blocked and never the goal).</summary>
public sealed class MapBoard : IRollBoard
{
    public MapData? Map { get; set; }

    public bool IsGoal(iVector2 cell) => Map != null && Map.IsGoal(cell);

    public bool IsMovable(iVector2 cell) => Map != null && Map.IsMovable(cell);
}
