using System.Globalization;
using Tumble.Engine;
using Tumble.Game.Board;
using Tumble.Stage;

namespace Tumble.Game.Menus;

/// <summary>The coin total on the stage select screen, capped at what the label has room for.</summary>
public sealed class StageSelTotalCoinMan : Component
{
    public const int MaxCoins = 99999;

    protected override void Start()
    {
        int coins = World.Store.GetInt(SaveKeys.Coin);
        if (coins > MaxCoins)
        {
            coins = MaxCoins;
            World.Store.SetInt(SaveKeys.Coin, MaxCoins);
        }
        // A negative total can only come from a damaged save; it is shown as none but left as stored.
        var label = GetComponent<Label>();
        if (label != null) label.Text = Math.Max(0, coins).ToString(CultureInfo.InvariantCulture);
    }
}
