using Tumble.Engine;

namespace Tumble.Game.Progress;

/// <summary>
/// The player's own settings, kept in the save beside the progress: music and effects volume in
/// tenths, fullscreen, colour-blind mode, reduced motion and house ads off.
/// </summary>
public static class PlayerSettings
{
    public const string MusicKey = "SetMusic";
    public const string EffectsKey = "SetEffects";
    public const string FullscreenKey = "SetFullscreen";
    public const string ColourBlindKey = "SetColourBlind";
    public const string ReducedMotionKey = "SetReducedMotion";
    public const string HouseAdsOffKey = "SetHouseAdsOff";
    public const string LandingOffKey = "SetLandingOff";
    public const int Steps = 10;
    /// <summary>How much faster menu tweens run with reduced motion.</summary>
    public const float ReducedMotionTweenSpeed = 3f;

    public static int Music(IKeyValueStore store) => Tenths(store, MusicKey);
    public static int Effects(IKeyValueStore store) => Tenths(store, EffectsKey);
    public static bool Fullscreen(IKeyValueStore store) => store.GetInt(FullscreenKey) != 0;
    /// <summary>Switches and their blocks carry a mark by switch number as well as its colour.</summary>
    public static bool ColourBlind(IKeyValueStore store) => store.GetInt(ColourBlindKey) != 0;
    /// <summary>Menu tweens run shorter and endless decorative spins stay still; the die's roll is never touched.</summary>
    public static bool ReducedMotion(IKeyValueStore store) => store.GetInt(ReducedMotionKey) != 0;
    /// <summary>No banner and no videos of the game's own ads, the retry video and the coin multiplier's among them.</summary>
    public static bool HouseAdsOff(IKeyValueStore store) => store.GetInt(HouseAdsOffKey) != 0;

    /// <summary>"Show where the die stops", on unless turned off.</summary>
    public static bool ShowLanding(IKeyValueStore store) => store.GetInt(LandingOffKey) == 0;

    public static void SetMusic(World world, int tenths) => Save(world, MusicKey, Math.Clamp(tenths, 0, Steps));
    public static void SetEffects(World world, int tenths) => Save(world, EffectsKey, Math.Clamp(tenths, 0, Steps));
    public static void SetFullscreen(World world, bool on) => Save(world, FullscreenKey, on ? 1 : 0);
    public static void SetColourBlind(World world, bool on) => Save(world, ColourBlindKey, on ? 1 : 0);
    public static void SetReducedMotion(World world, bool on) => Save(world, ReducedMotionKey, on ? 1 : 0);
    public static void SetHouseAdsOff(World world, bool off) => Save(world, HouseAdsOffKey, off ? 1 : 0);
    public static void SetShowLanding(World world, bool on) => Save(world, LandingOffKey, on ? 0 : 1);

    public static void Apply(World world)
    {
        var store = world.Store;
        world.Audio.MusicVolume = Music(store) / (float)Steps;
        world.Audio.EffectsVolume = Effects(store) / (float)Steps;
        world.Tweens.TimeScale = ReducedMotion(store) ? ReducedMotionTweenSpeed : 1f;
        if (world.Display != null) world.Display.Fullscreen = Fullscreen(store);
    }

    // Unset means full volume; a damaged value is brought back into range.
    private static int Tenths(IKeyValueStore store, string key) =>
        store.HasKey(key) ? Math.Clamp(store.GetInt(key), 0, Steps) : Steps;

    private static void Save(World world, string key, int value)
    {
        world.Store.SetInt(key, value);
        world.Store.Flush();
        Apply(world);
    }
}
