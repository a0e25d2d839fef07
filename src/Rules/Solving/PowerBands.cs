using System.Numerics;

namespace Tumble.Rules.Solving;

/// <summary>A number of cells a flick can carry the die along an open line, and a power that does it with room to spare.</summary>
public readonly record struct LineOutcome(int Cells, float Power);

/// <summary>
/// What flick powers over (0, <see cref="DieDesigns.MaxPower"/>] do to the die along an open line from a
/// start coordinate (framed only at coordinate 0), found by rolling <see cref="RollStepper"/> itself.
/// The count of cells entered rises with the power, but not cleanly: within about 0.02 of each change
/// the slices' rounding makes it flip back and forth between the two counts, float by float. So a scan
/// gives every count a flick can reach (a jump of two between samples is searched for the one between),
/// and each count gets a power from the middle of its run that keeps the count within a margin either
/// side, safe from that zone and from how a drag rounds. The rounding of the die's position depends on
/// the coordinate and the sign of the direction, so everything is kept per start coordinate and sign
/// (both axes move alike).
/// </summary>
public sealed class PowerBands
{
    private const int ScanSteps = 50;
    /// <summary>A power for a count must give the same count this far either side.</summary>
    public const float Margin = 0.01f;
    private const float FrameTime = 0.05f;
    private const int MaxFrames = 10_000;

    private readonly RollRules _rules;
    private readonly Dictionary<int, LineOutcome[]> _byStart = new();
    private readonly RollStepper _roll = new();
    private readonly LineBoard _line = new();
    private readonly List<(float Power, int Cells)> _samples = new();

    public PowerBands(RollRules rules) => _rules = rules;

    public RollRules Rules => _rules;

    /// <summary>Every count of cells a flick can reach from <paramref name="coordinate"/> toward + or −, by rising count, with a power for each.</summary>
    public IReadOnlyList<LineOutcome> For(int coordinate, bool negative)
    {
        int key = coordinate * 2 + (negative ? 1 : 0);
        if (!_byStart.TryGetValue(key, out var outcomes)) _byStart[key] = outcomes = Find(coordinate, negative);
        return outcomes;
    }

    /// <summary>Cells entered along the open line at this power.</summary>
    public int CellsAt(int coordinate, bool negative, float power)
    {
        _roll.Begin(new Vector3(coordinate, 0, 0), negative ? -Vector3.UnitX : Vector3.UnitX, power, _rules);
        _line.Entered = 0;
        for (int frame = 0; frame < MaxFrames; frame++)
        {
            // Once the power is spent the die only settles back: no cell is entered any more.
            if (_roll.Advance(FrameTime, _line, _line) || _roll.moveMode == EMoveMode.eStopping) return _line.Entered;
        }
        throw new InvalidOperationException($"a roll of power {power} from {coordinate} never ended");
    }

    /// <summary>
    /// Two neighbouring floats in [<paramref name="low"/>, <paramref name="high"/>] between which the count
    /// changes, by bisection over the floats; low and high must give different counts.
    /// </summary>
    public (float Below, float Above) ChangeBetween(int coordinate, bool negative, float low, float high)
    {
        int cells = CellsAt(coordinate, negative, low);
        if (CellsAt(coordinate, negative, high) == cells) throw new ArgumentException("both powers give the same count");
        while (MathF.BitIncrement(low) < high)
        {
            // Positive floats are ordered like their bit patterns.
            int a = BitConverter.SingleToInt32Bits(low), b = BitConverter.SingleToInt32Bits(high);
            float middle = BitConverter.Int32BitsToSingle(a + (b - a) / 2);
            if (CellsAt(coordinate, negative, middle) == cells) low = middle;
            else high = middle;
        }
        return (low, high);
    }

    private LineOutcome[] Find(int coordinate, bool negative)
    {
        _samples.Clear();
        for (int i = 1; i <= ScanSteps; i++)
        {
            float power = DieDesigns.MaxPower * i / ScanSteps;
            int cells = CellsAt(coordinate, negative, power);
            // A count skipped between two samples lies where the count changes: bisect down to it.
            while (_samples.Count > 0 && cells > _samples[^1].Cells + 1)
            {
                var (_, above) = ChangeBetween(coordinate, negative, _samples[^1].Power, power);
                int between = CellsAt(coordinate, negative, above);
                if (between >= cells) break;
                _samples.Add((above, between));
            }
            _samples.Add((power, cells));
        }
        var outcomes = new List<LineOutcome>();
        int top = 0;
        foreach (var s in _samples) top = Math.Max(top, s.Cells);
        for (int cells = 0; cells <= top; cells++)
        {
            float? power = Steady(coordinate, negative, cells);
            if (power != null) outcomes.Add(new LineOutcome(cells, power.Value));
        }
        return outcomes.ToArray();
    }

    /// <summary>The middle sample of the count's run whose neighbours within the margin agree, or null if the count never showed.</summary>
    private float? Steady(int coordinate, bool negative, int cells)
    {
        int first = _samples.FindIndex(s => s.Cells == cells);
        if (first < 0) return null;
        int last = _samples.FindLastIndex(s => s.Cells == cells);
        float? any = null;
        for (int offset = 0; offset <= last - first; offset++)
        {
            // From the middle outward.
            int i = (first + last) / 2 + (offset % 2 == 0 ? offset / 2 : -(offset + 1) / 2);
            if (i < first || i > last || _samples[i].Cells != cells) continue;
            float power = _samples[i].Power;
            any ??= power;
            float above = MathF.Min(power + Margin, DieDesigns.MaxPower);
            if (CellsAt(coordinate, negative, power - Margin) == cells && CellsAt(coordinate, negative, above) == cells) return power;
        }
        // A count seen only inside a zone of flips: still an outcome, with the power it showed at.
        return any;
    }

    /// <summary>Open everywhere from x = 1 on, with nothing at or below x = 0 (a board's frame).</summary>
    private sealed class LineBoard : IRollBoard, IRollEvents
    {
        public int Entered;
        public bool IsGoal(int x, int y) => false;
        public bool IsMovable(int x, int y) => x >= 1;
        public void EnteredCell(int x, int y) => Entered++;
    }
}
