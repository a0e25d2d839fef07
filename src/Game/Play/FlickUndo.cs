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
    // Snapshots of ended tries, taken again: a try keeps the states of its flicks without allocating.
    private readonly Stack<Snapshot> _free = new();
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
            while (_kept.Count > 0) _free.Push(_kept.Pop());
            _loads = stage.Loads;
            _wasWaiting = false;
            Prepare(stage);
        }
        if (waiting && !_wasWaiting)
        {
            var now = _free.Count > 0 ? _free.Pop() : new Snapshot();
            now.Take(stage);
            // A flick that moved the die nowhere changed nothing: there is nothing new to go back to.
            if (_kept.Count == 0 || !now.SameAs(_kept.Peek())) _kept.Push(now);
            else _free.Push(now);
        }
        _wasWaiting = waiting;
    }

    // In the frame of the load: a state for every flick the stage gives (and its start), each sized
    // for this board, so the flicks themselves allocate nothing.
    private void Prepare(StageSystem flow)
    {
        int cells = 0;
        var columns = flow.map.mapCellState;
        for (int x = 0; x < columns.Count; x++) cells += columns[x].Count;
        for (int missing = Math.Max(0, flow.map.diceCount) + 1 - _free.Count; missing > 0; missing--) _free.Push(new Snapshot());
        foreach (var snapshot in _free) snapshot.Reserve(cells);
    }

    public void Undo()
    {
        if (!CanUndo) return;
        _free.Push(_kept.Pop());
        Restore(stage!, _kept.Peek());
        stage!.CountRetry();
    }

    private sealed class Snapshot
    {
        // Sized up to the largest board seen, never down, so the next stage needs no new arrays.
        public bool[] BlockDown = [];
        public bool[] Collected = [];
        public int Count;
        public Vector3 DiePosition, PoseUp, PoseForward;
        public int Point, Flicks, Coins, Stars;

        public void Reserve(int cells)
        {
            if (BlockDown.Length >= cells) return;
            BlockDown = new bool[cells];
            Collected = new bool[cells];
        }

        public void Take(StageSystem flow)
        {
            var cells = flow.map.mapCellState;
            int count = 0;
            for (int x = 0; x < cells.Count; x++) count += cells[x].Count;
            Reserve(count);
            Count = count;
            int i = 0;
            for (int x = 0; x < cells.Count; x++)
                for (int y = 0; y < cells[x].Count; y++, i++)
                {
                    BlockDown[i] = cells[x][y].BlockDown;
                    Collected[i] = cells[x][y].ItemCollected;
                }
            var pose = flow.dice?.GetComponentInChildren<RotateCube>();
            var counters = flow.pointMan!;
            DiePosition = flow.dice?.Transform.Position ?? Vector3.Zero;
            PoseUp = pose?.PoseUp ?? Vector3.UnitY;
            PoseForward = pose?.PoseForward ?? Vector3.UnitZ;
            (Point, Flicks, Coins, Stars) = (counters.Point, counters.DiceCount, counters.CoinNum, flow.StarFlags);
        }

        public bool SameAs(Snapshot other) =>
            DiePosition == other.DiePosition && PoseUp == other.PoseUp && PoseForward == other.PoseForward &&
            (Point, Flicks, Coins, Stars) == (other.Point, other.Flicks, other.Coins, other.Stars) &&
            Count == other.Count && BlockDown.AsSpan(0, Count).SequenceEqual(other.BlockDown.AsSpan(0, Count)) &&
            Collected.AsSpan(0, Count).SequenceEqual(other.Collected.AsSpan(0, Count));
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
            MapData.ShowBlock(cell);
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
