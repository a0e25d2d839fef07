using System.Globalization;

namespace Tumble.Engine;

/// <summary>
/// The decimal text of whole numbers for labels that count (points, coins). The small numbers are
/// made once, up front, so a counter that changes during play allocates nothing.
/// </summary>
public static class NumberText
{
    /// <summary>Numbers from 0 up to this (exclusive) are made once; others are formatted each time.</summary>
    public const int Cached = 1024;

    private static readonly string[] Texts = MakeTexts();

    public static string Of(int value) => (uint)value < Cached ? Texts[value] : Format(value);

    private static string[] MakeTexts()
    {
        var texts = new string[Cached];
        for (int i = 0; i < texts.Length; i++) texts[i] = Format(i);
        return texts;
    }

    private static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);
}
