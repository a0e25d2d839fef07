using System.Numerics;

namespace Tumble.Engine;

/// <summary>A triangle mesh. UV (0, 0) is the top left of the texture image.</summary>
public sealed class Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices)
{
    public string Name { get; } = name;
    public Vector3[] Positions { get; } = positions;
    public Vector3[] Normals { get; } = normals;
    public Vector2[] Uvs { get; } = uvs;
    public int[] Indices { get; } = indices;
    /// <summary>The backend's uploaded copy.</summary>
    public object? BackendData { get; set; }
}

/// <summary>An RGBA image, rows from the top.</summary>
public sealed class Texture(string name, int width, int height, byte[] pixels)
{
    public string Name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Pixels { get; } = pixels;
    public object? BackendData { get; set; }
}

/// <summary>A rectangle of a texture in pixels (origin top left), with an optional nine-slice border.</summary>
public sealed class Sprite(Texture texture, float x, float y, float width, float height, float border = 0)
{
    public Sprite(Texture texture, float border = 0) : this(texture, 0, 0, texture.Width, texture.Height, border) { }

    public Texture Texture { get; } = texture;
    public float X { get; } = x;
    public float Y { get; } = y;
    public float Width { get; } = width;
    public float Height { get; } = height;
    /// <summary>Pixels kept unscaled on every side when drawn sliced.</summary>
    public float Border { get; } = border;
    public string Name => Texture.Name;
}

public sealed class TextAsset(string name, string text)
{
    public string Name { get; } = name;
    public string Text { get; } = text;
}

/// <summary>PCM samples of one sound, mono 16-bit.</summary>
public sealed class AudioClip(string name, short[] samples, int sampleRate)
{
    public string Name { get; } = name;
    public short[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float Length => SampleRate == 0 ? 0 : (float)Samples.Length / SampleRate;
    public object? BackendData { get; set; }
}

/// <summary>Assets by path without extension, relative to the content folder. A missing asset is null.</summary>
public interface IAssetLoader
{
    TextAsset? LoadText(string path);
    /// <summary>True when a text asset exists at the path. Nothing is loaded and an absence is not logged: for runs of numbered assets, whose end is expected.</summary>
    bool HasText(string path);
    Mesh? LoadMesh(string path);
    Texture? LoadTexture(string path);
    Sprite? LoadSprite(string path);
    AudioClip? LoadAudio(string path);
    /// <summary>Forgets the cached asset so the next load reads it again.</summary>
    void Release(string path);
}

/// <summary>Loader that has nothing; every load returns null.</summary>
public sealed class EmptyAssetLoader : IAssetLoader
{
    public TextAsset? LoadText(string path) => null;
    public bool HasText(string path) => false;
    public Mesh? LoadMesh(string path) => null;
    public Texture? LoadTexture(string path) => null;
    public Sprite? LoadSprite(string path) => null;
    public AudioClip? LoadAudio(string path) => null;
    public void Release(string path) { }
}
