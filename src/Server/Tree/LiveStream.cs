using Microsoft.AspNetCore.Http.Features;
using Tumble.Server.Storage;

namespace Tumble.Server.Tree;

/// <summary>
/// One live stream: a whole put of the node first (or, on resume, the changes missed since Last-Event-ID),
/// then every change as it is committed, each with its change id, and keep-alives in between.
/// </summary>
public static class LiveStream
{
    public static async Task RunAsync(HttpContext context, TreePath node, int limit, IOnlineStore store, ChangeHub hub)
    {
        var cancel = context.RequestAborted;
        context.Response.ContentType = "text/event-stream";
        context.Response.Headers.CacheControl = "no-cache";
        context.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();

        // Subscribed before reading, so that nothing committed in between is missed; ids drop what the read already holds.
        using var subscription = hub.Subscribe(node, limit, context.Response.BodyWriter, context.Abort);
        (long Id, IReadOnlyList<long> AlsoHeld) sent;
        try
        {
            sent = await ResumeAsync(context, node, limit, store, cancel) is long resumed
                ? (resumed, [])
                : await PutWholeAsync(context, node, limit, store, cancel);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return;
        }
        // From here on the hub writes; this request only waits for the stream to end.
        subscription.Start(sent.Id, sent.AlsoHeld);
        using (cancel.Register(subscription.End)) await subscription.Ended;
    }

    /// <summary>Sends the missed changes and returns the last id sent, or null when the id is unknown or too old.</summary>
    private static async Task<long?> ResumeAsync(HttpContext context, TreePath node, int limit, IOnlineStore store, CancellationToken cancel)
    {
        if (limit > 0 || !long.TryParse(context.Request.Headers["Last-Event-ID"], out long after) || after < 0) return null;
        var (oldest, newest) = await store.ChangeRangeAsync(cancel);
        if (after < oldest - 1 || after > newest) return null;
        while (true)
        {
            var changes = await store.ChangesAfterAsync(after, 1000, cancel);
            if (changes.Count == 0) return after;
            foreach (var change in changes)
            {
                var message = StreamEvent.For(node, change.Id, TreePath.FromStored(change.Path), System.Text.Json.Nodes.JsonNode.Parse(change.Value));
                if (message is not null) await WriteAsync(context, message, cancel);
                after = change.Id;
            }
        }
    }

    /// <summary>Sends the whole node; returns the change id it is as of, and the later changes it holds already.</summary>
    private static async Task<(long, IReadOnlyList<long>)> PutWholeAsync(HttpContext context, TreePath node, int limit, IOnlineStore store, CancellationToken cancel)
    {
        var snapshot = await store.ReadSnapshotAsync(node.Text, TreeEndpoints.Ancestors(node), cancel);
        var value = TreeValue.Assemble(node, snapshot.Documents);
        if (limit > 0) value = TreeValue.LimitToLast(value, limit);
        await WriteAsync(context, StreamEvent.Put(snapshot.AsOf, "/", value), cancel);
        return (snapshot.AsOf, snapshot.AlsoHeld);
    }

    private static async Task WriteAsync(HttpContext context, StreamEvent message, CancellationToken cancel) =>
        await context.Response.BodyWriter.WriteAsync(message.Bytes, cancel);
}
