/*
 * Tests the counters of a try: flicks left, points and coins, and the icons and labels that show
 * them. The arithmetic tests put a PointManager on a bare object in an empty World; the display
 * tests need the real scene, since icons and labels belong to its HUD. There the numbers are set
 * or played first and a frame is stepped before the display is read.
 */
using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Play;

namespace Tumble.Game.Tests.Play;

public class PointManagerTests
{
    /// <summary>
    /// The points are multiplied by stars + 1, and the coins grow by a whole-number hundredth of
    /// that product plus one. For 3 stars, 25 points and 2 coins: 25 × 4 = 100, then 2 + 1 + 1 = 4.
    /// For 99 points without stars the hundredth rounds down to 0, leaving one coin.
    /// </summary>
    [Theory]
    [InlineData(0, 99, 0, 99, 1)]
    [InlineData(3, 25, 2, 100, 4)]
    [InlineData(2, 23, 1, 69, 2)]
    [InlineData(3, 250, 0, 1000, 11)]
    public void CalcCoinMultipliesByStarsAndPaysACoinPerHundredPlusOne(int stars, int point, int coins, int calcPoint, int coinNum)
    {
        var counters = new GameObject(new World(), "Counters").AddComponent<PointManager>();
        counters.Point = point;
        counters.CoinNum = coins;

        counters.CalcCoin(stars);

        Assert.Equal((calcPoint, coinNum), (counters.CalcPoint, counters.CoinNum));
    }

    [Theory]
    [InlineData(3, true, 2)]
    [InlineData(1, false, 0)]
    [InlineData(0, false, 0)]
    public void DecDiceNeverGoesBelowZero(int before, bool left, int after)
    {
        var counters = new GameObject(new World(), "Counters").AddComponent<PointManager>();
        counters.DiceCount = before;
        Assert.Equal(left, counters.DecDice());
        Assert.Equal(after, counters.DiceCount);
    }

    [Fact]
    public void OneFlickIconPerFlickLeftTheLastGoesWithARollAndARetryBringsItBack()
    {
        using var f = new PlayFixture(board: Boards.Effects);
        f.UntilWaiting();
        var icons = f.Counters.DicePanel!.Transform;
        Assert.Equal(5, icons.ChildCount);
        var first = f.Counters.DiceList[0];

        // The flick goes along the row of the start cell and passes the coin there, which is why
        // the coin label reads 1 afterwards.
        f.Flick(f.StepFor(5f, new Vector2(1, -1)));
        f.Host.Step();

        Assert.Equal(4, f.Counters.DiceList.Count);
        Assert.Equal(4, icons.ChildCount);
        // The first icon must be the same object as before the roll, so icons are taken from the
        // end of the list and not rebuilt.
        Assert.Same(first, f.Counters.DiceList[0]);
        Assert.Equal("1", f.Counters.textCoin!.Text);

        f.Stage.Retry();
        f.Host.Step();
        Assert.Equal(5, icons.ChildCount);
        Assert.Equal("0", f.Counters.textCoin!.Text);
    }

    [Fact]
    public void AFlickCountPastTheIconsShowsOneIconAndTheNumber()
    {
        using var f = new PlayFixture(board: Boards.Effects);
        f.UntilWaiting();
        var cases = new (int Flicks, int Icons, string Text)[]
        {
            (PointManager.MaxDiceIcons, PointManager.MaxDiceIcons, ""),
            (PointManager.MaxDiceIcons + 1, 1, $"×{PointManager.MaxDiceIcons + 1}"),
            // Large enough that an icon each would show, small enough that it fails rather than runs out of memory.
            (1_000, 1, "×1000"),
            (3, 3, ""),
        };
        // The cases run on one scene in this order, so the last one also proves that the single
        // icon with a number turns back into one icon per flick.
        foreach (var (flicks, icons, text) in cases)
        {
            f.Counters.DiceCount = flicks;
            f.Host.Step();
            Assert.Equal((flicks, icons, text), (flicks, f.Counters.DicePanel!.Transform.ChildCount, f.Counters.textDice!.Text));
            Assert.Equal(icons, f.Counters.DiceList.Count);
        }
    }

    [Fact]
    public void TheLabelsFollowTheNumbersAndAbsentLabelsAreNoTrouble()
    {
        using var f = new PlayFixture(board: Boards.Effects);
        f.UntilWaiting();
        f.Counters.Point = 12;
        f.Counters.CoinNum = 3;
        f.Host.Step();
        Assert.Equal(("12", "3"), (f.Counters.textPoint!.Text, f.Counters.textCoin!.Text));

        f.Counters.textPoint = null;
        f.Counters.textCoin = null;
        f.Counters.Point = 20;
        f.Host.Step();
        // The remembered number still follows the points when there is no label to write to, so
        // the update ran through without them.
        Assert.Equal(20, f.Counters.befPoint);
    }
}
