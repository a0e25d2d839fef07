using System.Globalization;
using System.Text.Json.Nodes;

namespace Tumble.Server.Tree;

/// <summary>One server-sent event, already in its wire form (encoded once, however many streams carry it). Id 0 means no id.</summary>
public sealed record StreamEvent(long Id, string Text)
{
    public ReadOnlyMemory<byte> Bytes { get; } = System.Text.Encoding.UTF8.GetBytes(Text);

    public static readonly StreamEvent KeepAlive = new(0, "event: keep-alive\ndata: null\n\n");
    /// <summary>The last event of a stream whose instance is stopping: reconnect, to another instance, with Last-Event-ID.</summary>
    public static readonly StreamEvent Closing = new(0, "event: reconnect\ndata: null\n\n");

    public static StreamEvent Put(long id, string path, JsonNode? data) => Make("put", id, path, data);
    public static StreamEvent Patch(long id, string path, JsonNode? data) => Make("patch", id, path, data);

    private static StreamEvent Make(string kind, long id, string path, JsonNode? data)
    {
        var body = new JsonObject { ["path"] = path, ["data"] = data?.DeepClone() };
        return new StreamEvent(id, $"event: {kind}\nid: {id.ToString(CultureInfo.InvariantCulture)}\ndata: {body.ToJsonString()}\n\n");
    }

    /// <summary>
    /// What a subscriber of <paramref name="node"/> sees of a change at <paramref name="changed"/>: a put of its
    /// own value when the change covers it, a patch of one child when the change lies below it, else nothing.
    /// </summary>
    public static StreamEvent? For(TreePath node, long id, TreePath changed, JsonNode? value)
    {
        if (changed.Contains(node)) return Put(id, "/", TreeValue.Descend(value, changed.Below(node)));
        if (!node.Contains(changed)) return null;
        var below = node.Below(changed).ToList();
        return Patch(id, "/" + string.Join('/', below.Take(below.Count - 1)), new JsonObject { [below[^1]] = value?.DeepClone() });
    }
}
