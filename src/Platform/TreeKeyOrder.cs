namespace Tumble.Platform;

/// <summary>
/// The order of children in the tree database: keys that are decimal integers first, compared as
/// numbers, then the others compared as text (so "s100" sits between "s10" and "s11").
/// </summary>
public sealed class TreeKeyOrder : IComparer<string>
{
    public static readonly TreeKeyOrder Instance = new();

    public int Compare(string? a, string? b)
    {
        a ??= "";
        b ??= "";
        bool aNumber = IsNumber(a), bNumber = IsNumber(b);
        if (aNumber != bNumber) return aNumber ? -1 : 1;
        if (!aNumber) return string.CompareOrdinal(a, b);
        // Whole numbers of any length: fewer significant digits is smaller, then digit by digit.
        var x = a.AsSpan().TrimStart('0');
        var y = b.AsSpan().TrimStart('0');
        if (x.Length != y.Length) return x.Length.CompareTo(y.Length);
        int byDigits = x.SequenceCompareTo(y);
        return byDigits != 0 ? byDigits : string.CompareOrdinal(a, b);
    }

    private static bool IsNumber(string key)
    {
        if (key.Length == 0) return false;
        foreach (char c in key)
            if (c is < '0' or > '9') return false;
        return true;
    }
}
