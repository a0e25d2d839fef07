using System.Text.RegularExpressions;

namespace Tumble.Architecture.Tests;

/// <summary>
/// The folders of src/Game stand in layers, and a folder uses only folders of lower layers: the look
/// and the saved values at the bottom, then the board, the die's motion, the designs, and so up to the
/// scenes, which put everything together. The table below is the one place the layers are written.
/// </summary>
public partial class GameLayers
{
    /// <summary>The layers from the bottom up; "" is the namespace Tumble.Game itself (names and orders every folder may use).</summary>
    public static readonly string[][] Layers =
    [
        [""],
        ["Look"],
        ["Progress"],
        ["Board"],
        ["Motion"],
        ["Collection"],
        ["Services"],
        ["Online"],
        ["Menus"],
        ["Ads"],
        ["Play", "Maker"],
        ["Scenes"],
    ];

    /// <summary>Uses between two folders of one layer that are meant to be, each with why (none today).</summary>
    private static readonly Dictionary<(string From, string To), string> SidewaysAllowed = new();

    private static string Game => Path.Combine(Repo.Root, "src", "Game");

    private static int LayerOf(string folder) => Array.FindIndex(Layers, layer => layer.Contains(folder));

    /// <summary>Every use of one Game folder by another: by using line or by a name written out in full.</summary>
    private static IEnumerable<(string From, string To, string File)> Uses()
    {
        foreach (var file in Arrows.SourceFiles(Game))
        {
            var relative = Path.GetRelativePath(Game, file);
            string from = relative.Contains(Path.DirectorySeparatorChar) ? relative[..relative.IndexOf(Path.DirectorySeparatorChar)] : "";
            var used = Arrows.UsedNamespaces(file).Concat(FullNames().Matches(File.ReadAllText(file)).Select(m => m.Value));
            foreach (var ns in used)
            {
                var match = GameFolder().Match(ns);
                if (!match.Success) continue;
                string to = match.Groups["folder"].Value;
                if (to != from) yield return (from, to, Arrows.Relative(file));
            }
        }
    }

    [Fact]
    public void EveryFolderHasALayer()
    {
        var folders = Directory.GetDirectories(Game).Select(Path.GetFileName).Where(f => f is not ("bin" or "obj"));
        Assert.All(folders, f => Assert.True(LayerOf(f!) >= 0, $"src/Game/{f} has no layer in {nameof(GameLayers)}.{nameof(Layers)}"));
    }

    [Fact]
    public void EveryUseBetweenFoldersPointsDown()
    {
        var faults = Uses()
            .Where(u => LayerOf(u.To) >= 0 && LayerOf(u.From) >= 0)
            .Where(u => LayerOf(u.To) > LayerOf(u.From) ||
                        (LayerOf(u.To) == LayerOf(u.From) && !SidewaysAllowed.ContainsKey((u.From, u.To))))
            .Select(u => $"{u.File}: {Name(u.From)} uses {Name(u.To)}")
            .Distinct();
        Assert.Empty(faults);
    }

    [Fact]
    public void TheFoldersFormNoCycle()
    {
        var arrows = Uses().Select(u => (u.From, u.To)).Distinct().ToLookup(a => a.From, a => a.To);
        var state = new Dictionary<string, bool>();
        var path = new Stack<string>();
        bool Cycle(string folder)
        {
            if (state.TryGetValue(folder, out bool done)) return !done;
            state[folder] = false;
            path.Push(folder);
            foreach (var next in arrows[folder])
                if (Cycle(next)) return true;
            path.Pop();
            state[folder] = true;
            return false;
        }
        foreach (var folder in arrows.Select(g => g.Key).ToArray())
            Assert.False(Cycle(folder), "a cycle: " + string.Join(" <- ", path.Select(Name)));
    }

    private static string Name(string folder) => folder.Length == 0 ? "Tumble.Game" : folder;

    [GeneratedRegex(@"^Tumble\.Game\.(?<folder>[A-Za-z]+)")]
    private static partial Regex GameFolder();

    // A type named in full in code, such as Tumble.Game.Motion.DieRig.
    [GeneratedRegex(@"(?<![\w.])Tumble\.Game\.[A-Z]\w*(?=\.)")]
    private static partial Regex FullNames();
}
