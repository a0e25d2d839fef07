/*
 * Checks that spending and earning coins keep the saved total within range, using an in-memory
 * store in place of the saved one.
 */
using Tumble.Engine;
using Tumble.Game.Progress;
using Tumble.Stage;

namespace Tumble.Game.Tests.Progress;

public class CoinTotalTests
{
    /// <summary>
    /// A refused purchase leaves the saved number untouched, even a negative one; a price equal to
    /// the total is accepted.
    /// </summary>
    [Theory]
    [InlineData(120, 30, true, 90)]
    [InlineData(30, 30, true, 0)]
    [InlineData(29, 30, false, 29)]
    [InlineData(-5, 0, true, 0)] // a damaged negative total spends as none
    [InlineData(-5, 1, false, -5)]
    [InlineData(50, -1, false, 50)]
    public void SpendTakesOnlyWhatThereIs(int saved, int price, bool spent, int after)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveKeys.Coin, saved);
        Assert.Equal(spent, CoinTotal.Spend(store, price));
        Assert.Equal(after, store.GetInt(SaveKeys.Coin));
    }

    /// <summary>
    /// A plain int sum in the second row would wrap to a negative total.
    /// </summary>
    [Theory]
    [InlineData(10, 5, 15)]
    [InlineData(int.MaxValue - 1, 5, int.MaxValue)]
    public void AddSaturatesInsteadOfWrapping(int saved, int earned, int after)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveKeys.Coin, saved);
        CoinTotal.Add(store, earned);
        Assert.Equal(after, store.GetInt(SaveKeys.Coin));
    }
}
