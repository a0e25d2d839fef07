using System.Text.Json.Nodes;

namespace Tumble.Platform;

/// <summary>One node of the tree database as read: its key and its value (null when the node does not exist).</summary>
public sealed class DataSnapshot(string key, JsonNode? value)
{
    public string Key { get; } = key;
    public JsonNode? Value { get; } = value;
    public bool Exists => Value != null;

    /// <summary>The children in the database's key order (see <see cref="TreeKeyOrder"/>); none unless the value is a map.</summary>
    public IReadOnlyList<DataSnapshot> Children
    {
        get
        {
            if (Value is not JsonObject map) return [];
            var children = new List<DataSnapshot>(map.Count);
            foreach (var (childKey, childValue) in map) children.Add(new DataSnapshot(childKey, childValue));
            children.Sort(static (a, b) => TreeKeyOrder.Instance.Compare(a.Key, b.Key));
            return children;
        }
    }

    public DataSnapshot Child(string childKey) =>
        new(childKey, Value is JsonObject map && map.TryGetPropertyValue(childKey, out var child) ? child : null);
}
