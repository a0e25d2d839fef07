namespace Tumble.Game.Tests;

/// <summary>The repository's content folder, found by walking up from the test assembly.</summary>
public static class RepoContent
{
    public static string Folder { get; } = Find();

    /// <summary>The shipped stage texts s01, s02, … as text assets by their asset path.</summary>
    public static TextAssets Stages()
    {
        var assets = new TextAssets();
        foreach (var file in StageFiles()) assets.Add(Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));
        return assets;
    }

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
