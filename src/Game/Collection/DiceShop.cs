using System.Globalization;
using Tumble.Engine;
using Tumble.Game.Progress;
using Tumble.Game.Board;
using Tumble.Stage;

namespace Tumble.Game.Collection;

/// <summary>
/// The dice shop panel: one entry per design but the first, bought with the saved coins. Counted
/// designs are sold by the unit and stay on sale; the others are bought once, after which their entry
/// shows neither lock nor price and no longer reacts. A tap on an entry asks first, with the price and
/// what the purchase gives, or says how many coins are missing.
/// </summary>
public sealed class DiceShop : Component
{

    public Label? CoinText;
    /// <summary>Container of the entries, in design order.</summary>
    public GameObject? ItemList;
    /// <summary>One entry: carries a <see cref="BuyBtnCtrl"/> and a button.</summary>
    public Template? ItemPrefab;
    /// <summary>Element i is the entry of design i; element 0 stays empty (design 0 is not sold).</summary>
    public List<BuyBtnCtrl?> btnList = new();
    /// <summary>The coin total as last read; a corrupt negative total reads as 0.</summary>
    public int coin;
    /// <summary>Plays on a purchase (set in the template; may be absent).</summary>
    public AudioSource? buySound;
    /// <summary>The question before a purchase, hidden until an entry is tapped (set in the template).</summary>
    public GameObject? Confirm;
    public Label? ConfirmText;
    public Button? ConfirmBuy;
    /// <summary>Says how many coins a tapped design lacks; empty otherwise.</summary>
    public Label? Notice;

    protected override void Awake()
    {
        SetCoinText();
        int have = World.Store.GetInt(SaveKeys.HaveDice);
        btnList.Add(null);
        for (int i = 1; i < DiceSelect.DiceSet.Length; i++)
        {
            var entry = MakeEntry();
            btnList.Add(entry);
            if (entry == null) continue;
            var design = DiceSelect.DiceSet[i];
            bool owned = ((have >> i) & 1) != 0;
            bool showLock = !design.Counter && !owned;
            bool showPrice = design.Counter || !owned;
            entry.SetBtn(i, Price(i), showLock, showPrice);
            int no = i;
            if (showPrice) entry.GetComponent<Button>()?.OnClick.AddListener(() => Offer(no));
        }
        GameObject.SetActive(true);
    }

    /// <summary>
    /// An entry's tap: with coins enough, the question with the price and what design no gives, whose Buy
    /// button buys it; otherwise the shortfall.
    /// </summary>
    public void Offer(int no)
    {
        if (no < 1 || no >= DiceSelect.DiceSet.Length) return;
        SetCoinText();
        int price = Price(no);
        if (Notice != null) Notice.Text = coin < price ? NotEnough(price - coin) : "";
        if (coin < price || Confirm == null || ConfirmText == null || ConfirmBuy == null) return;
        ConfirmText.Text = Question(DiceSelect.DiceSet[no], price);
        ConfirmBuy.OnClick.RemoveAllListeners();
        ConfirmBuy.OnClick.AddListener(() =>
        {
            Confirm.SetActive(false);
            BuyClick(no);
        });
        Confirm.SetActive(true);
    }

    public static string NotEnough(int missing) =>
        string.Create(CultureInfo.InvariantCulture, $"Not enough coins: {missing} more");

    public static string Question(DiceType design, int price) =>
        string.Create(CultureInfo.InvariantCulture, $"Buy for {price} coins?\n{DesignText.Gives(design)}");

    /// <summary>Buys one of design no when the coins suffice; otherwise nothing changes.</summary>
    public void BuyClick(int no)
    {
        if (no < 1 || no >= DiceSelect.DiceSet.Length) return;
        int price = Price(no);
        var store = World.Store;
        if (coin < price || !CoinTotal.Spend(store, price)) return;
        SetCoinText();
        store.SetInt(SaveKeys.HaveDice, store.GetInt(SaveKeys.HaveDice) | (1 << no));
        var design = DiceSelect.DiceSet[no];
        if (design.Counter) store.SetInt(design.Name, store.GetInt(design.Name) + 1);
        store.Flush();
        if (!design.Counter && no < btnList.Count && btnList[no] is { } entry)
        {
            entry.SetBtn(no, price, false, false);
            entry.GetComponent<Button>()?.OnClick.RemoveAllListeners();
        }
        buySound?.Play();
        World.FindWithTag(Names.DiceSelector)?.GetComponent<DiceSelect>()?.RemakeButtns();
    }

    public void SetCoinText()
    {
        coin = CoinTotal.Spendable(World.Store);
        if (CoinText != null) CoinText.Text = coin.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Closes the shop; the stage flow waits for a flick again.</summary>
    public void HideShop()
    {
        var sys = World.FindWithTag(Names.GameController)?.GetComponent<IShopHost>();
        sys?.LeaveShop();
        GameObject.Destroy();
    }

    // Every design costs 1 coin in a development build.
    private int Price(int no) => World.DevelopmentBuild ? 1 : DiceSelect.DiceSet[no].CoinPrice;

    private BuyBtnCtrl? MakeEntry()
    {
        if (ItemPrefab == null || ItemList == null) return null;
        var entry = World.Instantiate(ItemPrefab, ItemList.Transform).GetComponent<BuyBtnCtrl>();
        if (entry == null) World.Log.Error("DiceShop: the entry template has no BuyBtnCtrl");
        return entry;
    }
}
