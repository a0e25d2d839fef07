/*
 * Serves an IAssetLoader from a dictionary in memory, so a test needs no asset files: chained Add
 * calls fill it before it goes to the code that loads.
 */
using Tumble.Engine;

namespace Tumble.Game.Tests;

/// <summary>An asset loader holding only text assets, by path; every other asset is missing.</summary>
public sealed class TextAssets : IAssetLoader
{
    private readonly Dictionary<string, string> _texts = new();

    public TextAssets Add(string path, string text)
    {
        // The indexer overwrites, so adding a path twice keeps the later text.
        _texts[path] = text;
        return this;
    }

    public TextAsset? LoadText(string path) => _texts.TryGetValue(path, out var t) ? new TextAsset(path, t) : null;
    public bool HasText(string path) => _texts.ContainsKey(path);
    public Mesh? LoadMesh(string path) => null;
    public Texture? LoadTexture(string path) => null;
    public Sprite? LoadSprite(string path) => null;
    public AudioClip? LoadAudio(string path) => null;
    public void Release(string path) { }
}
