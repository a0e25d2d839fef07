using Tumble.Engine;

namespace Tumble.Game.Tests;

/// <summary>
/// Meshes, textures, sprites and sounds exist for every path and carry it as their name, so tests
/// can see what was loaded; texts only as added.
/// </summary>
internal sealed class NamedAssets : IAssetLoader
{
    private readonly Dictionary<string, string> _texts = new();

    public NamedAssets Add(string path, string text)
    {
        _texts[path] = text;
        return this;
    }

    public TextAsset? LoadText(string path) => _texts.TryGetValue(path, out var t) ? new TextAsset(path, t) : null;
    public bool HasText(string path) => _texts.ContainsKey(path);
    public Mesh? LoadMesh(string path) => new(path, [], [], [], []);
    public Texture? LoadTexture(string path) => new(path, 1, 1, new byte[4]);
    public Sprite? LoadSprite(string path) => new(new Texture(path, 1, 1, new byte[4]));
    public AudioClip? LoadAudio(string path) => new(path, new short[4410], 44100);
    public void Release(string path) { }
}

/// <summary>Notes the name of every clip the world plays.</summary>
internal sealed class RecordingAudio : IAudioBackend
{
    public List<string> Played { get; } = new();
    public void Play(AudioSource source, AudioClip clip, bool loop) => Played.Add(clip.Name);
    public void Stop(AudioSource source) { }
    public void SetListenerVolume(float volume) { }
    public void RefreshVolumes() { }
}
