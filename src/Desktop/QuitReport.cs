/*
 * Gathers the world's state into one dictionary and writes it as JSON over any earlier report;
 * failing to read the game state is only logged, but failing to write reaches the caller.
 */
using System.Text.Json;
using Tumble.Engine;
using Tumble.Game;
using Tumble.Game.Play;

namespace Tumble.Desktop;

/// <summary>The JSON object written on quitting: the scene, the game's state and every saved key.</summary>
public static class QuitReport
{
    /// <summary>
    /// The serializer skips public fields by default, which would drop data that values keep in
    /// them.
    /// </summary>
    private static readonly JsonSerializerOptions Format = new() { WriteIndented = true, IncludeFields = true };

    private static Dictionary<string, object?> Describe(World world)
    {
        var report = new Dictionary<string, object?> { ["scene"] = world.Scenes.ActiveScene };
        try
        {
            foreach (var (key, value) in GameReport.Describe(world)) report[key] = value;
        }
        catch (Exception e)
        {
            // The rest of the report is still worth having.
            world.Log.Error($"Report: the game state could not be read: {e.GetType().Name}: {e.Message}");
        }
        var saved = new Dictionary<string, object>();
        foreach (var (key, value) in world.Store.Snapshot()) saved[key] = value;
        // Set last, so it replaces a game state entry named "saved".
        report["saved"] = saved;
        return report;
    }

    public static void Write(World world, string path)
    {
        // A bare "report.json" has an empty folder part, which CreateDirectory rejects; the full
        // path supplies the current folder.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null) Directory.CreateDirectory(folder);
        File.WriteAllText(path, JsonSerializer.Serialize(Describe(world), Format));
    }
}
