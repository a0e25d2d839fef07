/*
 * Covers the integer pair used for board cells: how it is made from floats and world positions,
 * how it compares, adds and prints, and how its indexer behaves. Other tests compare cells through
 * the text form, so its exact shape matters beyond this class.
 */
using System.Numerics;
using Tumble.Game.Board;
using Tumble.Stage;

namespace Tumble.Game.Tests.Stage;

public class IVector2Tests
{
    /// <summary>
    /// Halves go to the even neighbour: 1.5 and 2.5 both give 2, and 3.5 gives 4. Rounding halves
    /// away from zero would turn 2.5 into 3 and -0.5 into -1.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0)]
    [InlineData(1.5, 2)]
    [InlineData(2.5, 2)]
    [InlineData(2.4999, 2)]
    [InlineData(-0.5, 0)]
    [InlineData(-1.5, -2)]
    [InlineData(-2.6, -3)]
    [InlineData(3.5, 4)]
    [InlineData(-3.5, -4)]
    public void RoundsToNearestWithTiesToEven(double value, int expected)
    {
        Assert.Equal(expected, iVector2.Round(value));
        // Rounding ties to even is symmetric around zero, so negating the input must negate the
        // result. The float constructor is thereby held to the same rule as Round.
        var fromFloats = new iVector2((float)value, (float)-value);
        Assert.Equal((expected, -expected), (fromFloats.x, fromFloats.y));
    }

    [Fact]
    public void WorldVectorGivesColumnFromXAndRowFromZIgnoringHeight()
    {
        // The height of 7 must vanish and z must become the second component.
        var cell = new iVector2(new Vector3(1.0f, 7.0f, -1.0f));
        Assert.Equal("1,-1", cell.ToString());
    }

    [Fact]
    public void AdditionMakesANewValueAndLeavesOperandsAlone()
    {
        var l = new iVector2(1, 2);
        var r = new iVector2(-1, 0);
        var sum = l + r;
        // The operands are printed after the addition, so a sum that wrote into one of them would
        // fail.
        Assert.Equal(("0,2", "1,2", "-1,0"), (sum.ToString(), l.ToString(), r.ToString()));
    }

    [Theory]
    [InlineData(3, 4, 3, 4, true)]
    [InlineData(3, 4, 4, 3, false)]
    [InlineData(3, 4, 3, 5, false)]
    public void EqualityComparesBothComponents(int ax, int ay, int bx, int by, bool equal)
    {
        var a = new iVector2(ax, ay);
        var b = new iVector2(bx, by);
        // The operators and Equals are separate members, so each is checked to keep them in
        // agreement.
        Assert.Equal(equal, a == b);
        Assert.Equal(!equal, a != b);
        Assert.Equal(equal, a.Equals(b));
    }

    [Fact]
    public void EqualsWithNothingIsFalse() => Assert.False(new iVector2(3, 4).Equals(null));

    /// <summary>
    /// 5 xor 5 is 0 and 1 xor 2 is 3. Equal hashes therefore do not mean equal cells: every pair
    /// with matching components hashes to 0.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 0)]
    [InlineData(1, 2, 3)]
    public void HashIsXorOfComponents(int x, int y, int hash) => Assert.Equal(hash, new iVector2(x, y).GetHashCode());

    [Theory]
    [InlineData(0, 0, "0,0")]
    [InlineData(3, 4, "3,4")]
    [InlineData(-1, 2, "-1,2")]
    public void TextFormHasNoSpaces(int x, int y, string text) => Assert.Equal(text, new iVector2(x, y).ToString());

    [Fact]
    public void CopyIsIndependent()
    {
        var original = new iVector2(3, 4);
        var copy = new iVector2(original);
        copy.x = 9;
        // Reading the copy through index 0 also shows that the indexer and x are the same storage.
        Assert.Equal((3, 9), (original.x, copy[0]));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void IndexerOutsideZeroAndOneFails(int index)
    {
        // Reading and writing are checked apart, since the getter and the setter each need their
        // own range check.
        var v = new iVector2(1, 2);
        Assert.Throws<IndexOutOfRangeException>(() => v[index]);
        Assert.Throws<IndexOutOfRangeException>(() => v[index] = 0);
    }
}
