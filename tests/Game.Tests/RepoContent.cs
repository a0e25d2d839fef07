using System.Collections.Concurrent;
using Tumble.Engine;

namespace Tumble.Game.Tests;

/// <summary>The repository's content folder, found by walking up from the test assembly.</summary>
public static class RepoContent
{
    public static string Folder { get; } = Find();

    /// <summary>The game's own loader over the shipped content, decoded once for all the worlds of the test run.</summary>
    public static IAssetLoader Loader(Log log) => new SharedContent(log);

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

/// <summary>
/// The shipped content as one world's loader gives it, each file decoded once per test run: the files
/// do not change while tests run, and decoding them was most of what building a scene cost. What does
/// not load is asked of a loader of the world's own, so that its log line reaches that world's log.
/// </summary>
internal sealed class SharedContent(Log log) : IAssetLoader
{
    private static readonly ConcurrentDictionary<(string Path, string Kind), Lazy<object?>> Decoded = new();
    private readonly ContentAssetLoader _own = new(RepoContent.Folder, log);

    public TextAsset? LoadText(string path) => Shared(path, "text", l => l.LoadText(path)) ?? _own.LoadText(path);
    public bool HasText(string path) => _own.HasText(path);
    public Mesh? LoadMesh(string path) => Shared(path, "mesh", l => Ready(l.LoadMesh(path))) ?? _own.LoadMesh(path);
    public Texture? LoadTexture(string path) => Shared(path, "texture", l => l.LoadTexture(path)) ?? _own.LoadTexture(path);
    public Sprite? LoadSprite(string path) => Shared(path, "sprite", l => l.LoadSprite(path)) ?? _own.LoadSprite(path);
    public AudioClip? LoadAudio(string path) => Shared(path, "audio", l => l.LoadAudio(path)) ?? _own.LoadAudio(path);

    /// <summary>Nothing to let go: the decoded files stay for the other worlds.</summary>
    public void Release(string path) { }

    // Each decode has a loader of its own, so decodes on several test threads never share one.
    private static T? Shared<T>(string path, string kind, Func<ContentAssetLoader, T?> load) where T : class =>
        (T?)Decoded.GetOrAdd((path, kind), _ => new Lazy<object?>(() => load(new ContentAssetLoader(RepoContent.Folder, new Log())))).Value;

    // Worlds on other threads read a shared mesh's bounds; worked out here, before any of them sees it.
    private static Mesh? Ready(Mesh? mesh)
    {
        _ = mesh?.Bounds;
        return mesh;
    }
}
