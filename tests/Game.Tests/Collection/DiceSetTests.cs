/*
 * Pins down the table of die designs, whose row numbers also serve as ownership bits and shop
 * entries, so reordering rows would change what saved games own.
 */
using Tumble.Game.Collection;

namespace Tumble.Game.Tests.Collection;

public class DiceSetTests
{
    [Fact]
    public void RowZeroIsThePlainDesignAndCopiesAreIndependent()
    {
        Assert.Equal(19, DiceSelect.DiceSet.Length);
        Assert.Equal(new DiceType(0), DiceSelect.DiceSet[0]);
        var copy = DiceSelect.DiceSet[3];
        // Indexing gives a copy of the value, so a changed name must not reach the table.
        copy.Name = "changed";
        Assert.Equal("D3", DiceSelect.DiceSet[3].Name);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void RowsOneToSixAreCountedStopStepDesigns(int n)
    {
        // The values follow from the row number: row 3 is "D3", stops after 3 steps, uses
        // thumbnail 17 and costs 300.
        var d = DiceSelect.DiceSet[n];
        Assert.True(d.Counter);
        Assert.Equal($"D{n}", d.Name);
        Assert.Equal(n, d.StopStep);
        Assert.Equal(1f, d.PowerSub);
        Assert.Equal($"tex/dice_color_{n}", d.Texture);
        Assert.Equal(14 + n, d.ThumbNo);
        Assert.Equal(100 * n, d.CoinPrice);
    }

    [Fact]
    public void DesignsSevenToEighteenAreNotCounted()
    {
        var seven = DiceSelect.DiceSet[7];
        Assert.Equal((0.5f, 3f, "mesh/dice4"), (seven.Radius, seven.PowerSub, seven.Mesh));
        Assert.Equal(1, DiceSelect.DiceSet[8].StopSound);
        for (int n = 7; n < 19; n++)
        {
            Assert.False(DiceSelect.DiceSet[n].Counter);
            // Uncounted designs have no name because no unit count is saved for them; the name is
            // the store key of that count.
            Assert.Equal("", DiceSelect.DiceSet[n].Name);
            Assert.Equal(0, DiceSelect.DiceSet[n].StopStep);
        }
    }
}
