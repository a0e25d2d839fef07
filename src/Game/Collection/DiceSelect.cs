using System.Collections.Immutable;
using Tumble.Engine;
using Tumble.Game.Motion;
using Tumble.Game.Board;
using Tumble.Stage;

namespace Tumble.Game.Collection;

/// <summary>
/// The die picker: one button per owned design (counted designs while units are left) under
/// <see cref="ItemList"/>, after its fixed first child. The design picked goes to the roll controller,
/// the height keeper and the die model. Its object is tagged "DiceSelector".
/// </summary>
public sealed class DiceSelect : Component, IDesignPicker
{
    /// <summary>The 19 die designs by design number; built once per process and never changed.</summary>
    public static readonly ImmutableArray<DiceType> DiceSet = DiceCatalogue.Create();

    /// <summary>The die model; its mesh filter and renderer take the design's mesh and texture.</summary>
    public GameObject? Dice;
    /// <summary>Container of the buttons; its first child is fixed, every other child a design button.</summary>
    public GameObject? ItemList;
    /// <summary>One picker button: carries a <see cref="DiceHaveCounter"/>.</summary>
    public Template? DiceSelBtn;
    public ControlDice? ctrlDice;
    public ControlCube? ctrlCube;
    public Template? shopPanel;
    /// <summary>Sprites by ThumbNo (21 or more); the shop uses them too.</summary>
    public Sprite?[] Thumbnails = [];
    /// <summary>The counter of the default design: the first button of the last rebuild.</summary>
    public DiceHaveCounter? defaultDHC;
    public IShopHost? sys;

    protected override void Awake()
    {
        RemakeButtns();
        SelectDice(defaultDHC);
    }

    /// <summary>Rebuilds the buttons from the saved values; the design in use stays in use.</summary>
    public void RemakeButtns()
    {
        defaultDHC = null;
        if (ItemList == null || DiceSelBtn == null) return;
        var items = ItemList.Transform;
        for (int i = items.ChildCount - 1; i >= 1; i--) items.GetChild(i).GameObject.Destroy();

        int have = OwnedDesigns();
        for (int j = 0; j < DiceSet.Length; j++)
        {
            if (have >> j == 0) break;
            if ((have >> j & 1) == 0) continue;
            var design = DiceSet[j];
            if (design.Counter && World.Store.GetInt(design.Name) <= 0) continue;
            AddButton(design);
        }
        // Nothing owned can be shown: offer the plain die, so there is always a default.
        if (defaultDHC == null) AddButton(DiceSet[0]);
        KeepDesignInUse();
        MarkInUse();
    }

    /// <summary>Makes the counter's design the one in use.</summary>
    public void SelectDice(DiceHaveCounter? c)
    {
        if (c == null) return;
        var design = c.Dice;
        if (ctrlDice != null) ctrlDice.radius = design.Radius;
        if (ctrlCube != null) ctrlCube.DHC = c;
        MarkInUse();
        if (Dice == null) return;
        // A missing asset keeps what the die shows.
        var mesh = World.Assets.LoadMesh(design.Mesh);
        var filter = Dice.GetComponent<MeshFilter>();
        if (mesh != null && filter != null) filter.Mesh = mesh;
        var texture = World.Assets.LoadTexture(design.Texture);
        var renderer = Dice.GetComponent<MeshRenderer>();
        if (texture != null && renderer != null) renderer.Material.MainTexture = texture;
    }

    public void SetDefaultDice()
    {
        // The default's own last unit may just have gone; rebuild so a default exists again.
        if (!defaultDHC.IsAlive()) RemakeButtns();
        SelectDice(defaultDHC);
    }

    /// <summary>True while the stage flow waits for a flick.</summary>
    public bool NowWaiting()
    {
        if (sys is not Component flow || !flow.IsAlive()) sys = World.FindWithTag(Names.GameController)?.GetComponent<IShopHost>();
        return sys != null && sys.IsWaitingForFlick;
    }

    /// <summary>Click handler of a design button: picks only while waiting for a flick.</summary>
    public void DiceSelectBtn(DiceHaveCounter c)
    {
        if (NowWaiting()) SelectDice(c);
    }

    /// <summary>Opens the shop under the picker's parent, only while waiting for a flick.</summary>
    public void ShowShop()
    {
        if (shopPanel == null || !NowWaiting()) return;
        sys!.EnterShop();
        World.Instantiate(shopPanel, Transform.Parent);
    }

    // A corrupt (negative) save owns nothing rather than every design.
    private int OwnedDesigns() => Math.Max(0, World.Store.GetInt(SaveKeys.HaveDice));

    private void AddButton(DiceType design)
    {
        var button = World.Instantiate(DiceSelBtn!, ItemList!.Transform);
        var counter = button.GetComponent<DiceHaveCounter>();
        if (counter == null)
        {
            World.Log.Error("DiceSelect: the button template has no DiceHaveCounter");
            button.Destroy();
            return;
        }
        var thumbnail = button.Transform.Find(DicePickerUi.ThumbnailName)?.GameObject.GetComponent<Image>();
        if (thumbnail != null) thumbnail.OverrideSprite = Thumbnail(design.ThumbNo);
        counter.Dice = design;
        button.GetComponent<Button>()?.OnClick.AddListener(() => DiceSelectBtn(counter));
        defaultDHC ??= counter;
    }

    private Sprite? Thumbnail(int thumbNo) => (uint)thumbNo < (uint)Thumbnails.Length ? Thumbnails[thumbNo] : null;

    // The player sees which design the next flick rolls: its button alone wears the mark.
    private void MarkInUse()
    {
        if (ItemList == null) return;
        var inUse = ctrlCube?.DHC;
        var items = ItemList.Transform;
        for (int i = 1; i < items.ChildCount; i++)
        {
            var button = items.GetChild(i).GameObject;
            var counter = button.GetComponent<DiceHaveCounter>();
            DicePickerUi.MarkInUse(button, counter != null && counter == inUse);
        }
    }

    // A rebuild destroys the button whose design the roll controller holds: hand that design to its new
    // button. Without one the old counter stays in use; it still saves its units when used.
    private void KeepDesignInUse()
    {
        if (ctrlCube?.DHC is not DiceHaveCounter inUse || inUse.IsAlive()) return;
        var items = ItemList!.Transform;
        for (int i = 1; i < items.ChildCount; i++)
        {
            var counter = items.GetChild(i).GameObject.GetComponent<DiceHaveCounter>();
            if (counter != null && counter.Dice == inUse.Dice)
            {
                ctrlCube!.DHC = counter;
                return;
            }
        }
    }
}
