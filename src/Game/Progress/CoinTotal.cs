using Tumble.Engine;
using Tumble.Stage;

namespace Tumble.Game.Progress;

/// <summary>The one place that reads and changes the saved coin total ("Coin").</summary>
public static class CoinTotal
{
    /// <summary>The most the stage select's label has room for; a larger total is cut down to it there.</summary>
    public const int Max = 99999;

    /// <summary>The total as saved, even a negative one from a damaged save.</summary>
    public static int Stored(IKeyValueStore store) => store.GetInt(SaveKeys.Coin);

    /// <summary>The coins the player can spend: a damaged negative total counts as none.</summary>
    public static int Spendable(IKeyValueStore store) => Math.Max(0, Stored(store));

    /// <summary>Cuts a total above <see cref="Max"/> down to it in the save, and returns the total to show.</summary>
    public static int CapForDisplay(IKeyValueStore store)
    {
        int coins = Stored(store);
        if (coins > Max)
        {
            coins = Max;
            store.SetInt(SaveKeys.Coin, Max);
        }
        return Math.Max(0, coins);
    }

    /// <summary>Adds earned coins; the total saturates instead of wrapping round.</summary>
    public static void Add(IKeyValueStore store, int coins) =>
        store.SetInt(SaveKeys.Coin, (int)Math.Clamp((long)Stored(store) + coins, int.MinValue, int.MaxValue));

    /// <summary>Takes the price from the spendable coins; false (nothing changed) when they do not suffice.</summary>
    public static bool Spend(IKeyValueStore store, int price)
    {
        int have = Spendable(store);
        if (price < 0 || have < price) return false;
        store.SetInt(SaveKeys.Coin, have - price);
        return true;
    }
}
