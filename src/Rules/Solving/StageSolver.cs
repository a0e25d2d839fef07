using System.Diagnostics;
using System.Numerics;
using Tumble.Stage;

namespace Tumble.Rules.Solving;

/// <summary>
/// Finds the highest final score a stage allows the default die, exactly: a search over the flicks
/// used, layer by layer, of the states (cell, pose, state word of switches, stars taken) with the best
/// points of each. A flick's outcomes come from <see cref="RollStepper"/> itself: the power bands of
/// an open line give the cell counts a flick can reach, and one roll at the strongest band on the
/// board in that state gives how far the board lets it go; every count up to there is an outcome.
/// A state met again with no more points than in an earlier layer is dropped: it had more flicks left then.
/// The board's changes come from <see cref="BoardState.Enter"/>, as in play, and the best run found is
/// replayed by <see cref="StageTry"/> before it is given out. Reuse one solver for many stages; its power
/// bands carry over.
/// </summary>
public sealed class StageSolver
{
    private readonly Func<int, TileRule?> _catalogue;
    /// <summary>The most bits a board's state word may have (the reach cache has 2^bits entries per cell and direction).</summary>
    public const int MaxStateBits = 16;

    private readonly PowerBands _bands;
    private readonly RollStepper _roll = new();
    private readonly LongIntMap _reach = new();
    private readonly LongIntMap _best = new();
    private readonly LongIntMap _index = new();

    public StageSolver(Func<int, TileRule?>? catalogue = null)
    {
        if (catalogue == null)
        {
            var rules = TileRules.Create().ToDictionary(r => r.Index);
            catalogue = index => rules.GetValueOrDefault(index);
        }
        _catalogue = catalogue;
        _bands = new PowerBands(DieDesigns.Plain);
    }

    public Func<int, TileRule?> Catalogue => _catalogue;

    /// <summary>Reads a stage text and solves it; false with the reader's message when the text does not parse.</summary>
    public bool TrySolve(string text, out Solution? solution, out string error)
    {
        solution = null;
        if (!StageText.Parse(text, _catalogue, out var stage, out error)) return false;
        if (DiePose.FromFaces(stage.UpperFace, stage.FrontFace) < 0)
        {
            error = $"line 1: the faces {stage.UpperFace} and {stage.FrontFace} are no pose of the die";
            return false;
        }
        solution = Solve(stage);
        return true;
    }

    public Solution Solve(StageText stage) => SolveFrom(new StageTry(new StageBoard(stage, _catalogue)));

    /// <summary>
    /// Solves the stage unless that takes more than the limits allow: null when the states met or the time
    /// taken run over, an <see cref="OperationCanceledException"/> when the limits' token is cancelled.
    /// </summary>
    public Solution? SolveWithin(StageText stage, SolveLimits limits) =>
        SolveFrom(new StageTry(new StageBoard(stage, _catalogue)), limits);

    /// <summary>
    /// The best the rest of a try allows from where it stands (the die's cell and pose, the board's state,
    /// the points, stars and flicks left so far): the flicks of the solution go on from there, and its run
    /// is the whole try's. A try that has ended has no clear left to find.
    /// </summary>
    public Solution SolveFrom(StageTry position) => SolveFrom(position, SolveLimits.None)!;

    private Solution? SolveFrom(StageTry position, SolveLimits limits)
    {
        var clock = Stopwatch.StartNew();
        var state = new BoardState(position.Board);
        if (state.WordBits > MaxStateBits)
            throw new NotSupportedException($"the board has {position.Board.SwitchNumbers} switch numbers and {position.Board.OneShots} one-shot switches; the solver takes at most {MaxStateBits} together");
        var search = new Search(this, new RollOnState(state), position, new Budget(limits, clock));
        if (!search.Run()) return null;
        double? blind = search.BlindChance();
        return blind is { } chance ? search.Result(clock.Elapsed) with { BlindChance = chance } : null;
    }

    /// <summary>How many cells a flick from the cell can enter on this board in this state, at most (0: none).</summary>
    private int Reach(RollOnState board, int cell, RollDirection direction, int state)
    {
        var stage = board.State.Board;
        long key = ((long)state * stage.Cells + cell) * RollDirections.Count + (int)direction;
        if (_reach.TryGet(key, out int cached)) return cached;
        var bands = Bands(stage, cell, direction);
        board.State.Load(state);
        _roll.Begin(new Vector3(cell % stage.Width, 0, cell / stage.Width), direction.Vector(), bands[^1].Power, _bands.Rules);
        _roll.RollToRest(board, board);
        int cells = _roll.StepCount;
        var (dx, dy) = direction.Step();
        if (_roll.StopCell.x != cell % stage.Width + dx * cells || _roll.StopCell.y != cell / stage.Width + dy * cells)
            throw new InvalidOperationException($"a roll entered {cells} cells but rested on {_roll.StopCell}");
        _reach.Set(key, cells);
        return cells;
    }

    /// <summary>A board in one state as a roll sees it: the cells entered act on the state as they do in play.</summary>
    private sealed class RollOnState(BoardState state) : IRollBoard, IRollEvents
    {
        public BoardState State { get; } = state;
        public StageBoard Stage => State.Board;
        public bool IsGoal(int x, int y) => Stage.OnBoard(x, y) && Stage.IsGoal(Stage.Cell(x, y));
        public bool IsMovable(int x, int y) => Stage.OnBoard(x, y) && State.IsMovable(Stage.Cell(x, y));
        public void EnteredCell(int x, int y) => State.Enter(Stage.Cell(x, y));
    }

    private IReadOnlyList<LineOutcome> Bands(StageBoard board, int cell, RollDirection direction)
    {
        int along = direction is RollDirection.PlusX or RollDirection.MinusX ? cell % board.Width : cell / board.Width;
        return _bands.For(along, direction.IsNegative());
    }

    /// <summary>The line outcome of exactly <paramref name="cells"/> cells (or, with <paramref name="orMore"/>, the least above), or null.</summary>
    private static LineOutcome? BandFor(IReadOnlyList<LineOutcome> bands, int cells, bool orMore)
    {
        foreach (var band in bands)
            if (band.Cells == cells || (orMore && band.Cells > cells)) return band;
        return null;
    }

    /// <summary>The states of one layer (a number of flicks used), in the order they were met.</summary>
    private sealed class Layer
    {
        public long[] Keys = new long[64];
        public int[] Points = new int[64];
        public int[] Parent = new int[64];
        public int[] Move = new int[64];
        public int Count;

        public int Add(long key, int points, int parent, int move)
        {
            if (Count == Keys.Length)
            {
                Array.Resize(ref Keys, Count * 2);
                Array.Resize(ref Points, Count * 2);
                Array.Resize(ref Parent, Count * 2);
                Array.Resize(ref Move, Count * 2);
            }
            (Keys[Count], Points[Count], Parent[Count], Move[Count]) = (key, points, parent, move);
            return Count++;
        }
    }

    /// <summary>The limits of one solve as it goes: asked once per state expanded.</summary>
    private sealed class Budget(SolveLimits limits, Stopwatch clock)
    {
        private long _spent;

        /// <summary>False once the states or the time run over; throws when the solve is called off.</summary>
        public bool Spend()
        {
            limits.Cancel.ThrowIfCancellationRequested();
            return ++_spent <= limits.MaxStates && clock.Elapsed <= limits.MaxTime;
        }
    }

    private sealed class Search(StageSolver solver, RollOnState roll, StageTry origin, Budget budget)
    {
        private const int Poses = DiePose.Count;
        private const int StarSets = 8;
        private readonly StageBoard board = roll.Stage;
        private readonly BoardState _state = roll.State;
        private readonly int flicks = origin.Ended ? 0 : origin.Score.FlicksLeft;
        private readonly long _startKey = Key(roll.Stage.Cells, origin.DieCell, origin.Pose, origin.Score.StarFlags, origin.State.Word);
        private readonly int _cells = roll.Stage.Cells;
        private readonly List<Layer> _layers = new();
        private int _bestFinal = -1, _bestLayer, _bestParent, _bestMove;
        private int _mostStars = -1, _fewest, _fewestAllStars, _starsInSomeClear;
        private long _states;

        private long Key(int cell, int pose, int stars, int state) => Key(_cells, cell, pose, stars, state);

        private static long Key(int cells, int cell, int pose, int stars, int state) => cell + (long)cells * (pose + Poses * (stars + StarSets * (long)state));

        /// <summary>False when the budget ran out before every layer was searched.</summary>
        public bool Run()
        {
            solver._reach.Clear();
            solver._best.Clear();
            solver._index.Clear();
            var first = new Layer();
            long start = _startKey;
            first.Add(start, origin.Score.Points, -1, 0);
            solver._best.Set(start, origin.Score.Points);
            _layers.Add(first);
            for (int used = 0; used < flicks; used++)
            {
                var next = Expand(_layers[used], used + 1);
                if (next == null) return false;
                _states += next.Count;
                for (int j = 0; j < next.Count; j++) solver._best.Set(next.Keys[j], next.Points[j]);
                _layers.Add(next);
                if (next.Count == 0) break;
            }
            _states += 1;
            return true;
        }

        /// <summary>Where one flick can leave the die: the cell, pose, stars, state word, the face scored and the move (direction | cells &lt;&lt; 2).</summary>
        private readonly record struct Outcome(int Cell, int Pose, int Stars, int State, int Face, int Move);

        /// <summary>More cells than a flick of the plain die enters.</summary>
        private const int MaxCells = 16;
        /// <summary>More outcomes than a flick from one state can have.</summary>
        private const int MaxOutcomes = RollDirections.Count * MaxCells;

        /// <summary>Every distinct outcome of one flick from the state, written into <paramref name="into"/>; returns their number.</summary>
        private int Outcomes(long key, Span<Outcome> into)
        {
            int cell = (int)(key % _cells);
            long rest = key / _cells;
            int pose = (int)(rest % Poses);
            rest /= Poses;
            int stars = (int)(rest % StarSets);
            int state = (int)(rest / StarSets);
            int count = 0;
            for (int d = 0; d < RollDirections.Count; d++)
            {
                var direction = (RollDirection)d;
                int reach = solver.Reach(roll, cell, direction, state);
                if (reach == 0) continue;
                var bands = solver.Bands(board, cell, direction);
                _state.Load(state);
                var (dx, dy) = direction.Step();
                int step = dy * board.Width + dx;
                int at = cell, atState = state, atStars = stars;
                for (int k = 1; k <= reach; k++)
                {
                    at += step;
                    _state.Enter(at);
                    atState = _state.Word;
                    atStars |= board.StarBit[at];
                    if (k < reach && BandFor(bands, k, orMore: false) == null) continue;
                    int atPose = DiePose.Roll(pose, direction, k);
                    into[count++] = new Outcome(at, atPose, atStars, atState, DiePose.Upper(atPose), d | k << 2);
                }
            }
            return count;
        }

        /// <summary>Every outcome of one more flick from every state of the layer; clears are scored, the rest kept for the next layer.</summary>
        private Layer? Expand(Layer layer, int used)
        {
            var next = new Layer();
            solver._index.Clear();
            Span<Outcome> outcomes = stackalloc Outcome[MaxOutcomes];
            for (int i = 0; i < layer.Count; i++)
            {
                if (!budget.Spend()) return null;
                int n = Outcomes(layer.Keys[i], outcomes);
                for (int o = 0; o < n; o++)
                {
                    var at = outcomes[o];
                    int points = layer.Points[i] + at.Face;
                    if (board.IsGoal(at.Cell))
                    {
                        Cleared(used, i, at.Move, points, at.Stars);
                        continue;
                    }
                    if (used == flicks) continue;
                    long to = Key(at.Cell, at.Pose, at.Stars, at.State);
                    if (solver._best.TryGet(to, out int before) && before >= points) continue;
                    if (!solver._index.TryGet(to, out int j)) solver._index.Set(to, next.Add(to, points, i, at.Move));
                    else if (next.Points[j] < points) (next.Points[j], next.Parent[j], next.Move[j]) = (points, i, at.Move);
                }
            }
            return next;
        }

        /// <summary>
        /// The chance that a player who picks every flick at random, each distinct outcome from where the die
        /// rests alike, clears the stage with every star: a measure of how much thought the stage asks for.
        /// </summary>
        public double? BlindChance()
        {
            var now = new Dictionary<long, double> { [_startKey] = 1 };
            var next = new Dictionary<long, double>();
            Span<Outcome> outcomes = stackalloc Outcome[MaxOutcomes];
            double cleared = 0;
            for (int used = 1; used <= flicks && now.Count > 0; used++)
            {
                next.Clear();
                foreach (var (key, chance) in now)
                {
                    if (!budget.Spend()) return null;
                    int n = Outcomes(key, outcomes);
                    for (int o = 0; o < n; o++)
                    {
                        var at = outcomes[o];
                        double share = chance / n;
                        if (board.IsGoal(at.Cell))
                        {
                            if (at.Stars == board.StarsOnBoard) cleared += share;
                            continue;
                        }
                        long to = Key(at.Cell, at.Pose, at.Stars, at.State);
                        next[to] = next.GetValueOrDefault(to) + share;
                    }
                }
                (now, next) = (next, now);
            }
            return cleared;
        }

        private void Cleared(int used, int parent, int move, int points, int stars)
        {
            int count = BitOperations.PopCount((uint)stars);
            int final = TryScore.FinalPointsOf(points, count);
            if (_mostStars < 0) _fewest = used;
            if (count > _mostStars) _mostStars = count;
            _starsInSomeClear |= stars;
            if (stars == board.StarsOnBoard && _fewestAllStars == 0) _fewestAllStars = used;
            if (final <= _bestFinal) return;
            (_bestFinal, _bestLayer, _bestParent, _bestMove) = (final, used, parent, move);
        }

        public Solution Result(TimeSpan elapsed)
        {
            int starsOnBoard = BitOperations.PopCount((uint)board.StarsOnBoard);
            if (_bestFinal < 0)
                return new Solution(false, 0, 0, 0, 0, [], flicks, starsOnBoard, 0, 0, 0, _states, elapsed);
            var moves = new int[_bestLayer];
            moves[^1] = _bestMove;
            for (int layer = _bestLayer - 1, i = _bestParent; layer > 0; i = _layers[layer].Parent[i], layer--)
                moves[layer - 1] = _layers[layer].Move[i];
            return Replay(moves, starsOnBoard, elapsed);
        }

        /// <summary>
        /// Plays the moves again from the start under the rules, each flick with the power of its band, to
        /// name each flick, count the coins and stars taken and check that the rules agree with the search.
        /// </summary>
        private Solution Replay(int[] moves, int starsOnBoard, TimeSpan elapsed)
        {
            var play = new StageTry(board);
            play.CopyFrom(origin);
            var stepper = new RollStepper();
            var flicksMade = new SolvedFlick[moves.Length];
            for (int f = 0; f < moves.Length; f++)
            {
                var direction = (RollDirection)(moves[f] & 3);
                int cells = moves[f] >> 2;
                var band = BandFor(solver.Bands(board, play.DieCell, direction), cells, orMore: true)!.Value;
                var outcome = play.Roll(new Flick(0, direction, band.Power), stepper);
                if (outcome.Cells != cells)
                    throw new InvalidOperationException($"flick {f + 1} of the best run enters {outcome.Cells} cells, not {cells}");
                flicksMade[f] = new SolvedFlick(direction, band.Power, cells, outcome.StopCell % board.Width, outcome.StopCell / board.Width, outcome.Face);
            }
            var score = play.Score;
            if (!play.Ended || score.FinalPoints != _bestFinal)
                throw new InvalidOperationException($"the best run replays to {score.FinalPoints}, not {_bestFinal}");
            return new Solution(true, score.FinalPoints, score.Points, score.StarNum, score.Coins, flicksMade, flicks, starsOnBoard,
                _mostStars, _fewest, _fewestAllStars, _states, elapsed)
            { Run = play.ToRun(), StarsInSomeClear = _starsInSomeClear };
        }
    }
}
