namespace Tumble.ContentGen;

public sealed record GeneratedFile(string Path, string Description, byte[] Bytes);

/// <summary>Everything the generator produces, keyed by path relative to content/, in a stable order.</summary>
public sealed class ContentSet
{
    /// <summary>Folders under content/ that belong to the generator.</summary>
    public static readonly string[] OwnedFolders = ["mesh", "tex", "sprite", "sound", "icon"];

    private readonly SortedDictionary<string, GeneratedFile> _files = new(StringComparer.Ordinal);

    public IEnumerable<GeneratedFile> Files => _files.Values;

    public void Add(string path, string description, byte[] bytes)
    {
        if (!_files.TryAdd(path, new GeneratedFile(path, description, bytes)))
            throw new InvalidOperationException($"{path} is generated twice");
    }

    /// <summary>Writes files whose bytes changed; returns how many were written.</summary>
    public int WriteTo(string contentDir)
    {
        int written = 0;
        foreach (var f in Files)
        {
            string full = Full(contentDir, f.Path);
            if (File.Exists(full) && File.ReadAllBytes(full).AsSpan().SequenceEqual(f.Bytes))
                continue;
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, f.Bytes);
            written++;
        }
        return written;
    }

    /// <summary>Paths that are missing or differ on disk.</summary>
    public List<string> Differences(string contentDir) =>
        [.. Files.Where(f =>
        {
            string full = Full(contentDir, f.Path);
            return !File.Exists(full) || !File.ReadAllBytes(full).AsSpan().SequenceEqual(f.Bytes);
        }).Select(f => f.Path)];

    /// <summary>Files in the generator's folders that it no longer produces (left over from renames).</summary>
    public List<string> Strays(string contentDir)
    {
        var strays = new List<string>();
        foreach (var folder in OwnedFolders)
        {
            string dir = Path.Combine(contentDir, folder);
            if (!Directory.Exists(dir))
                continue;
            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(contentDir, file).Replace('\\', '/');
                if (!_files.ContainsKey(rel))
                    strays.Add(rel);
            }
        }
        strays.Sort(StringComparer.Ordinal);
        return strays;
    }

    private static string Full(string contentDir, string rel) => Path.Combine(contentDir, rel.Replace('/', Path.DirectorySeparatorChar));
}
