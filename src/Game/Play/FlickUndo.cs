using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Board;
using Tumble.Game.Motion;
using Tumble.Rules;

namespace Tumble.Game.Play;

/// <summary>
/// "Undo last flick": each time the stage flow starts waiting for a flick, the rules' state of the try is
/// kept (board, die, points, flicks, coins, stars, run); undo puts back the one before the last flick and
/// shows it.
/// It counts as a retry towards the retry video, so it is no free way round one. A unit of a counted
/// design that the flick used stays used.
/// </summary>
public sealed class FlickUndo : Component
{
    public StageSystem? stage;
    /// <summary>The HUD's undo button, kept pressable exactly while there is a flick to undo.</summary>
    public Button? button;
    private readonly Stack<StageTry> _kept = new();
    // States of ended tries, taken again: a try keeps the states of its flicks without allocating.
    private readonly Stack<StageTry> _free = new();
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
        if (waiting && !_wasWaiting && stage.Try != null)
        {
            var now = _free.Count > 0 ? _free.Pop() : new StageTry(stage.Try.Board);
            now.CopyFrom(stage.Try);
            // A flick that moved the die nowhere changed nothing: there is nothing new to go back to.
            if (_kept.Count == 0 || !now.SameAs(_kept.Peek())) _kept.Push(now);
            else _free.Push(now);
        }
        _wasWaiting = waiting;
        if (button != null && button.Interactable != CanUndo) button.Interactable = CanUndo;
    }

    // In the frame of the load: a state for every flick the stage gives (and its start), each for this
    // board, so the flicks themselves allocate nothing.
    private void Prepare(StageSystem flow)
    {
        _free.Clear();
        if (flow.Try == null) return;
        for (int i = Math.Max(0, flow.map.diceCount) + 1; i > 0; i--) _free.Push(new StageTry(flow.Try.Board));
    }

    public void Undo()
    {
        if (!CanUndo) return;
        _free.Push(_kept.Pop());
        Restore(stage!, _kept.Peek());
        stage!.CountRetry();
    }

    private static void Restore(StageSystem flow, StageTry kept)
    {
        var now = flow.Try!;
        now.CopyFrom(kept);
        var cells = flow.map.mapCellState;
        for (int x = 0; x < cells.Count; x++)
            for (int y = 0; y < cells[x].Count; y++) flow.map.ShowAsRules(cells[x][y], x, y, flow.GameObject);

        var root = flow.dice;
        var pose = root?.GetComponentInChildren<RotateCube>();
        var position = new Vector3(now.DieCell % now.Board.Width, 0, now.DieCell / now.Board.Width);
        if (root != null) root.Transform.Position = position;
        if (pose != null)
        {
            var (up, forward) = DiePose.Axes(now.Pose);
            pose.PoseUp = new Vector3(up.X, up.Y, up.Z);
            pose.PoseForward = new Vector3(forward.X, forward.Y, forward.Z);
            pose.PosePosition = position;
            pose.Transform.Rotation = Rotations.LookRotation(pose.PoseForward, pose.PoseUp);
        }
    }
}
