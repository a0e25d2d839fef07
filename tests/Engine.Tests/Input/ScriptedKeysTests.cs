/*
 * Checks how ScriptedKeys turns script lines of a frame number and an action into the keys held
 * and the text typed on a frame, and which lines it refuses.
 */
namespace Tumble.Engine.Tests.Input;

public sealed class ScriptedKeysTests
{
    [Fact]
    public void KeyNamesReadInAnyCase()
    {
        // A key stays down until its release: frame 1 lets go of Up alone, so PadBack is still
        // held there.
        var keys = ScriptedKeys.Parse("0 key down up\n0 key down PADBACK\n1 key up Up\n");
        Assert.Equal(KeyboardFrame.Bit(Key.Up) | KeyboardFrame.Bit(Key.PadBack), keys.Read(0).Down);
        Assert.Equal(KeyboardFrame.Bit(Key.PadBack), keys.Read(1).Down);
    }

    [Fact]
    public void TypedTextComesOnItsFrameOnly()
    {
        // The run of two spaces comes back as one.
        var keys = ScriptedKeys.Parse("3 type Star  walk\n4 key down a\n");
        Assert.Equal("Star walk", keys.Read(3).Typed);
        Assert.Equal("", keys.Read(4).Typed);
        Assert.Throws<FormatException>(() => ScriptedKeys.Parse("x type word"));
    }

    /// <summary>
    /// Enum.Parse would accept numbers and comma lists, so the parser has to refuse them itself.
    /// Comment lines count towards the line number reported.
    /// </summary>
    [Theory]
    [InlineData("0 key down 3", "line 1:")]
    [InlineData("0 key down Up\n1 key down Left,Down", "line 2:")]
    [InlineData("# a\n0 key down -1", "line 2:")]
    [InlineData("0 key down Jump", "line 1:")]
    public void ANumberOrAListIsNoKeyName(string script, string line)
    {
        var e = Assert.Throws<FormatException>(() => ScriptedKeys.Parse(script));
        Assert.StartsWith($"Input script {line} ", e.Message);
    }
}
