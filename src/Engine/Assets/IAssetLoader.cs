namespace Tumble.Engine;

public sealed class TextAsset(string name, string text)
{
    public string Name { get; } = name;
    public string Text { get; } = text;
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
