using Tumble.Game.Board;
using Tumble.Rules;

namespace Tumble.Game.Motion;

/// <summary>A stage board as a roll sees it (a cell off the board is blocked and never the goal).</summary>
public sealed class MapBoard : IRollBoard
{
    public MapData? Map { get; set; }

    public bool IsGoal(int x, int y) => Map != null && Map.IsGoal(x, y);

    public bool IsMovable(int x, int y) => Map != null && Map.IsMovable(x, y);
}
