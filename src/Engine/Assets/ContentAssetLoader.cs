/*
 * Turns a content path into a decoded asset, reading the disk only when the cache has no entry.
 * Text, meshes, textures and audio share one route: look in the cache, resolve the path to a file
 * under the root, read its bytes, decode them, then store the result. Sprites are built on top of
 * the texture route and cached separately. Failures come back as null and are remembered only to
 * keep the log quiet, so a later call tries the file again.
 */
using System.Text;
using StbImageSharp;

namespace Tumble.Engine;

/// <summary>
/// Loads assets from the content folder by path without extension ('/' separated); the call picks the
/// extension: text .txt, mesh .obj, texture and sprite .png, audio .wav. Loaded assets are cached by
/// path until <see cref="Release"/>. A missing, unreadable or corrupt file, or a path outside the
/// content folder, loads as null with one log line per path.
/// </summary>
public sealed class ContentAssetLoader : IAssetLoader
{
    private enum Kind { Text, Mesh, Texture, Sprite, Audio }

    private static readonly Kind[] Kinds = Enum.GetValues<Kind>();
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly string _root;
    private readonly Log _log;
    /// <summary>
    /// The kind is part of the key because one path can hold several assets at once, such as a
    /// texture and the sprite made from it.
    /// </summary>
    private readonly Dictionary<(string Path, Kind Kind), object> _cache = new();
    private readonly HashSet<(string Path, Kind Kind)> _reported = new();

    public ContentAssetLoader(string contentRoot, Log log)
    {
        // The root ends in exactly one separator, so the prefix test in Resolve cannot take a
        // sibling for the root: "/game/content/" does not match "/game/content2/a.txt".
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot)) + Path.DirectorySeparatorChar;
        _log = log;
    }

    public TextAsset? LoadText(string path) => Load(path, Kind.Text, ".txt", static (name, bytes) => new TextAsset(name, DecodeText(bytes)));

    /// <summary>
    /// Checks the disk without reading, caching or logging; a path that Resolve rejects gives
    /// false.
    /// </summary>
    public bool HasText(string path)
    {
        var file = Resolve(path, ".txt");
        return file != null && File.Exists(file);
    }

    public Mesh? LoadMesh(string path) => Load(path, Kind.Mesh, ".obj", static (name, bytes) => ObjReader.Read(name, DecodeText(bytes)));

    public Texture? LoadTexture(string path) => Load(path, Kind.Texture, ".png", DecodePng);

    public AudioClip? LoadAudio(string path) => Load(path, Kind.Audio, ".wav", WavReader.Read);

    /// <summary>The texture wrapped in a sprite covering all of it (the texture itself stays cached too).</summary>
    public Sprite? LoadSprite(string path)
    {
        if (_cache.TryGetValue((path, Kind.Sprite), out var cached)) return (Sprite)cached;
        var texture = LoadTexture(path);
        // LoadTexture has already reported the failure under the texture kind, so nothing is
        // logged here.
        if (texture == null) return null;
        var sprite = new Sprite(texture);
        _cache[(path, Kind.Sprite)] = sprite;
        return sprite;
    }

    public void Release(string path)
    {
        // Clears the texture and its sprite together, and the reported marks too, so a path that
        // still fails is logged once more.
        foreach (var kind in Kinds)
        {
            _cache.Remove((path, kind));
            _reported.Remove((path, kind));
        }
    }

    private T? Load<T>(string path, Kind kind, string extension, Func<string, byte[], T> read) where T : class
    {
        if (_cache.TryGetValue((path, kind), out var cached)) return (T)cached;
        var file = Resolve(path, extension);
        if (file == null)
        {
            Report(path, kind, $"Asset path \"{path}\" is not inside the content folder; nothing loaded.");
            return null;
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Report(path, kind, $"Asset not found: {path}{extension}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(path, kind, $"Asset {path}{extension} could not be read: {e.Message}");
            return null;
        }
        T asset;
        // Decoders signal bad content with InvalidDataException; any other exception type passes
        // through to the caller.
        try { asset = read(path, bytes); }
        catch (InvalidDataException e)
        {
            Report(path, kind, $"Asset {path}{extension} is corrupt: {e.Message}");
            return null;
        }
        _cache[(path, kind)] = asset;
        return asset;
    }

    /// <summary>The file for a content path, or null when the path could leave the content folder.</summary>
    private string? Resolve(string path, string extension)
    {
        if (string.IsNullOrEmpty(path) || path.AsSpan().IndexOfAny('\\', ':', '\0') >= 0 || Path.IsPathRooted(path)) return null;
        // Empty segments come from a doubled or trailing slash: "a//b" splits into "a", "" and
        // "b", and is refused.
        foreach (var segment in path.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..") return null;
        var full = Path.GetFullPath(_root + path + extension);
        return full.StartsWith(_root, StringComparison.Ordinal) ? full : null;
    }

    private void Report(string path, Kind kind, string message)
    {
        // Add returns false for a pair already in the set, which limits the log to the first
        // failure.
        if (_reported.Add((path, kind))) _log.Error(message);
    }

    private static string DecodeText(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static Texture DecodePng(string name, byte[] bytes)
    {
        if (!bytes.AsSpan().StartsWith(PngSignature)) throw new InvalidDataException("not a PNG image");
        ImageResult image;
        // Decoder failures are rethrown as the type Load catches, so a damaged image loads as
        // null; running out of memory is left to propagate.
        try { image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is not OutOfMemoryException) { throw new InvalidDataException(e.Message, e); }
        return new Texture(name, image.Width, image.Height, image.Data);
    }
}
