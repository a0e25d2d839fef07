/*
 * Starts sounds in a world that has no audio backend yet, then attaches one that records what it
 * is told to play. Only a looping source that is still playing and still exists may be handed
 * over, and only the first time. Four sources cover the cases: one that qualifies, one that does
 * not loop, one stopped and one destroyed.
 */
using Tumble.Engine;

namespace Tumble.Engine.Tests.Audio;

/// <summary>A scene may be built before the window's sound device exists; the music it started must still be heard.</summary>
public class LateBackendTests
{
    private sealed class Recording : IAudioBackend
    {
        public List<(string Source, string Clip, bool Loop)> Played { get; } = new();
        public void Play(AudioSource source, AudioClip clip, bool loop) => Played.Add((source.GameObject.Name, clip.Name, loop));
        public void Stop(AudioSource source) { }
        public void SetListenerVolume(float volume) { }
        public void RefreshVolumes() { }
    }

    private static AudioSource Source(World world, string name, bool loop)
    {
        var source = new GameObject(world, name).AddComponent<AudioSource>();
        // One second of silence: 44100 samples at 44100 a second.
        source.Clip = new AudioClip(name + "-clip", new short[44100], 44100);
        source.Loop = loop;
        return source;
    }

    [Fact]
    public void MusicStartedBeforeTheBackendStartsOnItButStoppedOrOneShotSoundsDoNot()
    {
        var world = new World();
        Source(world, "music", loop: true).Play();
        Source(world, "click", loop: false).Play();
        var stopped = Source(world, "stopped", loop: true);
        stopped.Play();
        stopped.Stop();
        var destroyed = Source(world, "destroyed", loop: true);
        destroyed.Play();
        world.Destroy(destroyed.GameObject);
        // Lets a frame pass after Destroy. It is far shorter than the one-second clip, so "click"
        // is left out for not looping and not because it had ended.
        world.Frame(0.016f);

        var backend = new Recording();
        world.Audio.Backend = backend;
        Assert.Equal([("music", "music-clip", true)], backend.Played);

        // Handed over once: attaching again replays nothing.
        world.Audio.Backend = backend;
        Assert.Single(backend.Played);
    }
}
