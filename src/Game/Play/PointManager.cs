using Tumble.Engine;
using Tumble.Rules;

namespace Tumble.Game.Play;

/// <summary>
/// The numbers of the current try (points, flicks left, coins, final points) and the HUD parts that
/// show them. The numbers are the rules' own counters (<see cref="Score"/>), which the stage flow's try
/// moves; the display catches up once per frame.
/// </summary>
public sealed class PointManager : Component
{
    /// <summary>The try's counters under the rules.</summary>
    public TryScore Score { get; } = new();
    public int Point { get => Score.Points; set => Score.Points = value; }
    public int DiceCount { get => Score.FlicksLeft; set => Score.FlicksLeft = value; }
    public int CoinNum { get => Score.Coins; set => Score.Coins = value; }
    public int CalcPoint { get => Score.FinalPoints; set => Score.FinalPoints = value; }
    // −1 so the first frame always draws.
    public int befPoint = -1;
    public int befDice = -1;
    public int befCoin = -1;
    /// <summary>Container of the flick icons; their arrangement is its layout's business.</summary>
    public GameObject? DicePanel;
    /// <summary>One flick icon.</summary>
    public Template? DiceImage;
    /// <summary>The icons now shown, oldest first.</summary>
    public readonly List<GameObject> DiceList = new();
    /// <summary>The most flicks shown one icon each; more show as one icon and their number, so no count makes an icon per flick.</summary>
    public const int MaxDiceIcons = 16;
    /// <summary>The number beside the one icon ("×N") while more than <see cref="MaxDiceIcons"/> flicks are left; may be absent.</summary>
    public Label? textDice;
    public Label? textPoint;
    public Label? textCoin;

    public void AddPoint(int point) => Point += point;

    /// <summary>Uses up a flick if one is left; true while flicks remain afterwards.</summary>
    public bool DecDice() => Score.UseFlick();

    public void AddCoin(int coin) => CoinNum += coin;

    /// <summary>Final points: each star adds the plain points once more; every full 100 earns a coin, plus one for the clear.</summary>
    public void CalcCoin(int starNum) => Score.Clear(starNum);

    protected override void Update()
    {
        ChangePoint();
        ChangeDice();
        ChangeCoin();
    }

    public void ChangePoint() => Show(Point, ref befPoint, textPoint);

    public void ChangeDice()
    {
        if (DiceCount == befDice) return;
        befDice = DiceCount;
        bool counted = DiceCount > MaxDiceIcons;
        int icons = counted ? 1 : Math.Max(0, DiceCount);
        if (textDice != null) textDice.Text = counted ? "×" + NumberText.Of(DiceCount) : "";
        while (icons < DiceList.Count)
        {
            int last = DiceList.Count - 1;
            DiceList[last].Destroy();
            DiceList.RemoveAt(last);
        }
        if (DiceImage == null || DicePanel == null) return;
        while (DiceList.Count < icons) DiceList.Add(World.Instantiate(DiceImage, DicePanel.Transform));
    }

    public void ChangeCoin() => Show(CoinNum, ref befCoin, textCoin);

    private static void Show(int value, ref int shown, Label? label)
    {
        if (value == shown) return;
        shown = value;
        if (label != null) label.Text = NumberText.Of(value);
    }
}
