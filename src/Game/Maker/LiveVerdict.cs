using System.Globalization;
using Tumble.Rules;
using Tumble.Rules.Solving;
using Tumble.Stage;

namespace Tumble.Game.Maker;

/// <summary>
/// What the solver says of the drawing, worked out on a worker while the player draws: a change waits
/// for a short pause (so a stroke is solved once, at its end), cancels the solve of the drawing before
/// it, and the frame only looks at whether the answer is in. The solve is bounded, so a huge drawing
/// gets its own line rather than a worker busy for minutes.
/// </summary>
public sealed class LiveVerdict(Func<int, TileRule?> rules)
{
    public const string Working = "Still working…";
    public const string TooLarge = "Too large to prove quickly";
    /// <summary>How long the drawing must stay as it is before it is solved.</summary>
    public const float Pause = 0.25f;
    public static readonly SolveLimits Limits = new(2_000_000, TimeSpan.FromSeconds(3));

    private string? _waiting;
    private int _offsetX, _offsetY;
    private float _changedAt;
    private CancellationTokenSource? _cancel;
    private Task<Answer>? _solving;

    /// <summary>A verdict: its line and whether the stage can be cleared (null while that is not known).</summary>
    public readonly record struct Answer(string Line, bool? Clearable);

    /// <summary>The verdict to show now.</summary>
    public Answer Now { get; private set; } = new(Working, null);

    /// <summary>The solve under way, if any (tests wait on it).</summary>
    public Task? Solving => _solving;

    /// <summary>
    /// The drawing changed to <paramref name="text"/>, whose cell (0, 0) is editor cell
    /// (<paramref name="offsetX"/>, <paramref name="offsetY"/>); the solve of the one before is called off.
    /// </summary>
    public void Changed(string text, int offsetX, int offsetY, float now)
    {
        Stop();
        (_waiting, _offsetX, _offsetY, _changedAt) = (text, offsetX, offsetY, now);
        Now = new(Working, null);
    }

    /// <summary>Nothing to solve: the drawing is no stage to clear (the static verdict says why).</summary>
    public void Stop()
    {
        _cancel?.Cancel();
        _cancel?.Dispose();
        _cancel = null;
        _solving = null;
        _waiting = null;
    }

    /// <summary>Once a frame: starts the solve after the pause and takes its answer when it is in. True when the line changed.</summary>
    public bool Tick(float now)
    {
        if (_waiting != null && now - _changedAt >= Pause)
        {
            _cancel = new CancellationTokenSource();
            var (text, x, y, token) = (_waiting, _offsetX, _offsetY, _cancel.Token);
            _waiting = null;
            _solving = Task.Run(() => Solve(text, x, y, rules, token), token);
        }
        if (_solving is not { IsCompleted: true } done) return false;
        _solving = null;
        if (!done.IsCompletedSuccessfully) return false;
        Now = done.Result;
        return true;
    }

    /// <summary>The verdict on one stage text, from the solver; <paramref name="offsetX"/>, <paramref name="offsetY"/> turn its cells into the editor's.</summary>
    public static Answer Solve(string text, int offsetX, int offsetY, Func<int, TileRule?> rules, CancellationToken cancel = default)
    {
        if (!StageText.Parse(text, rules, out var stage, out var error)) return new("Not playable: " + error, false);
        var board = new StageBoard(stage, rules);
        if (DiePose.FromFaces(stage.UpperFace, stage.FrontFace) < 0) return new("Not playable: the start faces are no pose of the die", false);
        if (new BoardState(board).WordBits > StageSolver.MaxStateBits) return new(TooLarge, null);
        var solution = new StageSolver(rules).SolveWithin(stage, Limits with { Cancel = cancel });
        if (solution == null) return new(TooLarge, null);
        if (!solution.Clearable) return new(string.Create(CultureInfo.InvariantCulture, $"No way to the goal in {Flicks(solution.FlicksAllowed)}"), false);
        return new(ClearLine(solution, board, offsetX, offsetY), true);
    }

    private static string ClearLine(Solution solution, StageBoard board, int offsetX, int offsetY)
    {
        string line = string.Create(CultureInfo.InvariantCulture, $"Clearable in {Flicks(solution.FewestFlicks)}, par {solution.FinalScore}");
        if (solution.StarsOnBoard == 0) return line;
        if (solution.AllStarsReachable) return line + ", all stars";
        var outOfReach = new List<string>();
        for (int cell = 0; cell < board.Cells; cell++)
            if (board.StarBit[cell] != 0 && (board.StarBit[cell] & solution.StarsInSomeClear) == 0)
                outOfReach.Add(string.Create(CultureInfo.InvariantCulture, $"{offsetX + cell % board.Width},{offsetY + cell / board.Width}"));
        if (outOfReach.Count == 0)
            return line + string.Create(CultureInfo.InvariantCulture, $", at most {solution.MostStarsInAClear} of {solution.StarsOnBoard} stars in one clear");
        return line + (outOfReach.Count == 1 ? ", the star at cell " : ", the stars at cells ") + string.Join(" and ", outOfReach) + " out of reach";
    }

    private static string Flicks(int n) => n == 1 ? "1 flick" : string.Create(CultureInfo.InvariantCulture, $"{n} flicks");
}
