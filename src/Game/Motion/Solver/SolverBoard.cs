using System.Numerics;
using Tumble.Stage;
using static Tumble.Stage.TileRule;

namespace Tumble.Game.Motion.Solver;

/// <summary>
/// A stage board in the solver's terms: fixed cell kinds, plus a small state word of the things a roll
/// can change (one parity bit per switch number, one used bit per one-shot switch). Answers the roll's
/// board questions for the current state word and applies the tile effects of every cell entered, as
/// the stage flow does, so that a roll that crosses a switch sees the blocks move.
/// </summary>
internal sealed class SolverBoard : IRollBoard, IRollEvents
{
    /// <summary>The most state bits a board may have (the reach cache has 2^bits entries per cell and direction).</summary>
    public const int MaxStateBits = 16;

    private readonly TileRule[] _rules;
    private readonly int[] _parityBit;   // switches, one-shots and blocks: the bit of their switch number, or -1
    private readonly int[] _usedBit;     // one-shots: their own used bit, or -1

    public SolverBoard(StageText stage, Func<int, TileRule?> catalogue)
    {
        Width = stage.Width;
        Height = stage.Height;
        int cells = Width * Height;
        _rules = new TileRule[cells];
        _parityBit = new int[cells];
        _usedBit = new int[cells];
        StarBit = new int[cells];
        var switchBits = new Dictionary<int, int>();
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var rule = catalogue(stage.Rows[y][x])!;
                _rules[y * Width + x] = rule;
                if (rule.Type is MovableType.Switch or MovableType.SwitchOnce && !switchBits.ContainsKey(rule.SwitchNo))
                    switchBits[rule.SwitchNo] = switchBits.Count;
            }
        int oneShots = 0;
        for (int i = 0; i < cells; i++)
        {
            var rule = _rules[i];
            bool switched = rule.Type is MovableType.Switch or MovableType.SwitchOnce || rule.IsSwitchBlock;
            _parityBit[i] = switched && switchBits.TryGetValue(rule.SwitchNo, out int bit) ? bit : -1;
            _usedBit[i] = rule.Type == MovableType.SwitchOnce ? switchBits.Count + oneShots++ : -1;
            StarBit[i] = rule.Type == MovableType.Star ? EStageClearFlag.MaskStarFlags(rule.SwitchNo) : 0;
            StarsOnBoard |= StarBit[i];
        }
        StateBits = switchBits.Count + oneShots;
        if (StateBits > MaxStateBits)
            throw new NotSupportedException($"the board has {switchBits.Count} switch numbers and {oneShots} one-shot switches; the solver takes at most {MaxStateBits} together");
        Start = stage.StartY * Width + stage.StartX;
    }

    public int Width { get; }
    public int Height { get; }
    public int Start { get; }
    public int StateBits { get; }
    /// <summary>The star bit a cell adds to the star set, 0 for other cells.</summary>
    public int[] StarBit { get; }
    /// <summary>Every star bit some cell carries.</summary>
    public int StarsOnBoard { get; }

    /// <summary>The state word that the roll's questions and effects use; effects change it in place.</summary>
    public int State;
    /// <summary>Cells entered since the last reset.</summary>
    public int Entered;

    public bool IsGoal(int cell) => _rules[cell].Type == MovableType.Goal;

    public bool IsCoin(int cell) => _rules[cell].Type == MovableType.Coin;

    public bool IsMovable(int cell, int state)
    {
        var rule = _rules[cell];
        if (!rule.IsSwitchBlock) return rule.Movable;
        bool down = rule.Type == MovableType.SwitchBlockN;
        int bit = _parityBit[cell];
        return bit >= 0 && (state >> bit & 1) != 0 ? !down : down;
    }

    /// <summary>The state word after the die has entered <paramref name="cell"/>: a switch toggles its blocks every
    /// time, a one-shot switch once. Stars and coins change no block and are counted by the search.</summary>
    public int AfterEntering(int cell, int state)
    {
        var type = _rules[cell].Type;
        if (type == MovableType.Switch) return state ^ 1 << _parityBit[cell];
        if (type != MovableType.SwitchOnce) return state;
        int used = 1 << _usedBit[cell];
        return (state & used) != 0 ? state : (state | used) ^ 1 << _parityBit[cell];
    }

    public int Cell(iVector2 c) => c.y * Width + c.x;

    private bool OnBoard(iVector2 c) => c.x >= 0 && c.y >= 0 && c.x < Width && c.y < Height;

    bool IRollBoard.IsGoal(iVector2 cell) => OnBoard(cell) && IsGoal(Cell(cell));

    bool IRollBoard.IsMovable(iVector2 cell) => OnBoard(cell) && IsMovable(Cell(cell), State);

    void IRollEvents.EnteredCell(iVector2 cell)
    {
        Entered++;
        State = AfterEntering(Cell(cell), State);
    }

    public Vector3 Position(int cell) => new(cell % Width, 0, cell / Width);
}
