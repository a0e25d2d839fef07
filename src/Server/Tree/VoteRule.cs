using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tumble.Stage;

namespace Tumble.Server.Tree;

/// <summary>
/// The only write the tree accepts: one vote on score/s{NN}/{P}. The new value must be the old one with
/// Count one higher, Time the server time, CreateTime kept (the server time when the entry is new), and nothing else.
/// </summary>
public static class VoteRule
{
    public const string ScoreNode = "score";
    public const int MaxScore = 10_000_000;

    public static bool CanRead(TreePath path) => path.Depth >= 1 && path.Segments[0] == ScoreNode;

    public static bool IsVotePath(TreePath path) =>
        path.Depth == 3 && path.Segments[0] == ScoreNode && IsStageNode(path.Segments[1]) && IsScoreKey(path.Segments[2]);

    /// <summary>Null when <paramref name="proposed"/> is an allowed vote over <paramref name="current"/>, else why not.</summary>
    public static string? Refusal(JsonNode? current, JsonNode? proposed)
    {
        if (proposed is not JsonObject next) return "a vote must be a map of Count, Time and CreateTime";
        if (next.Any(pair => pair.Key is not ("Count" or "Time" or "CreateTime")))
            return "a vote may only hold Count, Time and CreateTime";
        if (!TreeValue.IsServerTimestamp(next["Time"])) return "Time must be the server time";

        long oldCount = 0;
        if (current is JsonObject old)
        {
            oldCount = ReadCount(old["Count"]) ?? 0;
            if (!JsonNode.DeepEquals(next["CreateTime"], old["CreateTime"])) return "CreateTime must be kept";
        }
        else if (!TreeValue.IsServerTimestamp(next["CreateTime"]))
        {
            return "CreateTime of a new entry must be the server time";
        }

        long? newCount = ReadCount(next["Count"]);
        if (newCount is null) return "Count must be a whole number";
        if (newCount != oldCount + 1) return "a vote adds exactly one to Count";
        return null;
    }

    private static long? ReadCount(JsonNode? node)
    {
        if (node is not JsonValue value || value.GetValueKind() != JsonValueKind.Number) return null;
        return value.TryGetValue(out long count) ? count : null;
    }

    private static bool IsStageNode(string name) =>
        name.Length >= 3 && name[0] == 's'
        && int.TryParse(name.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int stage)
        && stage >= 1 && StageNames.Of(stage) == name;

    private static bool IsScoreKey(string key) =>
        int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out int score)
        && score <= MaxScore && score.ToString(CultureInfo.InvariantCulture) == key;
}
