using Tumble.Stage;
using static Tumble.Stage.TileRule;

namespace Tumble.Rules;

/// <summary>
/// The fixed half of a stage as the rules see it: the kind of every cell, the start cell and pose, the
/// flicks allowed, and which state bit each switch, switch block and one-shot switch answers to. What a
/// try changes lives in <see cref="BoardState"/>. Cells are numbered y × Width + x.
/// </summary>
public sealed class StageBoard
{
    private readonly TileRule[] _rules;
    private readonly int[] _parityBit;   // switches, one-shots and blocks: the bit of their switch number, or -1
    private readonly int[] _oneShot;     // one-shots: their own number from 0, or -1
    private readonly Dictionary<int, int> _switchBits;

    public StageBoard(StageText stage, Func<int, TileRule?> catalogue)
    {
        Width = stage.Width;
        Height = stage.Height;
        Hash = StageHash.Of(stage);
        FlicksAllowed = stage.DiceCount;
        int pose = DiePose.FromFaces(stage.UpperFace, stage.FrontFace);
        HeaderPoseValid = pose >= 0;
        // Faces that are no pose start the die as it stands before any stage: 1 on top, 2 to the front.
        StartPose = HeaderPoseValid ? pose : DiePose.FromFaces(1, 2);
        StartCell = stage.StartY * Width + stage.StartX;
        int cells = Width * Height;
        _rules = new TileRule[cells];
        _parityBit = new int[cells];
        _oneShot = new int[cells];
        StarBit = new int[cells];
        var switchBits = new Dictionary<int, int>();
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var rule = catalogue(stage.Rows[y][x]) ?? throw new ArgumentException($"no tile kind {stage.Rows[y][x]}", nameof(catalogue));
                _rules[y * Width + x] = rule;
                if ((rule.Type is MovableType.Switch or MovableType.SwitchOnce || rule.IsSwitchBlock) && !switchBits.ContainsKey(rule.SwitchNo))
                    switchBits[rule.SwitchNo] = switchBits.Count;
            }
        int oneShots = 0;
        for (int i = 0; i < cells; i++)
        {
            var rule = _rules[i];
            bool switched = rule.Type is MovableType.Switch or MovableType.SwitchOnce || rule.IsSwitchBlock;
            _parityBit[i] = switched && switchBits.TryGetValue(rule.SwitchNo, out int bit) ? bit : -1;
            _oneShot[i] = rule.Type == MovableType.SwitchOnce ? oneShots++ : -1;
            StarBit[i] = rule.Type == MovableType.Star ? EStageClearFlag.MaskStarFlags(rule.SwitchNo) : 0;
            StarsOnBoard |= StarBit[i];
        }
        SwitchNumbers = switchBits.Count;
        _switchBits = switchBits;
        OneShots = oneShots;
        OneShotCells = new int[oneShots];
        for (int i = 0; i < cells; i++)
            if (_oneShot[i] >= 0) OneShotCells[_oneShot[i]] = i;
    }

    /// <summary>Reads a stage text into a board; false with the reader's message.</summary>
    public static bool TryRead(string text, Func<int, TileRule?> catalogue, out StageBoard? board, out string error)
    {
        board = null;
        if (!StageText.Parse(text, catalogue, out var stage, out error)) return false;
        board = new StageBoard(stage, catalogue);
        return true;
    }

    /// <summary>The stage's <see cref="StageHash"/>, which runs name it by.</summary>
    public string Hash { get; }
    public int Width { get; }
    public int Height { get; }
    public int Cells => Width * Height;
    public int StartCell { get; }
    public int StartPose { get; }
    /// <summary>The header's faces name a pose of the die (otherwise the start pose is 1 on top, 2 to the front).</summary>
    public bool HeaderPoseValid { get; }
    public int FlicksAllowed { get; }
    /// <summary>How many switch numbers the board's switches and blocks use; each has a parity bit.</summary>
    public int SwitchNumbers { get; }
    public int OneShots { get; }
    /// <summary>The cell of each one-shot switch by its number.</summary>
    internal int[] OneShotCells { get; }
    /// <summary>The star bit a cell adds to the star set, 0 for other cells.</summary>
    public int[] StarBit { get; }
    /// <summary>Every star bit some cell carries.</summary>
    public int StarsOnBoard { get; }

    public int Cell(int x, int y) => y * Width + x;

    public bool OnBoard(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height;

    public TileRule Rule(int cell) => _rules[cell];

    public bool IsGoal(int cell) => _rules[cell].Type == MovableType.Goal;

    public bool IsCoin(int cell) => _rules[cell].Type == MovableType.Coin;

    internal int ParityBit(int cell) => _parityBit[cell];

    /// <summary>The parity bit of a switch number, or −1 when no switch or block of the board has it.</summary>
    internal int ParityBitOf(int switchNo) => _switchBits.TryGetValue(switchNo, out int bit) ? bit : -1;

    internal int OneShot(int cell) => _oneShot[cell];
}
