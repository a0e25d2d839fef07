namespace Tumble.Engine;

/// <summary>
/// The lines of an input script as their pieces, with their 1-based numbers: LF, CR LF and CR each
/// end a line, '#' starts a comment, pieces are separated by white space, and empty lines are skipped.
/// </summary>
public static class ScriptLines
{
    public static IEnumerable<(int Number, string[] Parts)> Read(string script)
    {
        var lines = script.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n').Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > 0) yield return (n + 1, parts);
        }
    }
}
