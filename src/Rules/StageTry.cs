using System.Numerics;

namespace Tumble.Rules;

/// <summary>
/// One try of a stage under the rules: the board's state, the die's cell and pose, the try's numbers and
/// the flicks that counted (the try's run). The play scene reports each roll to it as it animates
/// (<see cref="StartFlick"/>, <see cref="Enter"/>, <see cref="Stop"/>); a replay or a preview rolls a whole
/// flick at once with <see cref="Roll"/>, through the same three steps.
/// </summary>
public sealed class StageTry : IRollBoard, IRollEvents
{
    private readonly List<Flick> _flicks;
    private int _startCell, _lastCell;
    private bool _flickUsed;
    private Flick? _flick;

    public StageTry(StageBoard board) : this(new BoardState(board), new TryScore()) { }

    /// <summary>A try over a board state and counters that others show (the play scene's board and HUD).</summary>
    public StageTry(BoardState state, TryScore score)
    {
        Board = state.Board;
        State = state;
        Score = score;
        _flicks = new List<Flick>(Math.Clamp(Board.FlicksAllowed, 0, Run.MaxFlicks));
        Reset();
    }

    public StageBoard Board { get; }
    public BoardState State { get; }
    public TryScore Score { get; }
    public int DieCell { get; private set; }
    public int Pose { get; private set; }
    /// <summary>The flicks that counted, in order: what a replay of this try plays.</summary>
    public IReadOnlyList<Flick> Flicks => _flicks;
    /// <summary>The try so far as a run of its stage.</summary>
    public Run ToRun() => new(Board.Hash, Board.StartPose, _flicks.ToArray());

    /// <summary>How the try ended: <see cref="StopKind.Cleared"/>, <see cref="StopKind.OutOfFlicks"/>, or <see cref="StopKind.Continue"/> while it goes on.</summary>
    public StopKind End { get; private set; }
    public bool Ended => End != StopKind.Continue;

    /// <summary>A fresh try: the die on the start cell in the start pose, the board as drawn, the stage's flicks.</summary>
    public void Reset()
    {
        State.Reset();
        Score.Reset(Board.FlicksAllowed);
        (DieCell, Pose, End) = (Board.StartCell, Board.StartPose, StopKind.Continue);
        _startCell = _lastCell = DieCell;
        // Only a roll that has started uses a flick on its first cell.
        _flickUsed = true;
        _flicks.Clear();
        _flick = null;
    }

    /// <summary>A roll leaves <paramref name="cell"/>; <paramref name="flick"/> is what started it, if known (only known flicks are kept in the run).</summary>
    public void StartFlick(int cell, Flick? flick)
    {
        DieCell = _startCell = _lastCell = cell;
        _flickUsed = false;
        _flick = flick;
    }

    /// <summary>
    /// The die has entered cell (x, y): the first cell of a roll costs a flick, the die turns a quarter
    /// turn toward it, then the tile acts.
    /// </summary>
    public TileEffect Enter(int x, int y)
    {
        if (!_flickUsed)
        {
            Score.UseFlick();
            _flickUsed = true;
        }
        if (!Board.OnBoard(x, y)) return TileEffect.None;
        int cell = Board.Cell(x, y);
        if (RollDirections.TryFromStep(x - _lastCell % Board.Width, y - _lastCell / Board.Width, out var direction))
            Pose = DiePose.Roll(Pose, direction);
        _lastCell = cell;
        var effect = State.Enter(cell);
        Score.Take(effect);
        return effect;
    }

    /// <summary>The face on top now.</summary>
    public int Face => DiePose.Upper(Pose);

    /// <summary>
    /// The die rests on cell (x, y). Back on the cell the roll started from, nothing counts. Otherwise the
    /// face on top is added; on the goal the try is cleared, with no flick left off it the try is over.
    /// </summary>
    public StopOutcome Stop(int x, int y)
    {
        int cell = Board.OnBoard(x, y) ? Board.Cell(x, y) : -1;
        _flickUsed = true;
        if (cell == _startCell)
        {
            _flick = null;
            return new StopOutcome(StopKind.NotCounted, 0);
        }
        if (cell >= 0) DieCell = cell;
        int face = Face;
        Score.Points += face;
        if (_flick is { } flick) _flicks.Add(flick);
        _flick = null;
        if (cell >= 0 && Board.IsGoal(cell))
        {
            Score.Clear(Score.StarNum);
            End = StopKind.Cleared;
        }
        else if (Score.FlicksLeft <= 0) End = StopKind.OutOfFlicks;
        return new StopOutcome(End, face);
    }

    /// <summary>
    /// Rolls a whole flick from where the die rests, with the design's rolling values, and reports it
    /// through <see cref="StartFlick"/>, <see cref="Enter"/> and <see cref="Stop"/>. A power the rules do not
    /// roll with, or a try that has ended, rolls nothing.
    /// </summary>
    public FlickOutcome Roll(Flick flick, RollStepper stepper)
    {
        int start = DieCell;
        if (Ended || !Flick.IsPlayablePower(flick.Power) || !DieDesigns.IsDesign(flick.Design))
            return new FlickOutcome(start, flick.Direction, 0, RollStop.None, start, Face, StopKind.NotCounted);
        StartFlick(start, flick);
        stepper.Begin(new Vector3(start % Board.Width, 0, start / Board.Width), flick.Direction.Vector(), flick.Power,
            DieDesigns.Rolling(flick.Design));
        stepper.RollToRest(this, this);
        var stop = Stop(stepper.StopCell.x, stepper.StopCell.y);
        return new FlickOutcome(start, flick.Direction, stepper.StepCount, stepper.StopReason, DieCell, Face,
            stop.Kind);
    }

    /// <summary>Puts this try in the state of <paramref name="other"/>, a try of the same board.</summary>
    public void CopyFrom(StageTry other)
    {
        State.CopyFrom(other.State);
        (Score.Points, Score.FlicksLeft, Score.Coins, Score.StarFlags, Score.FinalPoints) =
            (other.Score.Points, other.Score.FlicksLeft, other.Score.Coins, other.Score.StarFlags, other.Score.FinalPoints);
        (DieCell, Pose, End) = (other.DieCell, other.Pose, other.End);
        _flicks.Clear();
        _flicks.AddRange(other._flicks);
        _flick = null;
    }

    /// <summary>The state is the same as that of <paramref name="other"/> (the flicks that led there aside).</summary>
    public bool SameAs(StageTry other) =>
        DieCell == other.DieCell && Pose == other.Pose && End == other.End && State.SameAs(other.State) &&
        (Score.Points, Score.FlicksLeft, Score.Coins, Score.StarFlags) ==
        (other.Score.Points, other.Score.FlicksLeft, other.Score.Coins, other.Score.StarFlags);

    bool IRollBoard.IsGoal(int x, int y) => Board.OnBoard(x, y) && Board.IsGoal(Board.Cell(x, y));

    bool IRollBoard.IsMovable(int x, int y) => Board.OnBoard(x, y) && State.IsMovable(Board.Cell(x, y));

    void IRollEvents.EnteredCell(int x, int y) => Enter(x, y);
}

/// <summary>How a stop counted and the face it added.</summary>
public readonly record struct StopOutcome(StopKind Kind, int Face);
