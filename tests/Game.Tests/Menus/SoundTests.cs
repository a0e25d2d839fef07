/*
 * Follows sound from the saved mute setting to the life of the objects that play it. A played
 * sound object that isn't tied to its scene outlives a scene switch and removes itself when its
 * clip has ended; one tied to its scene goes with the scene. The lifetime tests use two tiny
 * scenes from SoundScene and count frames against the short Blip clip. The others go through the
 * real title and stage select screens.
 */
using Tumble.Engine;
using Tumble.Game.Menus;
using Tumble.Game.Look;
using Tumble.Game.Scenes;

namespace Tumble.Game.Tests.Menus;

/// <summary>The sound toggle, kept sound objects, click sounds and the music.</summary>
public class SoundTests
{
    // 0.09 s: the sixth 1/60 s frame after it starts is the first in which it has ended.
    private static readonly AudioClip Blip = new("blip", new short[3969], 44100);
    /// <summary>
    /// 3969 / 44100 × 60 = 5.4 frames, rounded up. Must change along with the clip's length or
    /// rate.
    /// </summary>
    private const int FramesToEnd = 6;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TheToggleAppliesTheSavedSettingAndTwoPushesRestoreIt(int saved)
    {
        var menu = new MenuWorld();
        menu.Store.SetInt("Mute", saved);
        menu.Load(Names.Title);
        var toggle = menu.Single<SoundMute>();

        // The flag, the listener volume and the icon show the same state, so they are checked
        // together after every change.
        void AssertMuted(bool muted)
        {
            Assert.Equal(muted, toggle.mute);
            Assert.Equal(muted ? 0f : 1f, menu.World.Audio.ListenerVolume);
            Assert.Equal(muted ? "sprite/sound_off" : "sprite/sound_on", toggle.img!.ActiveSprite!.Name);
        }

        AssertMuted(saved == 1);
        int flushes = menu.Store.FlushCount;
        menu.Tap(menu.World.Find("SoundToggle")!.GetComponent<Button>()!);
        AssertMuted(saved == 0);
        Assert.Equal(1 - saved, menu.Store.GetInt("Mute"));
        // Each push saves at once, with exactly one flush.
        Assert.Equal(flushes + 1, menu.Store.FlushCount);
        menu.Tap(menu.World.Find("SoundToggle")!.GetComponent<Button>()!);
        AssertMuted(saved == 1);
        Assert.Equal(saved, menu.Store.GetInt("Mute"));
        Assert.Equal(flushes + 2, menu.Store.FlushCount);
    }

    /// <summary>
    /// Scene "a" holds one sound object and "b" is empty, so whatever is alive after a switch to
    /// "b" was carried over. The sound is returned not yet played.
    /// </summary>
    private static (World World, HeadlessHost Host, PlaySound Sound) SoundScene(bool killSceneEnd)
    {
        var world = new World();
        world.Scenes.Register("a", w =>
        {
            var go = new GameObject(w, "SoundObject");
            go.AddComponent<AudioSource>().Clip = Blip;
            go.AddComponent<PlaySound>().KillSceneEnd = killSceneEnd;
        });
        world.Scenes.Register("b", _ => { });
        world.Scenes.LoadNow("a");
        var host = new HeadlessHost(world);
        host.Step();
        return (world, host, world.Find("SoundObject")!.GetComponent<PlaySound>()!);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AKeptSoundOutlivesTheSceneUntilItHasPlayed(bool killSceneEnd, bool survives)
    {
        var (world, host, sound) = SoundScene(killSceneEnd);

        sound.Play();
        // The switch is only requested here and happens in the next Step, which also counts as the
        // sound's first frame.
        world.Scenes.Load("b");
        host.Step();
        Assert.Equal(survives, sound.GameObject.IsAlive());
        if (!survives) return;

        // 1 + 4 = 5 frames played, so the sound is still there; the sixth removes it.
        host.Step(FramesToEnd - 2);
        Assert.True(sound.GameObject.IsAlive());
        host.Step();
        Assert.False(sound.GameObject.IsAlive());
        Assert.Null(world.Find("SoundObject"));
    }

    /// <summary>
    /// Removal needs both a Play and KillSceneEnd off. Each case lacks one of the two, and the
    /// object must still be there after three times the clip's length.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASoundThatIsNeverPlayedOrBelongsToItsSceneNeverRemovesItself(bool killSceneEnd)
    {
        var (_, host, sound) = SoundScene(killSceneEnd);
        if (killSceneEnd) sound.Play();

        host.Step(FramesToEnd * 3);

        Assert.True(sound.GameObject.IsAlive());
    }

    [Fact]
    public void PlayingAgainRestartsTheSoundFromItsBeginning()
    {
        var (_, host, sound) = SoundScene(killSceneEnd: false);
        sound.Play();
        host.Step(FramesToEnd - 2);

        sound.Play();
        // 4 + 5 = 9 frames since the first Play would be past the end, so being alive here proves
        // the second Play started the count again. One more frame makes six since then.
        host.Step(FramesToEnd - 1);
        Assert.True(sound.GameObject.IsAlive());
        Assert.True(sound.src!.IsPlaying);
        host.Step();
        Assert.False(sound.GameObject.IsAlive());
    }

    /// <summary>
    /// Three ways to have no usable target: no object at all, the right name without a PlaySound,
    /// and a PlaySound under another name. Play must stay silent in each, without a log line.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("SoundObject")]
    [InlineData("OtherSound")]
    public void PlaySoundCompWithoutASoundObjectDoesNothing(string? objectName)
    {
        var world = new World();
        var log = new MemoryLogSink();
        world.Log.AddSink(log);
        if (objectName != null)
        {
            var other = new GameObject(world, objectName);
            other.AddComponent<AudioSource>().Clip = Blip;
            if (objectName != "SoundObject") other.AddComponent<PlaySound>();
        }
        var comp = new GameObject(world, "Button").AddComponent<PlaySoundComp>();

        comp.Play();
        new HeadlessHost(world).Step();

        Assert.Empty(log.Lines);
        // Roots without an audio source, such as the button itself, count as not playing.
        Assert.All(world.Scenes.SceneRoots, root => Assert.False(root.GetComponent<AudioSource>()?.IsPlaying ?? false));
    }

    [Fact]
    public void AClickThatStaysInTheSceneLeavesAFreshSoundObjectForTheNext()
    {
        var menu = new MenuWorld().Load(Names.Title);
        // Taken before the tap, because the same name leads to a different object afterwards.
        var first = menu.World.Find("SoundObject")!.GetComponent<PlaySound>()!;

        menu.Tap(menu.World.Find("SoundToggle")!.GetComponent<Button>()!);
        Assert.True(first.playing);
        menu.Host.Step(30);

        Assert.False(first.GameObject.IsAlive());
        var next = menu.World.Find("SoundObject")!.GetComponent<PlaySound>()!;
        Assert.False(next.playing);
        Assert.False(next.KillSceneEnd);
    }

    [Fact]
    public void GoingBackAndForthKeepsOneMusicAndNoSpareSoundObjects()
    {
        var menu = new MenuWorld().BonusTakenToday().Load(Names.Title);
        var music = menu.World.Find("Music")!.GetComponent<AudioSource>()!;

        for (int round = 0; round < 2; round++)
        {
            menu.Tap(menu.World.Find("StartButton")!.GetComponent<Button>()!);
            Assert.Equal(Names.StageSelect, menu.World.Scenes.ActiveScene);
            menu.Tap(menu.World.Find("HomeButton")!.GetComponent<Button>()!);
            Assert.Equal(Names.Title, menu.World.Scenes.ActiveScene);
        }
        // Gives the click sounds carried over from the switches time to end and remove themselves
        // before objects are counted.
        menu.Host.Step(60);

        Assert.Equal(1, menu.CountNamed("Music"));
        // The same instance, not just an equal one: music created anew by a scene would start from
        // the beginning.
        Assert.Same(music, menu.World.Find("Music")!.GetComponent<AudioSource>());
        Assert.True(music.IsPlaying && music.Loop);
        Assert.Equal("sound/bgm", music.Clip!.Name);
        Assert.Equal(1, menu.CountNamed("SoundObject"));
    }
}
