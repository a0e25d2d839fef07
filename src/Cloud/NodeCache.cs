using System.Text.Json.Nodes;
using Tumble.Platform;

namespace Tumble.Cloud;

/// <summary>What changed in a followed node after one stream event: its new whole value and the added and changed children.</summary>
public sealed record NodeChange(DataSnapshot Value, IReadOnlyList<DataSnapshot> Added, IReadOnlyList<DataSnapshot> Changed);

/// <summary>
/// The client's copy of one followed node, kept up to date from the stream's put and patch events.
/// A change that leaves the copy as it was yields nothing, so a whole put after a reconnect repeats
/// no event. Every snapshot handed out is a copy of its own, safe to read on another thread.
/// </summary>
public sealed class NodeCache(string key)
{
    private JsonNode? value;
    private bool known;

    /// <summary>Applies a "put" or "patch" whose data is {"path": "/a/b", "data": …}; null when nothing changed.</summary>
    public NodeChange? Apply(string kind, JsonNode? message)
    {
        if (message is not JsonObject body || body["path"] is not JsonValue pathValue || !pathValue.TryGetValue(out string? path))
            throw new FormatException($"a {kind} event without a path");
        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var data = body["data"]?.DeepClone();
        var next = value?.DeepClone();
        if (kind == "put") next = SetAt(next, segments, data);
        else if (kind == "patch")
        {
            if (data is not JsonObject children) throw new FormatException("a patch event whose data is not a map");
            foreach (var (childKey, childValue) in children)
                next = SetAt(next, [.. segments, childKey], childValue?.DeepClone());
        }
        else throw new FormatException($"an unknown event {kind}");

        bool first = !known;
        if (!first && JsonNode.DeepEquals(value, next)) return null;
        var before = value as JsonObject;
        value = next;
        known = true;

        var shown = new DataSnapshot(key, next?.DeepClone());
        var added = new List<DataSnapshot>();
        var changed = new List<DataSnapshot>();
        foreach (var child in shown.Children)
        {
            if (before == null || !before.TryGetPropertyValue(child.Key, out var old)) added.Add(child);
            else if (!JsonNode.DeepEquals(old, child.Value)) changed.Add(child);
        }
        return new NodeChange(shown, added, changed);
    }

    // Writes data at the path below node, making maps on the way; null deletes, and an emptied map disappears.
    private static JsonNode? SetAt(JsonNode? node, ReadOnlySpan<string> path, JsonNode? data)
    {
        if (path.Length == 0) return data;
        var map = node as JsonObject ?? new JsonObject();
        map.TryGetPropertyValue(path[0], out var child);
        map.Remove(path[0]);
        var replaced = SetAt(child?.DeepClone(), path[1..], data);
        if (replaced != null) map[path[0]] = replaced;
        return map.Count > 0 ? map : null;
    }
}
