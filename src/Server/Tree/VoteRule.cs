using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tumble.Stage;

namespace Tumble.Server.Tree;

/// <summary>A vote as its body states it: the Count it proposes and the CreateTime it keeps (null: the server time, a new entry).</summary>
public readonly record struct Vote(long Count, long? CreateTime);

/// <summary>A stored entry of score/s{NN}/{P}.</summary>
public readonly record struct Entry(long Count, long CreateTime);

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

    /// <summary>Reads a body shaped as a vote (Count, Time the server time, CreateTime), whatever it is a vote over; null, or why not.</summary>
    public static string? ShapeRefusal(JsonNode? proposed, out Vote vote)
    {
        vote = default;
        if (proposed is not JsonObject next) return "a vote must be a map of Count, Time and CreateTime";
        foreach (var pair in next)
            if (pair.Key is not ("Count" or "Time" or "CreateTime")) return "a vote may only hold Count, Time and CreateTime";
        if (!TreeValue.IsServerTimestamp(next["Time"])) return "Time must be the server time";
        long? count = ReadWhole(next["Count"]);
        if (count is null) return "Count must be a whole number";
        long? createTime = null;
        if (!TreeValue.IsServerTimestamp(next["CreateTime"]))
        {
            createTime = ReadWhole(next["CreateTime"]);
            if (createTime is null) return "CreateTime must be kept";
        }
        vote = new Vote(count.Value, createTime);
        return null;
    }

    /// <summary>Null when <paramref name="vote"/> is exactly one vote over <paramref name="current"/> (null: no entry yet), else why not.</summary>
    public static string? Refusal(Entry? current, Vote vote)
    {
        if (current is { } old)
        {
            if (vote.CreateTime != old.CreateTime) return "CreateTime must be kept";
            return vote.Count == old.Count + 1 ? null : "a vote adds exactly one to Count";
        }
        if (vote.CreateTime is not null) return "CreateTime of a new entry must be the server time";
        return vote.Count == 1 ? null : "a vote adds exactly one to Count";
    }

    /// <summary>
    /// For a vote the client built on an older value of the entry: null when it was one vote over some value the
    /// entry has held (none yet, or the same CreateTime and a Count up to the current one), else why not.
    /// </summary>
    public static string? MergeRefusal(Entry? current, Vote vote)
    {
        if (vote.CreateTime is null) return vote.Count == 1 ? null : "a vote adds exactly one to Count";
        if (current is not { } old || vote.CreateTime != old.CreateTime) return "CreateTime must be kept";
        return vote.Count >= 2 && vote.Count <= old.Count + 1 ? null : "a vote adds exactly one to Count";
    }

    /// <summary>The entry with one vote more at <paramref name="nowMs"/>, serialized in key order as the store keeps it.</summary>
    public static string Next(Entry? current, long nowMs) => string.Create(CultureInfo.InvariantCulture,
        $$"""{"Count":{{(current?.Count ?? 0) + 1}},"CreateTime":{{current?.CreateTime ?? nowMs}},"Time":{{nowMs}}}""");

    /// <summary>The stored entry, or null when there is none or it is not an entry.</summary>
    public static Entry? ReadEntry(string? stored)
    {
        if (stored is null) return null;
        using var document = JsonDocument.Parse(stored);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) return null;
        long count = root.TryGetProperty("Count", out var c) && c.TryGetInt64(out long n) ? n : 0;
        long createTime = root.TryGetProperty("CreateTime", out var t) && t.TryGetInt64(out long ms) ? ms : 0;
        return new Entry(count, createTime);
    }

    private static long? ReadWhole(JsonNode? node)
    {
        if (node is not JsonValue value || value.GetValueKind() != JsonValueKind.Number) return null;
        return value.TryGetValue(out long whole) ? whole : null;
    }

    private static bool IsStageNode(string name) =>
        name.Length >= 3 && name[0] == 's'
        && int.TryParse(name.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int stage)
        && stage >= 1 && StageNames.Of(stage) == name;

    private static bool IsScoreKey(string key) =>
        int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out int score)
        && score <= MaxScore && score.ToString(CultureInfo.InvariantCulture) == key;
}
