/*
 * Checks the dice shop: what a purchase costs and saves, what each entry shows, how the shop fits
 * the window and how the picker follows. ShopFixture writes coins and ownership to the store,
 * builds the stage flow, canvas and picker, and opens the shop through the picker. A purchase runs
 * from an entry's click through the question panel to its Buy button, and then shows in the store
 * as fewer coins, a bit in "HaveDice" and, for counted designs, a unit. The tests compare that
 * store with the entries on show.
 */
using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Collection;
using Tumble.Game.Play;

namespace Tumble.Game.Tests.Collection;

/// <summary>A stage flow waiting for a flick and the die picker whose shop button opens the shop.</summary>
internal sealed class ShopFixture
{
    public ShopFixture(int haveDice, int coins, bool development = false, int width = 540, int height = 960)
    {
        World = new World { Assets = new NamedAssets(), DevelopmentBuild = development };
        (World.Screen.Width, World.Screen.Height) = (width, height);
        // The picker and the shop are built from the store, so the save has to be filled before
        // them.
        Store.SetInt("HaveDice", haveDice);
        Store.SetInt("Coin", coins);
        Host = new HeadlessHost(World);
        var controller = new GameObject(World, "GameController") { Tag = "GameController" };
        Flow = controller.AddComponent<StageSystem>();
        var canvas = new GameObject(World, "Canvas");
        canvas.AddComponent<Canvas>();
        Canvas = canvas;
        Picker = DicePickerUi.Build(World, canvas.Transform, new GameObject(World, "Dice"), ShopPanel.Shop);
        // Has to come last, because Open uses the flow, the picker and the canvas set above.
        Shop = Open();
    }

    public World World { get; }
    /// <summary>
    /// The cast gives the tests FlushCount, which tells how often the game saved.
    /// </summary>
    public MemoryKeyValueStore Store => (MemoryKeyValueStore)World.Store;
    public HeadlessHost Host { get; }
    public StageSystem Flow { get; }
    public GameObject Canvas { get; }
    public DiceSelect Picker { get; }
    public DiceShop Shop { get; private set; }

    /// <summary>
    /// Opens the shop as the picker's button does, which works only in Wait, hence the mode set
    /// first. Shops already closed are skipped, and Single throws unless exactly one is open. The
    /// result replaces Shop, so the helpers below read the new panel.
    /// </summary>
    public DiceShop Open()
    {
        Flow.gameMode = StageSystem.GameMode.Wait;
        Picker.ShowShop();
        var shops = new List<DiceShop>();
        Canvas.GetComponentsInChildren(shops);
        return Shop = shops.Single(s => s.IsAlive());
    }

    /// <summary>
    /// The list is indexed by design number and holds null for design 0, so these helpers work from
    /// design 1 up.
    /// </summary>
    public BuyBtnCtrl Entry(int design) => Shop.btnList[design]!;
    public bool LockShown(int design) => Entry(design).LockImage!.ActiveSelf;
    public bool PriceShown(int design) => Entry(design).coinImage!.ActiveSelf;
    public bool OwnedShown(int design) => Entry(design).OwnedMark!.ActiveSelf;
    public string Price(int design) => Entry(design).priceText!.Text;
    public UiEvent Clicks(int design) => Entry(design).GetComponent<Button>()!.OnClick;
    /// <summary>Taps the entry and, where the shop asks, answers Buy.</summary>
    public void Buy(int design)
    {
        Clicks(design).Invoke();
        // The question appears only when the coins suffice; after a refused tap there is nothing
        // to answer, and the method ends without a purchase.
        if (Shop.Confirm!.ActiveSelf) Shop.ConfirmBuy!.OnClick.Invoke();
    }
    public string Thumbnail(int design) => Entry(design).DiceImage!.OverrideSprite!.Name;

    /// <summary>The designs of the picker's buttons, in order.</summary>
    public List<int> PickerDesigns()
    {
        var items = Picker.ItemList!.Transform;
        var designs = new List<int>();
        // Starts at 1 because the first child of the list is not a design button.
        for (int i = 1; i < items.ChildCount; i++)
        {
            var counter = items.GetChild(i).GameObject.GetComponent<DiceHaveCounter>()!;
            // Buttons already destroyed may still be in the list and are not counted.
            if (counter.IsAlive()) designs.Add(DiceSelect.DiceSet.IndexOf(counter.Dice));
        }
        return designs;
    }

    /// <summary>
    /// Sends a real press and release through the pointer, so unlike invoking OnClick it also
    /// proves that the button can be reached on screen. Both frames have run when it returns.
    /// </summary>
    public void Click(Button button)
    {
        var r = button.RectTransform.ScreenRect;
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Host.Down(centre);
        Host.Up(centre, 1);
        Host.Step(2);
    }
}

public class DiceShopTests
{
    [Theory]
    [InlineData(200, 9, false, true, 0, 0)]
    [InlineData(199, 9, false, false, 199, 199)]
    [InlineData(100, 1, false, true, 0, 0)]
    [InlineData(99, 1, false, false, 99, 99)]
    [InlineData(1, 7, true, true, 0, 0)]
    [InlineData(0, 7, true, false, 0, 0)]
    [InlineData(-5, 1, true, false, 0, -5)]
    public void APurchaseTakesTheWholePriceOrChangesNothing(int coins, int design, bool development, bool bought, int shown, int saved)
    {
        // The rows sit on either side of a price: 200 coins buy design 9 and 199 do not. A
        // development build charges 1. A balance of -5 is shown as 0 but stays -5 in the store.
        var f = new ShopFixture(1, coins, development);
        int flushes = f.Store.FlushCount;

        f.Buy(design);

        Assert.Equal(shown.ToString(), f.Shop.CoinText!.Text);
        Assert.Equal(saved, f.Store.GetInt("Coin"));
        // The mask starts at 1, the plain die, and a purchase adds the design's bit: design 9
        // gives 1 + 512 = 513.
        Assert.Equal(bought ? 1 | 1 << design : 1, f.Store.GetInt("HaveDice"));
        var name = DiceSelect.DiceSet[design].Name;
        // Only a design with a name has a unit count to check.
        if (name.Length > 0) Assert.Equal(bought ? 1 : 0, f.Store.GetInt(name));
        // Coins, mask and units go out in a single flush, and a refused purchase saves nothing.
        Assert.Equal(bought ? flushes + 1 : flushes, f.Store.FlushCount);
    }

    // A tap asks first, with the price and what the purchase gives; Cancel keeps the coins.
    [Theory]
    [InlineData(9, 250, "Buy for 200 coins?\nYours to keep. A new look; rolls like the plain die.")]
    [InlineData(2, 250, "Buy for 200 coins?\nOne more unit. Stops after 2 cells; each roll uses up one.")]
    public void ATapAsksWithThePriceAndWhatItGivesAndCancelKeepsTheCoins(int design, int coins, string question)
    {
        var f = new ShopFixture(1, coins);

        // Only the tap, without the answer that Buy would give, so the question stays open.
        f.Clicks(design).Invoke();

        Assert.True(f.Shop.Confirm!.ActiveSelf);
        Assert.Equal(question, f.Shop.ConfirmText!.Text);
        Assert.Equal(coins, f.Store.GetInt("Coin"));
        f.Click(f.Shop.Confirm.Transform.Find("Card")!.Find("CancelButton")!.GameObject.GetComponent<Button>()!);
        Assert.False(f.Shop.Confirm.ActiveSelf);
        Assert.Equal((coins, 1), (f.Store.GetInt("Coin"), f.Store.GetInt("HaveDice")));

        // Cancel must leave the entry usable: the second tap asks again, and this time the
        // purchase goes through.
        f.Clicks(design).Invoke();
        f.Click(f.Shop.ConfirmBuy!);
        Assert.False(f.Shop.Confirm.ActiveSelf);
        Assert.Equal(coins - 200, f.Store.GetInt("Coin"));
        Assert.Equal("", f.Shop.Notice!.Text);
    }

    [Theory]
    [InlineData(9, 116, "Not enough coins: 84 more")]
    [InlineData(6, 599, "Not enough coins: 1 more")]
    [InlineData(1, -5, "Not enough coins: 100 more")]
    public void ATapWithoutCoinsEnoughSaysHowManyMoreAndAsksNothing(int design, int coins, string notice)
    {
        var f = new ShopFixture(1, coins);

        // The notice gives price minus coins, 200 - 116 = 84 for the first row. A negative balance
        // counts as 0, so -5 coins lack 100 for a price of 100, not 105.
        f.Clicks(design).Invoke();

        Assert.Equal(notice, f.Shop.Notice!.Text);
        Assert.False(f.Shop.Confirm!.ActiveSelf);
        Assert.Equal(coins, f.Store.GetInt("Coin"));
    }

    // A window wider than tall scales the UI by its height: the shop is drawn larger there, in more
    // columns, so a design's line is as large on screen as in a 540 × 960 window.
    [Theory]
    [InlineData(540, 960, 3)]
    [InlineData(1280, 720, 7)]
    [InlineData(1920, 1080, 7)]
    public void TheShopsTextReadsAsLargeInAWideWindowAsInATallOne(int width, int height, int columns)
    {
        var f = new ShopFixture(1, 0, width: width, height: height);
        // The sizes and positions read below need a frame to be laid out.
        f.Host.Step();

        Assert.Equal(columns, f.Shop.ItemList!.GetComponent<GridLayoutGroup>()!.ConstraintCount);
        var line = f.Entry(9).Description!;
        // Size on screen is the font size times the canvas scale times the scale of the objects
        // above the text, which is where the shop's own enlargement comes in.
        float onScreen = line.FontSize * f.Canvas.GetComponent<Canvas>()!.ScaleFactor * line.Transform.LossyScale.Y;
        Assert.InRange(onScreen, 15f, 30f);
        // Enlarging the shop must not push its panel over any edge of the window.
        var panel = f.Shop.Transform.Find("Panel")!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(panel.X >= 0 && panel.Y >= 0 && panel.X + panel.Width <= width && panel.Y + panel.Height <= height, $"panel {panel.X},{panel.Y} {panel.Width}x{panel.Height}");
    }

    [Fact]
    public void ACountedDesignIsSoldAgainAndAgain()
    {
        var f = new ShopFixture(127, 500);

        f.Buy(2);
        f.Buy(2);

        // 500 - 2 × 200 = 100.
        Assert.Equal(100, f.Store.GetInt("Coin"));
        Assert.Equal(2, f.Store.GetInt("D2"));
        Assert.True(f.PriceShown(2));
        Assert.False(f.LockShown(2));
        Assert.Equal("200", f.Price(2));
        // Still exactly one listener after two purchases: with none the design could not be bought
        // again, with two a tap would be handled twice.
        Assert.Equal(1, f.Clicks(2).ListenerCount);
    }

    [Fact]
    public void ABoughtDesignTurnsInertAndStaysSoWhenTheShopOpensAgain()
    {
        var f = new ShopFixture(127, 450);

        f.Buy(9);
        Assert.False(f.LockShown(9));
        Assert.False(f.PriceShown(9));
        Assert.True(f.OwnedShown(9));
        // An owned design loses its listener, so a tap can neither ask nor charge again.
        Assert.Equal(0, f.Clicks(9).ListenerCount);

        var close = f.Shop.Transform.Find("Panel")!.Find("Close")!.GameObject.GetComponent<Button>()!;
        f.Click(close);
        Assert.True(f.Shop.GameObject.IsDestroyed);
        // Closing sets Wait1st, which the stage flow turns into Wait at the end of that frame.
        Assert.Equal(StageSystem.GameMode.Wait, f.Flow.gameMode);

        // This is a new panel built from the store, so the owned state has to come from the save
        // and not from the old entry.
        f.Open();
        Assert.False(f.LockShown(9));
        Assert.False(f.PriceShown(9));
        Assert.Equal(0, f.Clicks(9).ListenerCount);
        // 450 - 200 = 250: opening the shop again costs nothing.
        Assert.Equal(250, f.Store.GetInt("Coin"));
    }

    [Theory]
    [InlineData(127, 9, false, true, true, "200", "sprite/thumb_05")]
    [InlineData(127 | 1 << 9, 9, false, false, false, "", "sprite/thumb_05")]
    [InlineData(127, 3, false, false, true, "300", "sprite/thumb_17")]
    [InlineData(0, 3, false, false, true, "300", "sprite/thumb_17")]
    [InlineData(127, 7, true, true, true, "1", "sprite/thumb_03")]
    [InlineData(int.MinValue, 8, false, true, true, "1000", "sprite/thumb_04")]
    [InlineData(-1, 8, false, false, false, "", "sprite/thumb_04")]
    public void AnEntryShowsLockAndPriceByOwnershipAndOnlyAPriceTakesClicks(int have, int design, bool development, bool locked, bool priced, string price, string thumbnail)
    {
        // Ownership is read bit by bit: int.MinValue has only the top bit, so design 8 is locked,
        // while -1 has all bits and owns it. Design 3 is counted, so it shows a price and no lock
        // whether its bit is set or not.
        var f = new ShopFixture(have, 0, development);

        Assert.Equal(locked, f.LockShown(design));
        Assert.Equal(priced, f.PriceShown(design));
        // Price and owned mark exclude each other.
        Assert.Equal(!priced, f.OwnedShown(design));
        Assert.Equal(price, f.Price(design));
        Assert.Equal(priced ? 1 : 0, f.Clicks(design).ListenerCount);
        Assert.Equal(thumbnail, f.Thumbnail(design));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryDesignButThePlainDieHasAnEntryInCatalogueOrder(bool development)
    {
        var f = new ShopFixture(1, 0, development);

        // The list keeps an empty place for the plain die so that index and design number agree.
        // The panel has no such gap, so design i is child i - 1 there.
        Assert.Null(f.Shop.btnList[0]);
        Assert.Equal(DiceSelect.DiceSet.Length, f.Shop.btnList.Count);
        var items = f.Shop.ItemList!.Transform;
        Assert.Equal(DiceSelect.DiceSet.Length - 1, items.ChildCount);
        for (int i = 1; i < DiceSelect.DiceSet.Length; i++)
        {
            Assert.Same(f.Entry(i).GameObject, items.GetChild(i - 1).GameObject);
            Assert.Equal($"sprite/thumb_{DiceSelect.DiceSet[i].ThumbNo:D2}", f.Thumbnail(i));
            // A development build sells everything for 1, whatever the catalogue says.
            Assert.Equal(development ? "1" : DiceSelect.DiceSet[i].CoinPrice.ToString(), f.Price(i));
        }
    }

    [Theory]
    [InlineData(1, "Stops after 1 cell; each roll uses up one.", true)]
    [InlineData(3, "Stops after 3 cells; each roll uses up one.", true)]
    [InlineData(7, "Loses less power: rolls farther.", false)]
    [InlineData(8, "Lands with its own sound.", false)]
    [InlineData(12, "A new look; rolls like the plain die.", false)]
    public void EachEntrySaysWhatItsDesignDoesAndStopStepDesignsStandApart(int design, string text, bool apart)
    {
        var f = new ShopFixture(1, 0);
        var entry = f.Entry(design);
        Assert.Equal(text, entry.Description!.Text);
        // Card colour is what sets the designs that stop after some cells apart from the rest.
        Assert.Equal(apart, entry.Card!.Color == entry.StopStepCard);
    }

    [Fact]
    public void ThePickerOffersWhatWasBoughtAtOnce()
    {
        var f = new ShopFixture(127, 1000);
        // The mask 127 covers design 3 too, but without units it gets no button.
        Assert.Equal([0], f.PickerDesigns());

        f.Buy(9);
        // The picker may take until the end of this frame to show the new design; it is not
        // rebuilt by the test.
        f.Host.Step();
        Assert.Equal([0, 9], f.PickerDesigns());

        f.Buy(3);
        f.Host.Step();
        // Design 3 was bought last yet stands before 9: the buttons follow the catalogue, not the
        // order of purchase.
        Assert.Equal([0, 3, 9], f.PickerDesigns());
    }
}
