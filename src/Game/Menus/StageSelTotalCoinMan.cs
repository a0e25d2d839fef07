using System.Globalization;
using Tumble.Engine;
using Tumble.Game.Progress;
using Tumble.Game.Board;
using Tumble.Stage;

namespace Tumble.Game.Menus;

/// <summary>
/// The coin total on the stage select screen, capped at what the label has room for. It follows the
/// total while the screen shows, so a purchase in a shop opened over it shows at once.
/// </summary>
public sealed class StageSelTotalCoinMan : Component
{
    private Label? _label;
    private int _shown = -1;

    protected override void Start()
    {
        _label = GetComponent<Label>();
        Show();
    }

    protected override void Update() => Show();

    private void Show()
    {
        // A negative total can only come from a damaged save; it is shown as none but left as stored.
        int coins = CoinTotal.CapForDisplay(World.Store);
        if (coins == _shown || _label == null) return;
        _shown = coins;
        _label.Text = coins.ToString(CultureInfo.InvariantCulture);
    }
}
