/*
 * Holds the editor's solver line against two other results for the same stage: the par listed in
 * optimal.txt and a direct StageSolver run on the stage text. The text is loaded into an
 * EditorWorld, AwaitVerdict lets its own solve finish, and the line shown must begin with one
 * built from those two results. A separate case calls LiveVerdict.Solve without an editor, on a
 * board past the solver's size limit.
 */
using Tumble.Game.Maker;
using Tumble.Rules.Solving;

namespace Tumble.Game.Tests.Maker;

/// <summary>The editor's solver line on every shipped stage, read back into the editor as a test play's return is.</summary>
public class LiveVerdictTests
{
    public static TheoryData<string> ShippedStages()
    {
        var data = new TheoryData<string>();
        foreach (var file in RepoContent.StageFiles()) data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedStages))]
    public void TheEditorsVerdictOnAShippedStageIsTheSolversOptimum(string stage)
    {
        string text = File.ReadAllText(Path.Combine(RepoContent.Folder, stage + ".txt"));
        // A line holds the stage name, a space and its par. Single makes a stage that is missing
        // or listed twice fail here, before any verdict is compared.
        int optimum = File.ReadLines(Path.Combine(RepoContent.Folder, "optimal.txt"))
            .Select(line => line.Split(' '))
            .Where(entry => entry[0] == stage)
            .Select(entry => int.Parse(entry[1], System.Globalization.CultureInfo.InvariantCulture))
            .Single();
        Assert.True(new StageSolver().TrySolve(text, out var solution, out var error), error);

        var e = new EditorWorld(text);
        e.AwaitVerdict();

        string flicks = solution!.FewestFlicks == 1 ? "1 flick" : $"{solution.FewestFlicks} flicks";
        string expected = $"Clearable in {flicks}, par {optimum}";
        if (solution.AllStarsReachable && solution.StarsOnBoard > 0) expected += ", all stars";
        Assert.StartsWith(expected, e.Maker.verdictText!.Text);
        if (!solution.AllStarsReachable) Assert.DoesNotContain("all stars", e.Maker.verdictText.Text);
    }

    [Fact]
    public void ABoardWithMoreSwitchesThanTheSolverTakesIsTooLargeToProveQuickly()
    {
        // Seventeen one-shot switches: a state word of more bits than the solver searches.
        string row = "00 01 " + string.Concat(Enumerable.Repeat("20 ", 17)) + "03 00";
        // The frame rows need as many cells as the middle row: 2 + 17 + 2 = 21.
        string frame = string.Join(' ', Enumerable.Repeat("00", row.Split(' ').Length));
        var rules = Tumble.Stage.TileRules.Lookup();
        var answer = LiveVerdict.Solve($"5 1 2\n{frame}\n{row}\n{frame}\n", 0, 0, rules);
        Assert.Equal(new LiveVerdict.Answer(LiveVerdict.TooLarge, null), answer);
    }
}
