using System.Globalization;
using Tumble.Engine;
using Tumble.Game.Look;
using Tumble.Stage;

namespace Tumble.Game.Progress;

/// <summary>
/// The highest final score each shipped stage allows, as the stage solver found it (the content's table
/// "optimal", one "sNN score" a line, which the tests check against the solver), and the saved mark of
/// the stages cleared with it.
/// </summary>
public static class PerfectScores
{
    public const string Asset = "optimal";
    public const string Title = "Perfect!";
    public static readonly Color TitleColor = UiKit.Primary;

    /// <summary>The stage's optimal final score, or null when the table has none for it (an editor stage, a broken line).</summary>
    public static int? Optimal(World world, int stage)
    {
        var table = world.Assets.LoadText(Asset);
        if (table == null || stage <= 0) return null;
        string name = StageNames.Of(stage);
        foreach (var line in table.Text.Split('\n'))
        {
            var parts = line.Trim().Split(' ');
            if (parts.Length == 2 && parts[0] == name &&
                int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int score))
                return score;
        }
        return null;
    }

    /// <summary>True when the clear's final points reach the stage's optimal score; the mark is then saved (the caller flushes).</summary>
    public static bool Record(World world, int stage, int finalPoints)
    {
        if (Optimal(world, stage) is not int optimal || finalPoints < optimal) return false;
        world.Store.SetInt(SaveKeys.Perfect(stage), 1);
        return true;
    }

    public static bool IsPerfect(IKeyValueStore store, int stage) => store.GetInt(SaveKeys.Perfect(stage)) != 0;
}
