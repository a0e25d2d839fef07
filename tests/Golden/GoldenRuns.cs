using System.Globalization;
using System.Numerics;
using System.Text;

namespace Tumble.Tests.Golden;

/// <summary>
/// The golden table of tries (shared by the play scene's tests and the rules' own): per line a stage, its flicks (design, direction, power as its exact bits)
/// and what the play scene made of each flick and of the try. It was recorded from the play scene before
/// the rules moved out of it, and both the play scene and the rules alone must give it again.
/// A line: <c>s05 | 0 +x 40533333 ; 7 -z 3f800000 | 3 4,2 Blocked 5 5 1 0 4 Stop1st ; ... | Result 120 3 2311 57</c>
/// </summary>
public static class GoldenRuns
{
    public static string Root { get; } = FindRoot();
    public static string File { get; } = Path.Combine(Root, "tests", "Golden", "runs.txt");

    /// <summary>The text of shipped stage <paramref name="stage"/>.</summary>
    public static string StageText(int stage) =>
        System.IO.File.ReadAllText(Path.Combine(Root, "content", string.Create(CultureInfo.InvariantCulture, $"s{stage:D2}.txt")));

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (System.IO.File.Exists(Path.Combine(dir.FullName, "Tumble.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("No Tumble.slnx above " + AppContext.BaseDirectory);
    }

    public static readonly string[] DirectionNames = ["+x", "-x", "+z", "-z"];

    public static Vector3 Direction(int index) => index switch
    {
        0 => Vector3.UnitX,
        1 => -Vector3.UnitX,
        2 => Vector3.UnitZ,
        _ => -Vector3.UnitZ,
    };

    /// <summary>One flick as asked for: the design, the direction's index and the power.</summary>
    public readonly record struct Flick(int Design, int Direction, float Power)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{Design} {DirectionNames[Direction]} {BitConverter.SingleToUInt32Bits(Power):x8}");

        public static Flick Parse(string text)
        {
            var parts = text.Trim().Split(' ');
            return new Flick(int.Parse(parts[0], CultureInfo.InvariantCulture), Array.IndexOf(DirectionNames, parts[1]),
                BitConverter.UInt32BitsToSingle(uint.Parse(parts[2], NumberStyles.HexNumber, CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>What one flick did: cells entered, rest cell, why it stopped, the face read there and the try's numbers after it.</summary>
    public readonly record struct FlickResult(int Steps, int X, int Y, string Reason, int Face, int Points, int Stars, int Coins, int FlicksLeft, string Mode)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{Steps} {X},{Y} {Reason} {Face} {Points} {Stars} {Coins} {FlicksLeft} {Mode}");

        public static FlickResult Parse(string text)
        {
            var p = text.Trim().Split(' ');
            var cell = p[1].Split(',');
            int I(string s) => int.Parse(s, CultureInfo.InvariantCulture);
            return new FlickResult(I(p[0]), I(cell[0]), I(cell[1]), p[2], I(p[3]), I(p[4]), I(p[5]), I(p[6]), I(p[7]), p[8]);
        }
    }

    /// <summary>How the try ended: the flow's mode, the final points (0 without a clear), the coins of the try, the saved status word and coin total.</summary>
    public readonly record struct End(string Mode, int FinalPoints, int Coins, int Status, int CoinTotal)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Mode} {FinalPoints} {Coins} {Status} {CoinTotal}");

        public static End Parse(string text)
        {
            var p = text.Trim().Split(' ');
            int I(string s) => int.Parse(s, CultureInfo.InvariantCulture);
            return new End(p[0], I(p[1]), I(p[2]), I(p[3]), I(p[4]));
        }
    }

    public sealed record Try(int Stage, IReadOnlyList<Flick> Flicks, IReadOnlyList<FlickResult> Results, End End)
    {
        public override string ToString()
        {
            var line = new StringBuilder();
            line.Append(CultureInfo.InvariantCulture, $"s{Stage:D2} | ");
            line.AppendJoin(" ; ", Flicks).Append(" | ").AppendJoin(" ; ", Results).Append(" | ").Append(End);
            return line.ToString();
        }

        public static Try Parse(string line)
        {
            var parts = line.Split('|');
            static string[] Items(string s) => s.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            return new Try(int.Parse(parts[0].Trim()[1..], CultureInfo.InvariantCulture),
                Items(parts[1]).Select(Flick.Parse).ToArray(), Items(parts[2]).Select(FlickResult.Parse).ToArray(), End.Parse(parts[3]));
        }
    }

    public static IReadOnlyList<Try> Load() =>
        System.IO.File.ReadLines(File).Where(l => l.Length > 0 && l[0] != '#').Select(Try.Parse).ToArray();

    /// <summary>
    /// The flicks of a seeded random try: any design (the stop-step dice and design 7 more often than their
    /// share), any direction, powers over the whole range, from the weakest to the strongest.
    /// </summary>
    public static (int Stage, List<Flick> Flicks) RandomTry(int seed, int stages, Func<int, int> flicksOf)
    {
        var random = new Random(seed);
        int stage = 1 + random.Next(stages);
        var flicks = new List<Flick>();
        int count = flicksOf(stage) * 3 + 2;
        for (int i = 0; i < count; i++)
        {
            int design = random.Next(10) switch
            {
                < 4 => 0,
                < 6 => 1 + random.Next(6),
                < 8 => 7,
                _ => 8 + random.Next(11),
            };
            float power = random.Next(10) switch
            {
                0 => 5f,
                1 => 0.05f + random.NextSingle() * 2.2f,
                _ => 0.01f + random.NextSingle() * 4.99f,
            };
            flicks.Add(new Flick(design, random.Next(4), power));
        }
        return (stage, flicks);
    }
}
