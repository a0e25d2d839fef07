using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Look;

namespace Tumble.Game.Menus;

/// <summary>The sound set-up every menu scene shares: click sounds, the kept sound object and the music.</summary>
public static class MenuSounds
{
    public const string MusicName = "Music";
    public const string ClickClip = "sound/click";
    public const string MusicClip = "sound/bgm";

    /// <summary>Gives the scene its click sound object and makes sure the music plays.</summary>
    public static void Build(World world)
    {
        var supply = new GameObject(world, "Sounds").AddComponent<SoundObjectSupply>();
        supply.Clip = world.Assets.LoadAudio(ClickClip);
        EnsureMusic(world);
    }

    /// <summary>Starts the looping music once; it is kept across scenes, so later calls find it playing.</summary>
    public static void EnsureMusic(World world)
    {
        if (world.Find(MusicName) != null) return;
        var music = new GameObject(world, MusicName);
        world.Scenes.DontDestroyOnLoad(music);
        var source = music.AddComponent<AudioSource>();
        source.Clip = world.Assets.LoadAudio(MusicClip);
        source.Loop = true;
        source.Play();
    }

    /// <summary>
    /// The round sound on/off button. The toggle sits on the button's icon, whose own image is the one
    /// it swaps, so the button keeps its face.
    /// </summary>
    public static SoundMute SoundToggle(Transform parent, Vector2 anchor, Vector2 position, float side)
    {
        var world = parent.GameObject.World;
        var button = UiKit.Button("SoundToggle", parent, anchor, position, new Vector2(side), UiKit.Secondary, icon: "sound_on");
        var toggle = button.Transform.Find("Icon")!.GameObject.AddComponent<SoundMute>();
        toggle.onSpr = UiKit.Sprite(world, "sound_on");
        toggle.offSpr = UiKit.Sprite(world, "sound_off");
        button.WithClickSound().OnClick.AddListener(toggle.Push);
        return toggle;
    }

    /// <summary>Makes the button play the scene's sound object when clicked.</summary>
    public static Button WithClickSound(this Button button)
    {
        var sound = button.GameObject.AddComponent<PlaySoundComp>();
        button.OnClick.AddListener(sound.Play);
        return button;
    }
}
