using Tumble.Engine;

namespace Tumble.Game.Menus;

/// <summary>
/// Plays its object's audio source. With <see cref="KillSceneEnd"/> false the object outlives scene
/// switches (so a click that leaves the scene is still heard) and removes itself once it has played.
/// </summary>
public sealed class PlaySound : Component
{
    public bool KillSceneEnd = true;
    public AudioSource? src;
    public bool playing;

    protected override void Start()
    {
        if (!KillSceneEnd) World.Scenes.DontDestroyOnLoad(GameObject);
        src = GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        if (playing && !KillSceneEnd && src is { IsPlaying: false }) GameObject.Destroy();
    }

    /// <summary>Starts the sound from its beginning.</summary>
    public void Play()
    {
        // A call before the first frame finds the source itself rather than lose the sound.
        src ??= GetComponent<AudioSource>();
        if (src == null) return;
        src.Stop();
        src.Play();
        playing = true;
    }
}
