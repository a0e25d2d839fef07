using Tumble.Stage;
using static Tumble.Stage.TileRule;

namespace Tumble.Rules;

/// <summary>What entering a cell did.</summary>
public enum TileEffectKind
{
    None,
    /// <summary>A switch toggled every block of its number.</summary>
    Switch,
    /// <summary>A one-shot switch toggled its blocks and is used up.</summary>
    SwitchOnce,
    /// <summary>A star was taken.</summary>
    Star,
    /// <summary>A coin was taken.</summary>
    Coin,
}

/// <summary>The effect of entering one cell: its kind and the switch number toggled or the star bit taken.</summary>
public readonly record struct TileEffect(TileEffectKind Kind, int Number)
{
    public static readonly TileEffect None = new(TileEffectKind.None, 0);
}

/// <summary>
/// The changing half of a board during a try: one parity bit per switch number (blocks of that number are
/// flipped while it is set) and the cells whose item or one-shot switch has been taken. <see cref="Enter"/>
/// is the one place where a cell acts on the die's arrival: the play scene, a replay and the solver all go
/// through it.
/// </summary>
public sealed class BoardState
{
    private readonly bool[] _taken;

    public BoardState(StageBoard board)
    {
        Board = board;
        _taken = new bool[board.Cells];
    }

    public StageBoard Board { get; }
    /// <summary>One bit per switch number, in the board's order of them: set while its blocks stand flipped.</summary>
    public int Parity { get; private set; }

    /// <summary>Back to the start of a try: no switch pressed, nothing taken.</summary>
    public void Reset()
    {
        Parity = 0;
        Array.Clear(_taken);
    }

    /// <summary>The item of the cell has been taken, or its one-shot switch used.</summary>
    public bool Taken(int cell) => _taken[cell];

    public bool IsGoal(int cell) => Board.IsGoal(cell);

    /// <summary>Switch blocks are passable only while lowered; everything else as its kind says.</summary>
    public bool IsMovable(int cell) => IsMovable(Board.Rule(cell), cell);

    /// <summary>Whether a cell of kind <paramref name="rule"/> at <paramref name="cell"/> can be entered now (a board shown with other kinds asks so).</summary>
    public bool IsMovable(TileRule rule, int cell) => rule.IsSwitchBlock ? IsLowered(cell) : rule.Movable;

    /// <summary>A switch block stands lowered: a lowered one unflipped or a raised one flipped.</summary>
    public bool IsLowered(int cell)
    {
        var rule = Board.Rule(cell);
        if (!rule.IsSwitchBlock) return false;
        int bit = Board.ParityBit(cell);
        bool flipped = bit >= 0 && (Parity >> bit & 1) != 0;
        return rule.Type == MovableType.SwitchBlockN != flipped;
    }

    /// <summary>
    /// The die has entered the cell: a switch toggles its blocks every time; a one-shot switch, a star and
    /// a coin act once and are then taken.
    /// </summary>
    public TileEffect Enter(int cell)
    {
        var rule = Board.Rule(cell);
        if (_taken[cell]) return TileEffect.None;
        switch (rule.Type)
        {
            case MovableType.Switch:
                Toggle(cell);
                return new TileEffect(TileEffectKind.Switch, rule.SwitchNo);
            case MovableType.SwitchOnce:
                _taken[cell] = true;
                Toggle(cell);
                return new TileEffect(TileEffectKind.SwitchOnce, rule.SwitchNo);
            case MovableType.Star:
                _taken[cell] = true;
                return new TileEffect(TileEffectKind.Star, rule.SwitchNo);
            case MovableType.Coin:
                _taken[cell] = true;
                return new TileEffect(TileEffectKind.Coin, 0);
            default:
                return TileEffect.None;
        }
    }

    private void Toggle(int cell)
    {
        int bit = Board.ParityBit(cell);
        if (bit >= 0) Parity ^= 1 << bit;
    }

    /// <summary>Flips every block of the switch number, as a press of its switch does.</summary>
    public void Press(int switchNo)
    {
        int bit = Board.ParityBitOf(switchNo);
        if (bit >= 0) Parity ^= 1 << bit;
    }

    /// <summary>How many bits <see cref="Word"/> takes: a parity bit per switch number and a used bit per one-shot switch.</summary>
    public int WordBits => Board.SwitchNumbers + Board.OneShots;

    /// <summary>
    /// The state that decides what later rolls can do, as one word (the parity bits, then a used bit per
    /// one-shot switch); valid while <see cref="WordBits"/> is at most 31. Items taken are not in it.
    /// </summary>
    public int Word
    {
        get
        {
            int word = Parity;
            var oneShots = Board.OneShotCells;
            for (int i = 0; i < oneShots.Length; i++)
                if (_taken[oneShots[i]]) word |= 1 << (Board.SwitchNumbers + i);
            return word;
        }
    }

    /// <summary>Puts back the state of a <see cref="Word"/>; which stars and coins are taken stays as it is.</summary>
    public void Load(int word)
    {
        Parity = word & ((1 << Board.SwitchNumbers) - 1);
        var oneShots = Board.OneShotCells;
        for (int i = 0; i < oneShots.Length; i++)
            _taken[oneShots[i]] = (word >> (Board.SwitchNumbers + i) & 1) != 0;
    }

    public bool SameAs(BoardState other) => Parity == other.Parity && _taken.AsSpan().SequenceEqual(other._taken);

    /// <summary>Copies another state of the same board into this one.</summary>
    public void CopyFrom(BoardState other)
    {
        Parity = other.Parity;
        other._taken.AsSpan().CopyTo(_taken);
    }
}
