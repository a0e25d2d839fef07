using System.Security.Cryptography;

namespace Tumble.Server.Accounts;

/// <summary>The name the leaderboard and the best runs show for an account.</summary>
public static class DisplayNames
{
    public const int MaxLength = 20;
    private const string DefaultPrefix = "Player";
    private const string DefaultChars = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    /// <summary>"Player" and four random letters or digits (none that read alike).</summary>
    public static string NewDefault() => DefaultPrefix + new string(RandomNumberGenerator.GetItems<char>(DefaultChars, 4));

    /// <summary>Null when <paramref name="name"/> (already trimmed) may be shown, else why not.</summary>
    public static string? Refusal(string name)
    {
        if (name.Length is 0 or > MaxLength) return $"a display name has 1 to {MaxLength} characters";
        foreach (char c in name)
            if (!char.IsLetterOrDigit(c) && c is not (' ' or '-' or '_' or '.' or '\''))
                return "a display name holds letters, digits, spaces and - _ . ' only";
        return null;
    }
}
