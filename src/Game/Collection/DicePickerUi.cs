using System.Globalization;
using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Motion;
using Tumble.Game.Look;

namespace Tumble.Game.Collection;

/// <summary>
/// Builds the die picker of the play screen: a strip along the bottom with the shop button at its
/// left end, the whole-board button at its right end and between them one round button per design
/// (thumbnail, count badge "x3") in a row that scrolls sideways with a drag or the wheel.
/// </summary>
public static class DicePickerUi
{
    public const string ThumbnailName = "Thumbnail";
    public const int ThumbnailCount = 21;
    public const string ShopName = "Shop";
    /// <summary>Held, it shows the whole board.</summary>
    public const string WholeBoardName = "WholeBoard";
    public const float StripHeight = 210f;
    private const float ButtonSide = 170f;
    private const float Gap = 24f;

    /// <summary>
    /// Makes the picker under the canvas and wires it to the die built by <see cref="DieRig.Build"/>.
    /// Inside a scene build it picks the default design once the scene is whole; alone, at once. The
    /// camera keeps the board above the strip, and its whole-board button is the one at the right end.
    /// </summary>
    public static DiceSelect Build(World world, Transform canvas, GameObject dieRoot, Template? shopPanel = null, CameraFit? view = null)
    {
        using var scope = world.BuildScope();
        var strip = UiKit.Rect("DiceSelect", canvas, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, StripHeight));
        var stripRect = strip.GetComponent<RectTransform>()!;
        stripRect.AnchorMin = Vector2.Zero;
        stripRect.AnchorMax = new Vector2(1, 0);
        strip.Tag = Names.DiceSelector;
        // The strip is a raycast target so presses on it neither flick the die nor miss the scroll.
        UiKit.AddImage(strip, null, UiKit.ShadeColor with { A = 0.25f }, raycast: true);

        // The shop and whole-board buttons stay put at the ends; the designs scroll between them.
        var shop = RoundButton(world, ShopName, strip.Transform, UiKit.Accent, new Vector2(0, 0.5f), new Vector2(Gap, 0));
        UiKit.Icon("Icon", shop.Transform, "shop", new Vector2(0.5f), Vector2.Zero, new Vector2(ButtonSide * 0.6f));
        var whole = RoundButton(world, WholeBoardName, strip.Transform, UiKit.Secondary, new Vector2(1, 0.5f), new Vector2(-Gap, 0));
        UiKit.Icon("Icon", whole.Transform, "board", new Vector2(0.5f), Vector2.Zero, new Vector2(ButtonSide * 0.6f));

        float end = Gap + ButtonSide;
        var designs = UiKit.Fill("Designs", strip.Transform, end, 0, end, 0);
        UiKit.AddImage(designs, null, Color.Clear, raycast: true);
        var items = UiKit.Rect("ItemList", designs.Transform, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, StripHeight));
        var row = items.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = Gap;
        row.Padding = new RectOffset(0, Gap, 0, 0);
        row.ChildAlignment = TextAlign.MiddleLeft;
        row.FitWidth = true;
        // The list's fixed first child, which a rebuild keeps: no more than the room before the first design.
        UiKit.Rect("Start", items.Transform, new Vector2(0, 1), Vector2.Zero, new Vector2(0, ButtonSide));
        var scroll = designs.AddComponent<ScrollRect>();
        scroll.Content = items.GetComponent<RectTransform>();
        scroll.Horizontal = true;
        scroll.Vertical = false;

        var model = dieRoot.Transform.Find(Tumble.Game.Motion.DieRig.ModelName)?.GameObject;
        var cube = dieRoot.GetComponent<ControlCube>();
        var picker = strip.AddComponent<DiceSelect>();
        picker.Dice = model;
        picker.ItemList = items;
        picker.DiceSelBtn = new Template("DiceSelBtn", DesignButton);
        picker.ctrlDice = model?.GetComponent<ControlDice>();
        picker.ctrlCube = cube;
        picker.shopPanel = shopPanel;
        picker.Thumbnails = LoadThumbnails(world);
        if (cube != null) cube.diceSelector = picker;
        shop.GetComponent<Button>()!.OnClick.AddListener(picker.ShowShop);
        if (view != null)
        {
            view.KeepClearBelow(stripRect);
            view.WholeBoard = whole.GetComponent<Button>();
        }
        return picker;
    }

    private static Sprite?[] LoadThumbnails(World world)
    {
        var thumbnails = new Sprite?[ThumbnailCount];
        for (int i = 0; i < thumbnails.Length; i++)
            thumbnails[i] = UiKit.Sprite(world, "thumb_" + i.ToString("D2", CultureInfo.InvariantCulture));
        return thumbnails;
    }

    private static GameObject RoundButton(World world, string name, Transform parent, Color color, Vector2? anchor = null, Vector2 position = default)
    {
        var go = UiKit.Rect(name, parent, anchor ?? new Vector2(0, 1), position, new Vector2(ButtonSide));
        UiKit.AddImage(go, UiKit.Sprite(world, "circle"), color, raycast: true);
        go.AddComponent<Button>();
        return go;
    }

    /// <summary>Rings the button of the design in use in the primary colour (the backdrop shows round the thumbnail); the others plain.</summary>
    public static void MarkInUse(GameObject button, bool inUse)
    {
        var backdrop = button.GetComponent<Image>();
        if (backdrop != null) backdrop.Color = inUse ? UiKit.Primary : UiKit.PanelColor;
    }

    // One design button: round backdrop, the thumbnail (set by the picker) and a hidden count badge.
    private static GameObject DesignButton(World world, Transform? parent)
    {
        var button = RoundButton(world, "DiceButton", parent!, UiKit.PanelColor);
        UiKit.AddImage(UiKit.Fill(ThumbnailName, button.Transform, 14, 14, 14, 14), null, Color.White).PreserveAspect = true;
        var counter = button.AddComponent<DiceHaveCounter>();

        var badge = UiKit.Rect("Badge", button.Transform, new Vector2(1, 1), new Vector2(12, 8), new Vector2(96, 56));
        UiKit.AddImage(badge, UiKit.Sprite(world, "button"), UiKit.Danger, sliced: true);
        counter.text = UiKit.FillText(badge.Transform, "", 36f, Color.White, bold: true);
        counter.img = badge;
        badge.SetActive(false);
        return button;
    }
}
