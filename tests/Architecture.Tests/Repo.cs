namespace Tumble.Architecture.Tests;

internal static class Repo
{
    /// <summary>The folder that holds Tumble.slnx, found upward from the test's output folder.</summary>
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tumble.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Tumble.slnx not found above " + AppContext.BaseDirectory);
    }
}
