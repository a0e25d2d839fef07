/*
 * Checks that a pointer script, with lines of frame number, action and two coordinates, parses to
 * the same frames whatever its line endings, blank lines, spacing and comments. A faulty line must
 * raise a FormatException that starts with its line number.
 */
using System.Numerics;

namespace Tumble.Engine.Tests.Input;

public sealed class ScriptedPointerTests
{
    [Theory]
    [InlineData("0 down 10 20\n1 up 10 20\n")]
    [InlineData("0 down 10 20\r\n1 up 10 20\r\n")]
    [InlineData("0 down 10 20\r1 up 10 20\r")]
    [InlineData("# press\r\n\r0   down\t10.0 +20 # comment\n1 up 10 20")]
    public void EveryLineEndingReadsTheSameEvents(string script)
    {
        var pointer = ScriptedPointer.Parse(script);
        Assert.Equal(new PointerFrame(true, false, true, new Vector2(10, 20)), pointer.Read(0));
        Assert.Equal(new PointerFrame(false, true, false, new Vector2(10, 20)), pointer.Read(1));
    }

    [Theory]
    [InlineData("0 down 1,5 10", "line 1:")]
    [InlineData("0 down 10 10\n-1 up 10 10", "line 2:")]
    [InlineData("+1 down 10 10", "line 1:")]
    [InlineData("0 down NaN 10", "line 1:")]
    [InlineData("0 down 10 Infinity", "line 1:")]
    [InlineData("0 down 10 1e40", "line 1:")]
    [InlineData("0 down 10 ∞", "line 1:")]
    [InlineData("# a\r# b\r0 jump 10 10\r", "line 3:")]
    [InlineData("# a\r\n\r\n0 down 10\r\n", "line 3:")]
    [InlineData("0 down 10 10\n\r\n\r0 move 10 10 10", "line 4:")]
    public void AFaultyLineIsRefusedByItsTrueNumber(string script, string line)
    {
        var e = Assert.Throws<FormatException>(() => ScriptedPointer.Parse(script));
        Assert.StartsWith($"Input script {line} ", e.Message);
    }
}
