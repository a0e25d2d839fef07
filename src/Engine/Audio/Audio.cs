namespace Tumble.Engine;

/// <summary>What plays sound; the window backend implements it, headless worlds have none.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source, AudioClip clip, bool loop);
    void Stop(AudioSource source);
    void SetListenerVolume(float volume);
}

/// <summary>The global listener volume and the backend that plays sources.</summary>
public sealed class AudioSystem
{
    private float _listenerVolume = 1f;

    public IAudioBackend? Backend { get; set; }

    public float ListenerVolume
    {
        get => _listenerVolume;
        set
        {
            _listenerVolume = Math.Clamp(value, 0f, 1f);
            Backend?.SetListenerVolume(_listenerVolume);
        }
    }
}

/// <summary>
/// Plays clips. Whether it is playing is tracked from frame time and the clip's length, so it behaves
/// the same with no sound device.
/// </summary>
public sealed class AudioSource : Component
{
    private float _playingUntil = float.NegativeInfinity;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    public bool PlayOnAwake { get; set; }

    public bool IsPlaying => Loop ? !float.IsNegativeInfinity(_playingUntil) : World.Time.Time < _playingUntil;

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        if (Clip == null) return;
        Start(Clip, Loop);
    }

    public void PlayOneShot(AudioClip? clip)
    {
        if (clip == null) return;
        Start(clip, false);
    }

    public void Stop()
    {
        _playingUntil = float.NegativeInfinity;
        World.Audio.Backend?.Stop(this);
    }

    protected override void OnDestroy() => World.Audio.Backend?.Stop(this);

    private void Start(AudioClip clip, bool loop)
    {
        _playingUntil = World.Time.Time + clip.Length;
        World.Audio.Backend?.Play(this, clip, loop);
    }
}
