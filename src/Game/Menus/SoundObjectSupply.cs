using Tumble.Engine;

namespace Tumble.Game.Menus;

/// <summary>
/// Keeps an unplayed "SoundObject" ready in its scene. A kept sound object is used up by its first
/// play (it removes itself once the sound ends), and not every click leaves the scene, so each play
/// is followed by a fresh one. The unplayed one goes with the scene.
/// </summary>
public sealed class SoundObjectSupply : Component
{
    public AudioClip? Clip;
    private PlaySound? _ready;

    protected override void Start() => Refill();

    protected override void LateUpdate()
    {
        if (!_ready.IsAlive() || _ready!.playing) Refill();
    }

    protected override void OnDestroy()
    {
        if (_ready.IsAlive() && !_ready!.playing) _ready.GameObject.Destroy();
    }

    private void Refill()
    {
        var go = new GameObject(World, Names.SoundObject);
        go.AddComponent<AudioSource>().Clip = Clip;
        _ready = go.AddComponent<PlaySound>();
        _ready.KillSceneEnd = false;
    }
}
