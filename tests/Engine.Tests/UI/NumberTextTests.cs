/*
 * Checks that NumberText.Of gives plain decimal text on both sides of NumberText.Cached, at 1023
 * and 1024, and for zero, negatives and int.MinValue.
 */
using Tumble.Engine;

namespace Tumble.Engine.Tests.UI;

public class NumberTextTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    [InlineData(NumberText.Cached - 1, "1023")]
    [InlineData(NumberText.Cached, "1024")]
    [InlineData(-3, "-3")]
    [InlineData(int.MinValue, "-2147483648")]
    [InlineData(1234567, "1234567")]
    public void NumbersInAndOutsideTheKeptRangeReadAsTheirDecimalText(int value, string text) =>
        Assert.Equal(text, NumberText.Of(value));
}
