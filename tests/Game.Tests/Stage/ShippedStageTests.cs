/*
 * Runs over the stage texts in the repository, so a stage added or edited there is checked without
 * touching this code. It covers their numbering, whether each loads with the shipped catalogue,
 * and whether each is in the plain form and size expected of the editor's output.
 */
using Tumble.Engine;
using Tumble.Game.Look;
using Tumble.Game.Scenes;
using Tumble.Game.Board;
using Tumble.Stage;

namespace Tumble.Game.Tests.Stage;

public class ShippedStageTests
{
    /// <summary>
    /// The name without its extension is also the asset name that LoadMap takes.
    /// </summary>
    public static TheoryData<string> StageNames() => new(RepoContent.StageFiles().Select(Path.GetFileNameWithoutExtension)!);

    [Fact]
    public void StagesRunUnbrokenFromStageOne()
    {
        var names = RepoContent.StageFiles().Select(Path.GetFileNameWithoutExtension).ToArray();
        Assert.True(names.Length >= 30, $"only {names.Length} stages");
        // D2 pads to two digits, as in s01 and s12. Comparing whole sequences catches a gap, a
        // duplicate or a wrong order.
        Assert.Equal(Enumerable.Range(1, names.Length).Select(n => $"s{n:D2}"), names);
    }

    [Theory]
    [MemberData(nameof(StageNames))]
    public void EveryStageLoadsWithTheShippedCatalogue(string name)
    {
        var world = new World();
        var log = new MemoryLogSink();
        world.Log.AddSink(log);
        world.Assets = RepoContent.Loader(world.Log);
        var map = new MapData(TileCatalogue.Create());

        // The log lines serve as the failure message, so a broken stage reports its line and
        // column.
        Assert.True(map.LoadMap(name, new GameObject(world, "Board")), string.Join("\n", log.Lines));
        Assert.True(map.diceCount > 0);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [MemberData(nameof(StageNames))]
    public void EveryStageIsWrittenAsTheEditorWritesIt(string name)
    {
        var text = File.ReadAllText(Path.Combine(RepoContent.Folder, name + ".txt"));
        Assert.DoesNotContain('\r', text);
        // The header line is skipped, leaving the board rows with their frame.
        var rows = text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1).ToArray();
        // Splitting at single spaces turns a doubled or trailing space into an empty piece, which
        // the pattern rejects.
        Assert.All(rows.SelectMany(r => r.Split(' ')), piece => Assert.Matches("^[0-9]{2,}$", piece));
        // Compact enough for the play view: at most 9 columns and 11 rows with the frame.
        Assert.InRange(rows.Length, 3, 11);
        // Measuring the first row is enough, because the loading test already refuses rows of
        // unequal length.
        Assert.InRange(rows[0].Split(' ').Length, 3, 9);
    }
}
