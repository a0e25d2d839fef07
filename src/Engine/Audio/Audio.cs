namespace Tumble.Engine;

/// <summary>What plays sound; the window backend implements it, headless worlds have none.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source, AudioClip clip, bool loop);
    void Stop(AudioSource source);
    void SetListenerVolume(float volume);
    /// <summary>The music or effects volume changed: playing sources take <see cref="AudioSystem.VolumeOf"/> again.</summary>
    void RefreshVolumes();
}

/// <summary>
/// The global listener volume, the music and effects volumes (looping sources are music, the rest
/// effects), and the backend that plays sources.
/// </summary>
public sealed class AudioSystem
{
    private float _listenerVolume = 1f;
    private float _musicVolume = 1f;
    private float _effectsVolume = 1f;
    private IAudioBackend? _backend;
    // Music started before the backend came (a scene built while the window opens), started on it when it comes.
    private readonly Dictionary<AudioSource, AudioClip> _waitingLoops = new();

    public IAudioBackend? Backend
    {
        get => _backend;
        set
        {
            _backend = value;
            if (value == null) return;
            foreach (var (source, clip) in _waitingLoops)
                if (source.IsPlaying && !source.GameObject.IsDestroyed) value.Play(source, clip, true);
            _waitingLoops.Clear();
        }
    }

    public float ListenerVolume
    {
        get => _listenerVolume;
        set
        {
            _listenerVolume = Math.Clamp(value, 0f, 1f);
            Backend?.SetListenerVolume(_listenerVolume);
        }
    }

    public float MusicVolume
    {
        get => _musicVolume;
        set => SetVolume(ref _musicVolume, value);
    }

    public float EffectsVolume
    {
        get => _effectsVolume;
        set => SetVolume(ref _effectsVolume, value);
    }

    /// <summary>What a source plays at: its own volume times that of its kind.</summary>
    public float VolumeOf(AudioSource source, bool loop) =>
        Math.Clamp(source.Volume, 0f, 1f) * (loop ? _musicVolume : _effectsVolume);

    internal void Play(AudioSource source, AudioClip clip, bool loop)
    {
        if (_backend != null) _backend.Play(source, clip, loop);
        else if (loop) _waitingLoops[source] = clip;
        else _waitingLoops.Remove(source);
    }

    internal void Stop(AudioSource source)
    {
        _waitingLoops.Remove(source);
        _backend?.Stop(source);
    }

    private void SetVolume(ref float field, float value)
    {
        value = Math.Clamp(value, 0f, 1f);
        if (field == value) return;
        field = value;
        Backend?.RefreshVolumes();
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
        World.Audio.Stop(this);
    }

    protected override void OnDestroy() => World.Audio.Stop(this);

    private void Start(AudioClip clip, bool loop)
    {
        _playingUntil = World.Time.Time + clip.Length;
        World.Audio.Play(this, clip, loop);
    }
}
