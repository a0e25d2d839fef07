using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tumble.Server.Tree;

/// <summary>Building, ordering and fingerprinting node values out of the stored documents.</summary>
public static class TreeValue
{
    // A key given twice has no one meaning, so it is refused rather than read as either.
    public static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 8, AllowDuplicateProperties = false };

    /// <summary>The value at <paramref name="path"/> given every stored document at, above or below it.</summary>
    public static JsonNode? Assemble(TreePath path, IEnumerable<(string Path, string Value)> documents)
    {
        var root = new JsonObject();
        foreach (var (documentPath, value) in documents)
            Place(root, TreePath.FromStored(documentPath), JsonNode.Parse(value));
        return Ordered(Descend(root, path.Segments));
    }

    /// <summary>The part of <paramref name="value"/> found by following <paramref name="segments"/>, or null.</summary>
    public static JsonNode? Descend(JsonNode? value, IEnumerable<string> segments)
    {
        foreach (var segment in segments)
        {
            if (value is not JsonObject map || !map.TryGetPropertyValue(segment, out value)) return null;
        }
        return value;
    }

    /// <summary>The last <paramref name="count"/> children in key order; a non-map value stays as it is.</summary>
    public static JsonNode? LimitToLast(JsonNode? value, int count)
    {
        if (value is not JsonObject map) return value;
        var kept = new JsonObject();
        foreach (var (key, child) in map.Skip(Math.Max(0, map.Count - count)).ToList())
            kept[key] = child?.DeepClone();
        return kept;
    }

    /// <summary>A copy with every map's children in key order, at every depth.</summary>
    public static JsonNode? Ordered(JsonNode? value)
    {
        if (value is not JsonObject map) return value?.DeepClone();
        var ordered = new JsonObject();
        foreach (var key in map.Select(pair => pair.Key).Order(KeyOrder.Instance))
            ordered[key] = Ordered(map[key]);
        return ordered;
    }

    public static string Serialize(JsonNode? value) => value?.ToJsonString() ?? "null";

    /// <summary>A fingerprint of the ordered value; equal values give equal tags.</summary>
    public static string ETag(JsonNode? value) => ETag(Serialize(Ordered(value)));

    /// <summary>The tag of a value already serialized in key order, as the store keeps it ("null" for none).</summary>
    public static string ETag(string ordered)
    {
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(Encoding.UTF8.GetBytes(ordered), hash);
        return "\"" + Convert.ToHexStringLower(hash[..16]) + "\"";
    }

    /// <summary>False when a map anywhere in <paramref name="value"/> asks for a server value other than {".sv":"timestamp"}.</summary>
    public static bool HasOnlyKnownServerValues(JsonNode? value)
    {
        if (value is not JsonObject map) return true;
        if (map.ContainsKey(".sv")) return IsServerTimestamp(map);
        foreach (var (_, child) in map)
            if (!HasOnlyKnownServerValues(child)) return false;
        return true;
    }

    public static bool IsServerTimestamp(JsonNode? value) =>
        value is JsonObject { Count: 1 } map && map[".sv"] is JsonValue v && v.TryGetValue(out string? text) && text == "timestamp";

    private static void Place(JsonObject root, TreePath path, JsonNode? value)
    {
        if (path.Depth == 0)
        {
            if (value is JsonObject whole)
                foreach (var (key, child) in whole.ToList()) root[key] = child?.DeepClone();
            return;
        }
        var parent = root;
        foreach (var segment in path.Segments.Take(path.Depth - 1))
        {
            if (parent[segment] is not JsonObject next)
            {
                next = new JsonObject();
                parent[segment] = next;
            }
            parent = next;
        }
        parent[path.Segments[^1]] = value;
    }
}
