using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Board;
using Tumble.Game.Motion;

namespace Tumble.Game.Play;

/// <summary>
/// "Undo last flick": each time the stage flow starts waiting for a flick, the state of the try is
/// kept (cells, die pose, points, flicks, coins, stars); undo puts back the one before the last flick.
/// It counts as a retry towards the retry video, so it is no free way round one. A unit of a counted
/// design that the flick used stays used.
/// </summary>
public sealed class FlickUndo : Component
{
    public StageSystem? stage;
    private readonly Stack<Snapshot> _kept = new();
    private bool _wasWaiting;
    private int _loads = -1;

    /// <summary>True when a flick of this try can be undone.</summary>
    public bool CanUndo => _kept.Count > 1 && stage != null && stage.IsWaitingForFlick;

    protected override void LateUpdate()
    {
        if (stage == null) return;
        bool waiting = stage.IsWaitingForFlick;
        if (stage.Loads != _loads)
        {
            _kept.Clear();
            _loads = stage.Loads;
            _wasWaiting = false;
        }
        if (waiting && !_wasWaiting)
        {
            // A flick that moved the die nowhere changed nothing: there is nothing new to go back to.
            var now = Take(stage);
            if (_kept.Count == 0 || !now.SameAs(_kept.Peek())) _kept.Push(now);
        }
        _wasWaiting = waiting;
    }

    public void Undo()
    {
        if (!CanUndo) return;
        _kept.Pop();
        Restore(stage!, _kept.Peek());
        stage!.CountRetry();
    }

    private sealed record Snapshot(bool[] BlockDown, bool[] Collected, Vector3 DiePosition, Vector3 PoseUp, Vector3 PoseForward,
        int Point, int Flicks, int Coins, int Stars)
    {
        public bool SameAs(Snapshot other) =>
            this with { BlockDown = other.BlockDown, Collected = other.Collected } == other &&
            BlockDown.AsSpan().SequenceEqual(other.BlockDown) && Collected.AsSpan().SequenceEqual(other.Collected);
    }

    private static Snapshot Take(StageSystem flow)
    {
        var cells = flow.map.mapCellState;
        int count = 0;
        foreach (var column in cells) count += column.Count;
        var blockDown = new bool[count];
        var collected = new bool[count];
        int i = 0;
        foreach (var column in cells)
            foreach (var cell in column)
            {
                blockDown[i] = cell.BlockDown;
                collected[i++] = cell.ItemCollected;
            }
        var pose = flow.dice?.GetComponentInChildren<RotateCube>();
        var counters = flow.pointMan!;
        return new Snapshot(blockDown, collected, flow.dice?.Transform.Position ?? Vector3.Zero,
            pose?.PoseUp ?? Vector3.UnitY, pose?.PoseForward ?? Vector3.UnitZ,
            counters.Point, counters.DiceCount, counters.CoinNum, flow.StarFlags);
    }

    private static void Restore(StageSystem flow, Snapshot kept)
    {
        var cells = flow.map.mapCellState;
        int i = 0;
        for (int x = 0; x < cells.Count; x++)
            for (int y = 0; y < cells[x].Count; y++, i++)
                RestoreCell(cells[x][y], x, y, kept.BlockDown[i], kept.Collected[i], flow.GameObject);

        var root = flow.dice;
        var pose = root?.GetComponentInChildren<RotateCube>();
        if (root != null) root.Transform.Position = kept.DiePosition;
        if (pose != null)
        {
            pose.PoseUp = kept.PoseUp;
            pose.PoseForward = kept.PoseForward;
            pose.PosePosition = kept.DiePosition;
            pose.Transform.Rotation = Rotations.LookRotation(kept.PoseForward, kept.PoseUp);
        }
        var counters = flow.pointMan!;
        counters.Point = kept.Point;
        counters.DiceCount = kept.Flicks;
        counters.CoinNum = kept.Coins;
        flow.StarFlags = kept.Stars;
    }

    private static void RestoreCell(CellState cell, int x, int y, bool blockDown, bool collected, GameObject parent)
    {
        if (cell.BlockDown != blockDown)
        {
            cell.obj?.Transform.Translate(new Vector3(0, blockDown ? -MapData.BlockDrop : MapData.BlockDrop, 0), Space.Self);
            cell.BlockDown = blockDown;
        }
        if (!cell.ItemCollected || collected) return;
        // What a pass took is made again as the load made it: the star or coin, or the one-shot switch's tile.
        cell.ItemCollected = false;
        if (cell.data.Type == TileData.MovableType.SwitchOnce)
        {
            if (!cell.obj.IsAlive()) cell.obj = MapData.PlaceTile(cell.data, x, y, parent);
            return;
        }
        cell.item?.Destroy();
        cell.item = MapData.PlaceItem(cell.data, x, y, parent);
    }
}
