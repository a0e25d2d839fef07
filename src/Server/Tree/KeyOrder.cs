using System.Globalization;
using System.Numerics;

namespace Tumble.Server.Tree;

/// <summary>
/// The order of children: keys that are decimal integers first, compared as numbers, then the others
/// compared as text (ordinal), so "s100" sits between "s10" and "s11" and "9" before "10".
/// </summary>
public sealed class KeyOrder : IComparer<string>
{
    public static readonly KeyOrder Instance = new();

    public int Compare(string? x, string? y)
    {
        ArgumentNullException.ThrowIfNull(x);
        ArgumentNullException.ThrowIfNull(y);
        bool xNumber = TryInteger(x, out var xValue), yNumber = TryInteger(y, out var yValue);
        if (xNumber && yNumber)
        {
            int byValue = xValue.CompareTo(yValue);
            return byValue != 0 ? byValue : string.CompareOrdinal(x, y);
        }
        if (xNumber) return -1;
        if (yNumber) return 1;
        return string.CompareOrdinal(x, y);
    }

    /// <summary>A decimal integer key: an optional minus sign and digits, no leading zeros (except "0").</summary>
    private static bool TryInteger(string key, out BigInteger value)
    {
        value = default;
        var digits = key.StartsWith('-') ? key.AsSpan(1) : key.AsSpan();
        if (digits.Length == 0 || (digits.Length > 1 && digits[0] == '0')) return false;
        foreach (char c in digits)
            if (!char.IsAsciiDigit(c)) return false;
        return BigInteger.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}
