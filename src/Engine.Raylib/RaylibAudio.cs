/*
 * Keeps one voice per source and one uploaded sound per clip, the latter cached in the clip's
 * BackendData. Play uploads a clip on first use, points the source's voice at it and starts it;
 * Update, run from the frame loop, keeps looping voices going. An alias shares the sample data of
 * its clip's sound, so Dispose unloads the aliases first, then the sounds, and closes the device
 * last.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tumble.Engine.Raylib;

/// <summary>
/// Plays audio sources through the sound device. Each source gets its own alias of the clip's sound,
/// so stopping one source leaves the others playing. Without a device everything is silently ignored.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly Log _log;
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<AudioClip> _clips = new();

    public RaylibAudio(Log log)
    {
        _log = log;
        // Probed before the device is opened; returning here leaves IsReady false, which turns
        // Play into a no-op.
        if (SoundProbe.Problem() is { } problem)
        {
            log.Info($"Audio: {problem}; playing silently");
            return;
        }
        InitAudioDevice();
        IsReady = IsAudioDeviceReady();
        if (!IsReady) log.Info("Audio: no sound device; playing silently");
    }

    public bool IsReady { get; }

    public void Play(AudioSource source, AudioClip clip, bool loop)
    {
        // IsReady is tested first, so no clip is uploaded without a device.
        if (!IsReady || SoundOf(clip) is not { } sound) return;
        if (!_voices.TryGetValue(source, out var voice))
        {
            voice = new Voice(source, LoadSoundAlias(sound), clip);
            _voices[source] = voice;
        }
        else if (voice.Clip != clip)
        {
            // The die's source switches between its step and stop clips on every roll: the voice is kept.
            UnloadSoundAlias(voice.Alias);
            voice.Alias = LoadSoundAlias(sound);
            voice.Clip = clip;
        }
        voice.Loop = loop;
        // Set on each Play, because the alias may be new and the volume depends on the loop flag.
        SetSoundVolume(voice.Alias, source.World.Audio.VolumeOf(source, loop));
        PlaySound(voice.Alias);
    }

    public void Stop(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var voice)) return;
        StopSound(voice.Alias);
        // Left true, this would make Update start the stopped voice again on its next pass.
        voice.Loop = false;
        // A living source keeps its voice, so its next Play can reuse the alias; a destroyed one
        // gives it up here.
        if (!source.GameObject.IsDestroyed) return;
        UnloadSoundAlias(voice.Alias);
        _voices.Remove(source);
    }

    public void SetListenerVolume(float volume)
    {
        if (IsReady) SetMasterVolume(volume);
    }

    public void RefreshVolumes()
    {
        if (!IsReady) return;
        foreach (var voice in _voices.Values) SetSoundVolume(voice.Alias, voice.Source.World.Audio.VolumeOf(voice.Source, voice.Loop));
    }

    /// <summary>Once per frame: restarts looping sources whose sound has ended.</summary>
    public void Update()
    {
        // Without a device no voice is ever added, so this loop does nothing.
        foreach (var voice in _voices.Values)
            if (voice.Loop && !IsSoundPlaying(voice.Alias)) PlaySound(voice.Alias);
    }

    private Sound? SoundOf(AudioClip clip)
    {
        // A clip that cannot play is cached too, as ClipSound.Invalid, so its error is logged once
        // and not on every Play.
        if (clip.BackendData is not ClipSound uploaded)
        {
            uploaded = Upload(clip);
            clip.BackendData = uploaded;
            _clips.Add(clip);
        }
        return uploaded.IsValid ? uploaded.Sound : null;
    }

    private ClipSound Upload(AudioClip clip)
    {
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0)
        {
            _log.Error($"Audio clip \"{clip.Name}\" cannot play: {clip.Samples.Length} samples at {clip.SampleRate} Hz");
            return ClipSound.Invalid;
        }
        fixed (short* samples = clip.Samples)
        {
            // With one channel, the sample count equals the frame count raylib expects: 22050
            // samples at 22050 Hz last one second. The pointer is valid only inside the fixed
            // block; LoadSoundFromWave copies the data.
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = samples,
            };
            return new ClipSound(LoadSoundFromWave(wave), true);
        }
    }

    public void Dispose()
    {
        foreach (var voice in _voices.Values) UnloadSoundAlias(voice.Alias);
        _voices.Clear();
        foreach (var clip in _clips)
        {
            if (clip.BackendData is ClipSound { IsValid: true } uploaded) UnloadSound(uploaded.Sound);
            // Cleared so that a later backend uploads the clip again instead of using an unloaded
            // sound.
            clip.BackendData = null;
        }
        _clips.Clear();
        if (IsReady) CloseAudioDevice();
    }

    private sealed class Voice(AudioSource source, Sound alias, AudioClip clip)
    {
        public AudioSource Source { get; } = source;
        public Sound Alias { get; set; } = alias;
        public AudioClip Clip { get; set; } = clip;
        public bool Loop { get; set; }
    }

    private sealed class ClipSound(Sound sound, bool isValid)
    {
        public static readonly ClipSound Invalid = new(default, false);
        public Sound Sound { get; } = sound;
        public bool IsValid { get; } = isValid;
    }
}
