/*
 * Loads the boards embedded in the assembly once, at construction, and afterwards answers lookups
 * by name from memory. RunStages asks here first and turns to the community's stages only when
 * Find gives null.
 */
using System.Reflection;
using Tumble.Rules;
using Tumble.Stage;

namespace Tumble.Server.Runs;

/// <summary>The stages that ship with the game, built into the service, by their node name ("s01" … "s30").</summary>
public sealed class ShippedStages
{
    private const string Prefix = "stages/";
    private readonly Dictionary<string, StageBoard> boards = [];

    public ShippedStages()
    {
        var assembly = Assembly.GetExecutingAssembly();
        var catalogue = TileRules.Lookup();
        foreach (string resource in assembly.GetManifestResourceNames().Where(name => name.StartsWith(Prefix, StringComparison.Ordinal)))
        {
            using var reader = new StreamReader(assembly.GetManifestResourceStream(resource)!);
            // One unreadable stage fails the whole construction, so a broken resource shows up at
            // once and not as a missing stage later.
            if (!StageBoard.TryRead(reader.ReadToEnd(), catalogue, out var board, out string error))
                throw new InvalidDataException($"the shipped stage {resource} does not read: {error}");
            // Folder prefix and extension are dropped: "stages/s01.txt" would be kept as "s01".
            boards[Path.GetFileNameWithoutExtension(resource[Prefix.Length..])] = board!;
        }
    }

    public int Count => boards.Count;

    /// <summary>Each stage by its node name.</summary>
    public IReadOnlyDictionary<string, StageBoard> All => boards;

    public bool Contains(string name) => boards.ContainsKey(name);

    public StageBoard? Find(string name) => boards.GetValueOrDefault(name);
}
