using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;

namespace Tumble.Rules;

/// <summary>
/// A try as data: the stage it was played on (by <see cref="StageHash"/>), the die's start pose and the
/// flicks that counted, each with its design, direction and exact power. Replaying it
/// (<see cref="RunReplay"/>) gives the try's result again, on any machine.
/// </summary>
public sealed record Run(string StageHash, int StartPose, IReadOnlyList<Flick> Flicks)
{
    /// <summary>The text form's first word and version.</summary>
    public const string Magic = "run1";
    /// <summary>
    /// The version of the rules a run is played under; a change that can move any outcome raises it, and a
    /// run is only ever replayed under the version it names.
    /// 1 (2027-01-02): the rules as the game has played them since its first stages.
    /// </summary>
    public const int RulesVersion = 1;
    /// <summary>More flicks than any stage allows, with room to spare.</summary>
    public const int MaxFlicks = 256;
    /// <summary>The longest text form read: far above what <see cref="MaxFlicks"/> flicks need.</summary>
    public const int MaxTextLength = 4096;

    /// <summary>
    /// The text form, one line: <c>run1 RULES HASH POSE FLICK…</c>, a flick being the design number,
    /// the direction (+x, -x, +z, -z) and the power's 32 bits in hex, as in <c>7-z3f800000</c>.
    /// </summary>
    public string ToText()
    {
        var text = new StringBuilder(80 + Flicks.Count * 14);
        text.Append(PrefixOf(StageHash)).Append(CultureInfo.InvariantCulture, $"{StartPose}");
        foreach (var flick in Flicks)
            text.Append(CultureInfo.InvariantCulture,
                $" {flick.Design}{flick.Direction.Name()}{BitConverter.SingleToUInt32Bits(flick.Power):x8}");
        return text.ToString();
    }

    /// <summary>How the text of every run of these rules on the stage with <paramref name="stageHash"/> begins, and no other run's.</summary>
    public static string PrefixOf(string stageHash) => string.Create(CultureInfo.InvariantCulture, $"{Magic} {RulesVersion} {stageHash} ");

    /// <summary>Reads a run's text form; false with what is wrong, for any text at all.</summary>
    public static bool TryParse(string? text, [NotNullWhen(true)] out Run? run, out string error)
    {
        run = null;
        if (string.IsNullOrEmpty(text)) return Fail("the run is empty", out error);
        if (text.Length > MaxTextLength) return Fail($"the run is longer than {MaxTextLength} characters", out error);
        var words = text.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length < 4) return Fail("the run is cut short: it needs a version, rules, stage hash and pose", out error);
        if (words[0] != Magic) return Fail($"not a run of this version (it starts \"{Clip(words[0])}\")", out error);
        if (words[1] != RulesVersion.ToString(CultureInfo.InvariantCulture))
            return Fail($"the run is of rules version \"{Clip(words[1])}\"; these rules are version {RulesVersion}", out error);
        if (words[2].Length != Tumble.Rules.StageHash.Length || !IsLowerHex(words[2])) return Fail("the stage hash is not 64 hex digits", out error);
        if (!int.TryParse(words[3], NumberStyles.None, CultureInfo.InvariantCulture, out int pose) || pose >= DiePose.Count)
            return Fail($"the start pose \"{Clip(words[3])}\" is not 0 to {DiePose.Count - 1}", out error);
        if (words.Length - 4 > MaxFlicks) return Fail($"the run has more than {MaxFlicks} flicks", out error);
        var flicks = new Flick[words.Length - 4];
        for (int i = 0; i < flicks.Length; i++)
        {
            if (!TryParseFlick(words[4 + i], out flicks[i]))
                return Fail($"flick {i + 1} (\"{Clip(words[4 + i])}\") is not a design, a direction and 8 hex digits of power", out error);
        }
        run = new Run(words[2], pose, flicks);
        error = "";
        return true;
    }

    private static bool TryParseFlick(string word, out Flick flick)
    {
        flick = default;
        int sign = word.IndexOfAny(['+', '-']);
        if (sign < 1 || sign > 2 || word.Length != sign + 2 + 8) return false;
        if (!int.TryParse(word.AsSpan(0, sign), NumberStyles.None, CultureInfo.InvariantCulture, out int design)) return false;
        RollDirection? direction = word.AsSpan(sign, 2) switch
        {
            "+x" => RollDirection.PlusX,
            "-x" => RollDirection.MinusX,
            "+z" => RollDirection.PlusZ,
            "-z" => RollDirection.MinusZ,
            _ => null,
        };
        var bits = word.AsSpan(sign + 2);
        if (direction == null || !IsLowerHex(bits) ||
            !uint.TryParse(bits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint power)) return false;
        flick = new Flick(design, direction.Value, BitConverter.UInt32BitsToSingle(power));
        return true;
    }

    private static bool IsLowerHex(ReadOnlySpan<char> s)
    {
        foreach (char c in s)
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

    // What a message quotes of a hostile text stays short and printable.
    private static string Clip(string word)
    {
        var clipped = word.Length > 16 ? word[..16] + "…" : word;
        return string.Concat(clipped.Select(c => char.IsControl(c) ? '?' : c));
    }

    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }
}
