using System.Globalization;
using Tumble.Engine;
using Tumble.Game.Progress;
using Tumble.Game.Board;
using Tumble.Stage;

namespace Tumble.Game.Menus;

/// <summary>The coin total on the stage select screen, capped at what the label has room for.</summary>
public sealed class StageSelTotalCoinMan : Component
{
    protected override void Start()
    {
        // A negative total can only come from a damaged save; it is shown as none but left as stored.
        int coins = CoinTotal.CapForDisplay(World.Store);
        var label = GetComponent<Label>();
        if (label != null) label.Text = coins.ToString(CultureInfo.InvariantCulture);
    }
}
