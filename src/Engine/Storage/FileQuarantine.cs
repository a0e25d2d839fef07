using System.Globalization;

namespace Tumble.Engine;

/// <summary>Moves an unreadable file out of the way under a new name beside it, so nothing is ever lost.</summary>
internal static class FileQuarantine
{
    /// <summary>
    /// Renames <paramref name="path"/> to "path.corrupt-yyyyMMdd-HHmmss" (a number is added when that is
    /// taken) and returns the new name. Companion files (path + suffix) that exist move along with it,
    /// keeping their suffix, so the set stays readable together.
    /// </summary>
    public static string MoveAside(string path, params string[] companionSuffixes)
    {
        string stamp = string.Create(CultureInfo.InvariantCulture, $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}");
        string aside = stamp;
        for (int n = 2; Taken(aside, companionSuffixes); n++) aside = string.Create(CultureInfo.InvariantCulture, $"{stamp}-{n}");
        File.Move(path, aside, overwrite: false);
        foreach (var suffix in companionSuffixes)
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix, overwrite: false);
        return aside;
    }

    private static bool Taken(string candidate, string[] companionSuffixes)
    {
        if (File.Exists(candidate) || Directory.Exists(candidate)) return true;
        foreach (var suffix in companionSuffixes)
            if (File.Exists(candidate + suffix)) return true;
        return false;
    }
}
