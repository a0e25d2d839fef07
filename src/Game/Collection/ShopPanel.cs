using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Look;

namespace Tumble.Game.Collection;

/// <summary>
/// The dice shop panel made by the picker: the coin total, a scrolling grid of entries (thumbnail,
/// lock, what the design does, price tag; the whole entry a button) and a close button.
/// </summary>
public static class ShopPanel
{
    public const string Title = "Dice shop";
    public const string OwnedCaption = "Owned";
    public const string BuyCaption = "Buy";
    public const string CancelCaption = "Cancel";

    public static readonly Template Shop = new("ShopPanel", BuildShop);
    public static readonly Template Item = new("ShopItem", BuildItem);

    private const int Columns = 3;
    // In a window wider than tall, whose UI is scaled by its height: a wider panel of more columns,
    // drawn larger so its text reads as in a tall window.
    private const int WideColumns = 7;
    private const float WideScale = 1.4f;
    private static readonly Vector2 WidePanel = new(2200, 1300);
    private static readonly Vector2 CellSize = new(260, 420);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Centre = new(0.5f);

    private static GameObject BuildShop(World world, Transform? parent)
    {
        var root = UiKit.Overlay(world, "ShopPanel", parent);
        UiKit.Shade("Shade", root.Transform);
        var panelImage = UiKit.Panel("Panel", root.Transform, Centre, Vector2.Zero, new Vector2(960, 1640));
        var panel = panelImage.Transform;
        UiKit.Text("Title", panel, Title, 80, UiKit.Ink, Top, new Vector2(0, -50), new Vector2(700, 110), bold: true);

        var shop = root.AddComponent<DiceShop>();
        shop.CoinText = UiKit.CoinAmount("Coins", panel, Top, new Vector2(0, -180), new Vector2(320, 84), "0", 60);
        shop.ItemList = Grid(panel);
        shop.ItemPrefab = Item;
        shop.buySound = UiKit.Sound(root, "buy");
        shop.Notice = UiKit.Text("Notice", panel, "", 48, UiKit.Danger, Top, new Vector2(0, -262), new Vector2(860, 64), bold: true);

        var close = UiKit.Button("Close", panel, Vector2.One, new Vector2(-28, -28), new Vector2(120, 120), UiKit.Danger, icon: "close");
        close.OnClick.AddListener(shop.HideShop);
        BuildConfirm(shop, root.Transform);

        var layout = OrientationLayout.On(root);
        layout.Add(panelImage.RectTransform, Placement.At(Centre, Vector2.Zero, WidePanel, WideScale));
        var card = shop.Confirm!.Transform.Find("Card")!.GameObject.GetComponent<RectTransform>()!;
        layout.Add(card, Placement.Of(card) with { Scale = WideScale });
        var grid = shop.ItemList.GetComponent<GridLayoutGroup>()!;
        layout.Changed += wide => grid.ConstraintCount = wide ? WideColumns : Columns;
        return root;
    }

    /// <summary>The question over the shop: the price and what the purchase gives, Buy and Cancel.</summary>
    private static void BuildConfirm(DiceShop shop, Transform root)
    {
        var shade = UiKit.Shade("Confirm", root).GameObject;
        var card = UiKit.Panel("Card", shade.Transform, Centre, Vector2.Zero, new Vector2(880, 560)).Transform;
        shop.ConfirmText = UiKit.Text("Question", card, "", 52, UiKit.Ink, Top, new Vector2(0, -40), new Vector2(800, 300), bold: true);
        shop.ConfirmBuy = UiKit.Button("BuyButton", card, new Vector2(0.5f, 0), new Vector2(-200, 50), new Vector2(340, 150),
            UiKit.Primary, BuyCaption, fontSize: 58);
        var cancel = UiKit.Button("CancelButton", card, new Vector2(0.5f, 0), new Vector2(200, 50), new Vector2(340, 150),
            UiKit.Secondary, CancelCaption, fontSize: 58);
        cancel.OnClick.AddListener(() => shade.SetActive(false));
        shade.SetActive(false);
        shop.Confirm = shade;
    }

    /// <summary>A vertical scroll view below the coin total; returns its content, the grid of entries.</summary>
    private static GameObject Grid(Transform panel)
    {
        var view = UiKit.Fill("Items", panel, 40, 300, 40, 50);
        // A clear image makes the gaps between entries draggable too.
        UiKit.AddImage(view, null, Color.Clear, raycast: true);
        return UiKit.ScrollingGrid(view, "ItemList", CellSize, 28f, Columns, 12f);
    }

    // A tick and "Owned" in the price tag's place; hidden until the entry says the design is owned.
    private static GameObject OwnedMark(Transform card)
    {
        var mark = UiKit.Rect("Owned", card, new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(200, 64));
        UiKit.Icon("Check", mark.Transform, "check", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(64));
        UiKit.Text("Caption", mark.Transform, OwnedCaption, 44, UiKit.Primary, new Vector2(0, 0.5f), new Vector2(76, 0),
            new Vector2(124, 64), TextAlign.MiddleLeft, bold: true);
        mark.SetActive(false);
        return mark;
    }

    // One entry: a light card button with the thumbnail, a lock badge in its corner and the price below.
    private static GameObject BuildItem(World world, Transform? parent)
    {
        var card = new GameObject(world, "ShopItem", parent);
        card.AddComponent<RectTransform>().SetAnchor(new Vector2(0, 1), Vector2.Zero, CellSize);
        var back = UiKit.AddImage(card, UiKit.ButtonSprite(world), Color.FromHex(0xEEF2F8), sliced: true, raycast: true);
        card.AddComponent<Button>();
        var entry = card.AddComponent<BuyBtnCtrl>();
        entry.Card = back;
        entry.Description = UiKit.Text("Description", card.Transform, "", 30, UiKit.InkSoft, Top, new Vector2(0, -212), new Vector2(236, 110));

        entry.DiceImage = UiKit.Icon("Thumbnail", card.Transform, "thumb_00", Top, new Vector2(0, -20), new Vector2(190));
        entry.LockImage = UiKit.Icon("Lock", card.Transform, "lock", Vector2.One, new Vector2(-10, -10), new Vector2(80)).GameObject;
        entry.priceText = UiKit.CoinAmount("Price", card.Transform, new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(200, 64), "", 48);
        entry.coinImage = entry.priceText.Transform.Parent!.GameObject;
        entry.OwnedMark = OwnedMark(card.Transform);
        return card;
    }
}
