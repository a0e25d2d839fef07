/*
 * Takes runs solved by StageSolver through their text form and through RunReplay, then spoils them
 * to see each refusal. Run.TryParse judges the text alone, while RunReplay.TryReplay judges a
 * well-formed run against a board, so the bad texts and the refused runs are two separate tables.
 * Both answer with false, a null result and a reason, and the tests look for a fragment of that
 * reason.
 */
using Tumble.Rules.Solving;
using Tumble.Stage;
using Tumble.Tests.Golden;

namespace Tumble.Rules.Tests;

/// <summary>Runs as text and their replay: what reads back, and every way a run can be refused.</summary>
public sealed class RunTests
{
    private static readonly Func<int, TileRule?> Catalogue = TileRules.Lookup();
    private static readonly StageSolver Solver = new();

    /// <summary>
    /// The solver's run is taken as present, so pass only the number of a stage that can be
    /// cleared.
    /// </summary>
    private static (StageBoard Board, Run Best) Stage(int number)
    {
        var stage = ParsedStage(number);
        return (new StageBoard(stage, Catalogue), Solver.Solve(stage).Run!);
    }

    [Fact]
    public void TheBestRunOfTheLastStageIsShortTextThatReadsBackAndReplaysToTheSolversScore()
    {
        var (board, best) = Stage(30);
        var text = best.ToText();
        Assert.True(text.Length <= 1024, $"{text.Length} characters");
        Assert.True(Run.TryParse(text, out var read, out var error), error);
        // Writing the read run again must give the same characters, so nothing is lost or
        // respelled on the way.
        Assert.Equal(text, read.ToText());
        Assert.Equal(best.Flicks, read.Flicks);
        Assert.True(new RunReplay().TryReplay(board, read, out var result, out error), error);
        Assert.Equal(StopKind.Cleared, result!.End);
        Assert.Equal(Solver.Solve(ParsedStage(30)).FinalScore, result.FinalPoints);
    }

    private static StageText ParsedStage(int number)
    {
        Assert.True(StageText.Parse(GoldenRuns.StageText(number), Catalogue, out var stage, out var error), error);
        return stage;
    }

    [Fact]
    public void TextsThatReadAsTheSameStageHaveOneHashAndAnyChangeMovesIt()
    {
        var hash = StageHash.Of(ParsedStage(1));
        var text = GoldenRuns.StageText(1);
        Assert.True(StageText.Parse(text.Replace("\n", "\r\n", StringComparison.Ordinal), Catalogue, out var spaced, out var error), error);
        // Other line ends leave the hash alone because it is taken from the stage as read, not
        // from the characters of the text.
        Assert.Equal(hash, StageHash.Of(spaced));
        var firstLine = text[..text.IndexOf('\n', StringComparison.Ordinal)];
        var header = firstLine.Split(' ');
        // Raises the first header number, the flicks allowed, by one and keeps the rest of the
        // text, so the hash can differ only through that number.
        header[0] = (int.Parse(header[0], System.Globalization.CultureInfo.InvariantCulture) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(StageText.Parse(string.Join(' ', header) + text[firstLine.Length..], Catalogue, out var moreFlicks, out error), error);
        Assert.NotEqual(hash, StageHash.Of(moreFlicks));
    }

    /// <summary>
    /// Each row but the first and the last two spoils one part of "run1 1 hash pose flicks". A
    /// flick is design, direction and the eight hex digits of the power's bits, so 0+x40666666 is
    /// design 0 along +x with power 3.6. The rows sit on the limits: 63 hash digits, pose 24 and
    /// one flick over MaxFlicks.
    /// </summary>
    public static TheoryData<string, string> BadTexts()
    {
        string hash = new('a', 64);
        return new TheoryData<string, string>
        {
            { "", "the run is empty" },
            { "run1 1 " + hash, "cut short" },
            { "run2 1 " + hash + " 0", "not a run of this version" },
            { "run1 2 " + hash + " 0", "rules version \"2\"" },
            { "run1 1 " + hash[..63] + " 0", "stage hash" },
            { "run1 1 " + hash.ToUpperInvariant() + " 0", "stage hash" },
            { "run1 1 " + hash + " 24", "start pose" },
            { "run1 1 " + hash + " -1", "start pose" },
            { "run1 1 " + hash + " 0 0+x4066666", "flick 1" },
            { "run1 1 " + hash + " 0 0+y40666666", "flick 1" },
            { "run1 1 " + hash + " 0 0+x40666666 x+x40666666", "flick 2" },
            { "run1 1 " + hash + " 0 99999999999+x40666666", "flick 1" },
            { "run1 1 " + hash + " 0 0+x4066666g", "flick 1" },
            { "run1 1 " + hash + " 0" + string.Concat(Enumerable.Repeat(" 0+x40666666", Run.MaxFlicks + 1)), "more than" },
            { new string('\0', 1 << 20), "longer than" },
            { "\u0001\u0002 \uffff \ud800", "cut short" },
        };
    }

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void AHostileTextIsRefusedWithAReasonNeverAnException(string text, string reason)
    {
        Assert.False(Run.TryParse(text, out var run, out var error));
        Assert.Null(run);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first string of a row is matched word for word by the switch in
    /// ARunTheRulesRefuseGivesItsReason. A row without its case there would replay the best run
    /// unchanged and fail for not being refused.
    /// </summary>
    public static TheoryData<string, string> RefusedRuns() => new()
    {
        { "another stage", "another version of this stage" },
        { "another pose", "another pose" },
        { "a flick after the clear", "flick 4 comes after the try ended (cleared)" },
        { "no power", "flick 1 has power 0" },
        { "too much power", "flick 1 has power 5.0000005" },
        { "power that is no number", "flick 1 has power NaN" },
        { "endless power", "flick 1 has power Infinity" },
        { "no such design", "flick 1 uses design 19" },
        { "no board direction", "flick 1 has no board direction" },
        { "a flick into the wall", "flick 1 leaves the die where it was" },
        { "more flicks than the stage allows", "comes after the try ended (out of flicks)" },
    };

    [Theory]
    [MemberData(nameof(RefusedRuns))]
    public void ARunTheRulesRefuseGivesItsReason(string what, string reason)
    {
        var (board, best) = Stage(1);
        var flicks = best.Flicks.ToList();
        var run = best;
        // Swaps only the first flick, which is why these reasons name flick 1.
        Run With(Flick first) => best with { Flicks = [first, .. flicks.Skip(1)] };
        switch (what)
        {
            // Sixty-four zeros have the form of a hash, so only the comparison with the board can
            // refuse them.
            case "another stage": run = best with { StageHash = new string('0', 64) }; break;
            // The remainder wraps the last pose round to 0, so the pose stays in range and is
            // refused for being another one.
            case "another pose": run = best with { StartPose = (best.StartPose + 1) % DiePose.Count }; break;
            case "a flick after the clear": run = best with { Flicks = [.. flicks, flicks[0]] }; break;
            case "no power": run = With(flicks[0] with { Power = 0 }); break;
            // The next float above the maximum: 5 becomes 5.0000005, the smallest excess there is.
            case "too much power": run = With(flicks[0] with { Power = MathF.BitIncrement(DieDesigns.MaxPower) }); break;
            case "power that is no number": run = With(flicks[0] with { Power = float.NaN }); break;
            case "endless power": run = With(flicks[0] with { Power = float.PositiveInfinity }); break;
            // Designs count from 0, so Count itself is the first number without a design.
            case "no such design": run = With(flicks[0] with { Design = DieDesigns.Count }); break;
            case "no board direction": run = With(flicks[0] with { Direction = (RollDirection)7 }); break;
            // On stage 1 this flick cannot leave the start cell, and a run may not hold a flick
            // that moves nothing.
            case "a flick into the wall": run = With(flicks[0] with { Direction = RollDirection.MinusX }); break;
            case "more flicks than the stage allows":
                // Weak flicks that stay off the goal, one more than the stage allows.
                run = best with { Flicks = Enumerable.Repeat(new Flick(1, RollDirection.PlusZ, 3f), board.FlicksAllowed + 1).ToArray() };
                break;
        }
        Assert.False(new RunReplay().TryReplay(board, run, out var result, out var error), what);
        Assert.Null(result);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }
}
