using System.Globalization;
using Tumble.Engine;
using Tumble.Game.Motion;

namespace Tumble.Game.Collection;

/// <summary>One picker button: a design and, for a counted design, the units left.</summary>
public sealed class DiceHaveCounter : Component, IDesignInUse
{
    /// <summary>The count badge; shown once a count other than 0 is set.</summary>
    public GameObject? img;
    /// <summary>The count label of the badge.</summary>
    public Label? text;
    private DiceType _dice = new(0);
    private int _count = -1;
    // The picker that made this button; kept so a counter outliving its button still reaches it.
    private DiceSelect? _picker;

    // The buttons sit in the picker's scrolling list, however deep the strip nests it.
    protected override void Awake() => _picker = GetComponentInParent<DiceSelect>();

    /// <summary>The button's design; a counted design also takes its saved units (a negative count is 0).</summary>
    public DiceType Dice
    {
        get => _dice;
        set
        {
            _dice = value;
            // The catalogue's rows all differ, so a design's row is its number.
            DesignNumber = Math.Max(0, DiceSelect.DiceSet.IndexOf(value));
            if (value.Counter) Count = Math.Max(0, World.Store.GetInt(value.Name));
        }
    }

    /// <summary>The units left; −1 for a design that is not counted. At 0 the button goes and the default design takes over.</summary>
    public int Count
    {
        get => _count;
        set
        {
            _count = value;
            if (value == 0)
            {
                GameObject.Destroy();
                _picker?.SetDefaultDice();
                return;
            }
            img?.SetActive(true);
            if (text != null) text.Text = "x" + value.ToString(CultureInfo.InvariantCulture);
        }
    }

    public int DesignNumber { get; private set; }
    public float PowerSub => _dice.PowerSub;
    public int StopStep => _dice.StopStep;
    public int StepSound => _dice.StepSound;
    public int StopSound => _dice.StopSound;

    public string? RowTexture(int row) => (uint)row < (uint)DiceSelect.DiceSet.Length ? DiceSelect.DiceSet[row].Texture : null;

    /// <summary>Uses up one unit of a counted design and saves the rest at once.</summary>
    public void Use()
    {
        if (_count < 1) return;
        int left = _count - 1;
        // Saved before the count is shown, so a picker rebuilt by the last unit's removal sees it gone.
        World.Store.SetInt(_dice.Name, left);
        World.Store.Flush();
        Count = left;
    }
}
