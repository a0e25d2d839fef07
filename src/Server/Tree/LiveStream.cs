using System.Globalization;
using System.Text;
using Tumble.Server.Http;
using Tumble.Server.Storage;

namespace Tumble.Server.Tree;

/// <summary>
/// One live stream: a whole put of the node first (or, on resume, the changes missed since Last-Event-ID),
/// then every change as it is committed, each with its change id, and keep-alives in between. Once its start is
/// read, the stream takes its connection over from HTTP, so that an idle stream does not hold a request's state:
/// it writes its own answer's head, and its body lasts until the connection closes.
/// </summary>
public static class LiveStream
{
    /// <summary>
    /// Starts the stream and returns once it has the connection (or failed to start); <paramref name="ended"/>
    /// runs when it ends, either way.
    /// </summary>
    public static async Task StartAsync(HttpContext context, StreamHandOver handOver, TreePath node, int limit, IOnlineStore store, ChangeHub hub, Action ended)
    {
        var cancel = context.RequestAborted;
        // Subscribed before reading, so that nothing committed in between is missed; ids drop what the read already holds.
        var output = handOver.StreamOutput();
        var subscription = hub.Subscribe(node, limit, output, handOver.Abort);
        try
        {
            (long Id, IReadOnlyList<long> AlsoHeld) sent = await ResumeAsync(context, handOver, output, node, limit, store, cancel) is long resumed
                ? (resumed, [])
                : await PutWholeAsync(context, handOver, output, node, limit, store, cancel);
            // From here on the hub writes; the connection is held until the stream ends.
            subscription.Start(sent.Id, sent.AlsoHeld);
            // Without the request's context (its log scope and activity), which the held stream would keep alive.
            using (ExecutionContext.SuppressFlow()) handOver.Hold(EndedAsync(subscription, handOver, ended), subscription.End);
        }
        catch (Exception error)
        {
            subscription.Dispose();
            ended();
            if (error is OperationCanceledException && cancel.IsCancellationRequested || error is ConnectionGone) return;
            throw;
        }
    }

    private static async Task EndedAsync(ChangeHub.Subscription subscription, StreamHandOver handOver, Action ended)
    {
        try
        {
            await subscription.Ended;
        }
        finally
        {
            subscription.Dispose();
            ended();
            handOver.Release();
        }
    }

    /// <summary>Sends the missed changes and returns the last id sent, or null when the id is unknown or too old.</summary>
    private static async Task<long?> ResumeAsync(HttpContext context, StreamHandOver handOver, IStreamOutput output, TreePath node, int limit, IOnlineStore store, CancellationToken cancel)
    {
        if (limit > 0 || !long.TryParse(context.Request.Headers["Last-Event-ID"], out long after) || after < 0) return null;
        var (oldest, newest) = await store.ChangeRangeAsync(cancel);
        if (after < oldest - 1 || after > newest) return null;
        await BeginAsync(context, handOver, output);
        while (true)
        {
            var changes = await store.ChangesAfterAsync(after, 1000, cancel);
            if (changes.Count == 0) return after;
            foreach (var change in changes)
            {
                var message = StreamEvent.For(node, change.Id, TreePath.FromStored(change.Path), System.Text.Json.Nodes.JsonNode.Parse(change.Value));
                if (message is not null) await WriteAsync(output, message.Bytes);
                after = change.Id;
            }
        }
    }

    /// <summary>Sends the whole node; returns the change id it is as of, and the later changes it holds already.</summary>
    private static async Task<(long, IReadOnlyList<long>)> PutWholeAsync(HttpContext context, StreamHandOver handOver, IStreamOutput output, TreePath node, int limit, IOnlineStore store, CancellationToken cancel)
    {
        var snapshot = await store.ReadSnapshotAsync(node.Text, TreeEndpoints.Ancestors(node), cancel);
        var value = TreeValue.Assemble(node, snapshot.Documents);
        if (limit > 0) value = TreeValue.LimitToLast(value, limit);
        await BeginAsync(context, handOver, output);
        await WriteAsync(output, StreamEvent.Put(snapshot.AsOf, "/", value).Bytes);
        return (snapshot.AsOf, snapshot.AlsoHeld);
    }

    /// <summary>
    /// Takes the connection from HTTP and writes the answer's head, with the headers set on the way here. The
    /// body runs until the connection closes, so it needs no chunks, and the connection serves nothing after it.
    /// </summary>
    private static async Task BeginAsync(HttpContext context, StreamHandOver handOver, IStreamOutput output)
    {
        handOver.TakeOver();
        var head = new StringBuilder("HTTP/1.1 200 OK\r\nContent-Type: text/event-stream\r\nCache-Control: no-cache\r\nConnection: close\r\n");
        head.Append("Date: ").Append(DateTime.UtcNow.ToString("r", CultureInfo.InvariantCulture)).Append("\r\n");
        foreach (var (name, values) in context.Response.Headers)
            foreach (var value in values) head.Append(name).Append(": ").Append(value).Append("\r\n");
        await WriteAsync(output, Encoding.ASCII.GetBytes(head.Append("\r\n").ToString()));
    }

    private static async Task WriteAsync(IStreamOutput output, ReadOnlyMemory<byte> bytes)
    {
        if (!await output.WriteAsync(bytes)) throw new ConnectionGone();
    }

    /// <summary>The client left while the stream's start was written.</summary>
    private sealed class ConnectionGone : Exception;
}
