using Tumble.Engine;

namespace Tumble.Game.Progress;

/// <summary>The things the play screen teaches once, each where the player first meets it.</summary>
public enum Tip { Points, Stars, Switches, OneShots, CountedDice }

/// <summary>
/// Which tips this save has seen: each is kept until the stage that shows it is cleared or the player
/// skips the tips; "Show tips again" forgets them all.
/// </summary>
public static class Tips
{
    public const string KeyPrefix = "Tip";
    private static readonly Tip[] All = Enum.GetValues<Tip>();
    private static readonly string[] Keys = Array.ConvertAll(All, tip => KeyPrefix + tip);

    public static bool Seen(IKeyValueStore store, Tip tip) => store.GetInt(Keys[(int)tip]) != 0;

    public static void MarkSeen(World world, Tip tip)
    {
        world.Store.SetInt(Keys[(int)tip], 1);
        world.Store.Flush();
    }

    /// <summary>The player wants no more tips.</summary>
    public static void SkipAll(World world)
    {
        foreach (var key in Keys) world.Store.SetInt(key, 1);
        world.Store.Flush();
    }

    /// <summary>Every tip shows again where it applies.</summary>
    public static void ShowAgain(World world)
    {
        foreach (var key in Keys) world.Store.DeleteKey(key);
        world.Store.Flush();
    }
}
