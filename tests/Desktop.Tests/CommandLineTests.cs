/*
 * Checks CommandLine.Parse from both sides without launching anything. A bad command line must
 * give null options and an error containing the expected text; a good one must give a null error
 * and the filled Options.
 */
namespace Tumble.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Each row holds the expected part of the message, then the arguments, which xUnit gathers
    /// into the params array. The rows pin the edges: 0 is no valid frame count or stage,
    /// "--scene=" counts as a missing value, and 540x20 is refused although it has the right form.
    /// </summary>
    [Theory]
    [InlineData("Unknown option --bogus", "--bogus")]
    [InlineData("--scene needs a value", "--scene")]
    [InlineData("--scene needs a value", "--scene=")]
    [InlineData("--frames needs a whole number", "--frames", "0")]
    [InlineData("--frames needs a whole number", "--frames", "ten")]
    [InlineData("--fixed-step needs a positive number", "--fixed-step", "-0.1")]
    [InlineData("--fixed-step needs a positive number", "--fixed-step", "NaN")]
    [InlineData("--seed needs a whole number", "--seed", "0.5")]
    [InlineData("--headless takes no value", "--headless=yes", "--frames", "1")]
    [InlineData("--headless needs --frames", "--headless")]
    [InlineData("--stage needs a stage number", "--stage", "0")]
    [InlineData("--stage needs a stage number", "--stage", "-3")]
    [InlineData("--window needs a size", "--window", "540")]
    [InlineData("--window needs a size", "--window", "540x20")]
    [InlineData("--window needs a size", "--window", "wide")]
    public void BadCommandLinesAreRejectedNamingTheProblem(string expected, params string[] args)
    {
        var (options, error) = CommandLine.Parse(args);
        Assert.Null(options);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void BothOptionFormsAreRead()
    {
        // Mixes "--name=value" with "--name value", and the whole Options is compared at once, so
        // a value read into the wrong property fails too.
        var (options, error) = CommandLine.Parse(["--scene=axisCheck", "--fixed-step", "0.5", "--frames=3", "--headless", "--report", "r.json", "--seed=-5", "--stage", "10", "--window=1280x720"]);
        Assert.Null(error);
        Assert.Equal(new Options { Scene = "axisCheck", FixedStep = 0.5f, Frames = 3, Headless = true, Report = "r.json", Seed = -5, Stage = 10, Window = (1280, 720) }, options);
    }
}
