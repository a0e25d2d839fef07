/*
 * Reads the project files and C# sources under src/ as text and compares what they name with one
 * table, Allowed. Two theories run once per folder of src/: one takes the references in the
 * .csproj, the other takes the using lines and maps each namespace back to a project through
 * ProjectOf. A separate fact keeps the rest of Game off its scenes. GameLayers and PureRules build
 * on the internal helpers here, so a change to what those return changes those tests too.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Tumble.Architecture.Tests;

/// <summary>
/// The projects' dependencies point one way: Stage, Platform and Engine need nothing of ours, the
/// game stands on them, and only the desktop host sees everything. Checked on the project files and
/// on every using line, so a dependency cannot slip in through either.
/// </summary>
public partial class Arrows
{
    /// <summary>Each project of src/ and the projects of ours it may use.</summary>
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["Stage"] = [],
        ["Rules"] = ["Stage"],
        ["Platform"] = [],
        ["Engine"] = [],
        ["Engine.Raylib"] = ["Engine"],
        ["Game"] = ["Engine", "Stage", "Rules", "Platform"],
        ["Cloud"] = ["Platform", "Stage"],
        ["Server"] = ["Stage", "Rules"],
        ["Desktop"] = ["Engine", "Engine.Raylib", "Stage", "Rules", "Platform", "Game", "Cloud", "Server"],
    };

    private static string Src => Path.Combine(Repo.Root, "src");

    /// <summary>
    /// Taken from the folders on disk, not from the table, so a new folder under src/ gets its own
    /// test cases at once.
    /// </summary>
    public static TheoryData<string> Projects() => new(Directory.GetDirectories(Src).Select(Path.GetFileName)!);

    [Theory]
    [MemberData(nameof(Projects))]
    public void ProjectReferencesFollowTheArrows(string project)
    {
        // Comes first so that an unlisted project fails with this message and not with a missing
        // key at the lookup below.
        Assert.True(Allowed.ContainsKey(project), $"src/{project} has no place in the arrows");
        var file = XDocument.Load(Path.Combine(Src, project, project + ".csproj"));
        var references = file.Descendants("ProjectReference")
            .Select(r => Path.GetFileNameWithoutExtension(r.Attribute("Include")!.Value));
        // The table is not followed through: Game may use Rules and Rules may use Stage, yet Game
        // must list Stage itself.
        Assert.All(references, r => Assert.Contains(r, Allowed[project]));

        var packages = file.Descendants("PackageReference").Select(p => p.Attribute("Include")!.Value);
        if (project != "Engine.Raylib") Assert.DoesNotContain("Raylib-cs", packages);
    }

    [Theory]
    [MemberData(nameof(Projects))]
    public void UsingLinesFollowTheArrows(string project)
    {
        var faults = new List<string>();
        foreach (var file in SourceFiles(Path.Combine(Src, project)))
        {
            foreach (var used in UsedNamespaces(file))
            {
                // Raylib_cs does not begin with "Tumble.", so ProjectOf gives null for it and the
                // table check below would let it pass.
                if (used.StartsWith("Raylib_cs", StringComparison.Ordinal) && project != "Engine.Raylib")
                    faults.Add($"{Relative(file)} uses {used}");
                var target = ProjectOf(used);
                // In Rules, "Tumble.Game.Board" gives the target Game, which is not in [Stage], so
                // it is a fault. A null target or the project itself passes.
                if (target != null && target != project && !Allowed[project].Contains(target))
                    faults.Add($"{Relative(file)} uses {used}");
            }
        }
        Assert.Empty(faults);
    }

    [Fact]
    public void OnlyTheCompositionRootUsesTheScenes()
    {
        // The separator added below keeps the exemption to this folder; a sibling whose name
        // merely begins with "Scenes" is still checked.
        var scenes = Path.Combine(Src, "Game", "Scenes");
        var faults = SourceFiles(Path.Combine(Src, "Game"))
            .Where(f => !f.StartsWith(scenes + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Where(f => UsedNamespaces(f).Any(u => u.StartsWith("Tumble.Game.Scenes", StringComparison.Ordinal)))
            .Select(Relative);
        Assert.Empty(faults);
    }

    private static string? ProjectOf(string ns)
    {
        if (!ns.StartsWith("Tumble.", StringComparison.Ordinal)) return null;
        // Must come before the split, which would cut "Tumble.Engine.Raylib" down to "Engine" and
        // let the wrong row of the table decide.
        if (ns.StartsWith("Tumble.Engine.Raylib", StringComparison.Ordinal)) return "Engine.Raylib";
        var first = ns["Tumble.".Length..].Split('.')[0];
        return Allowed.ContainsKey(first) ? first : null;
    }

    /// <summary>
    /// Build output is left out by whole folder name: the separators on both sides keep a folder
    /// such as "objects" in.
    /// </summary>
    internal static IEnumerable<string> SourceFiles(string folder) =>
        Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                     && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal));

    /// <summary>
    /// Reads line by line and matches whole directives only; a statement such as "using var x = y;"
    /// does not match. For a static using or an alias, the name returned may be a type's.
    /// </summary>
    internal static IEnumerable<string> UsedNamespaces(string file) =>
        File.ReadLines(file).Select(line => UsingLine().Match(line)).Where(m => m.Success).Select(m => m.Groups["ns"].Value);

    internal static string Relative(string file) => Path.GetRelativePath(Repo.Root, file);

    // using X; using static X.Y; using A = X.Y; global using X;
    [GeneratedRegex(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?(?<ns>[A-Za-z_][\w.]*)\s*;")]
    private static partial Regex UsingLine();
}
