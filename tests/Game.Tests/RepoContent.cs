using Tumble.Engine;

namespace Tumble.Game.Tests;

/// <summary>The repository's content folder, found by walking up from the test assembly.</summary>
public static class RepoContent
{
    public static string Folder { get; } = Find();

    /// <summary>The game's own loader over the shipped content.</summary>
    public static IAssetLoader Loader(Log log) => new ContentAssetLoader(Folder, log);

    public static IEnumerable<string> StageFiles() => Directory.GetFiles(Folder, "s*.txt").Order(StringComparer.Ordinal);

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tumble.slnx"))) return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("No Tumble.slnx above " + AppContext.BaseDirectory);
    }
}
