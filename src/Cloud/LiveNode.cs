/*
 * Follows one node of the tree database for a listener until it is disposed or the connection
 * closes. Start runs RunAsync on the thread pool, which calls FollowAsync once per connection and
 * waits out the backoff in between. FollowAsync feeds each event to the NodeCache, and Deliver
 * passes the resulting change to the dispatcher. The cache and the last event id outlive a single
 * connection, so a new stream carries on from them.
 */
using System.Globalization;
using System.Net.ServerSentEvents;
using System.Text.Json.Nodes;
using Tumble.Platform;

namespace Tumble.Cloud;

/// <summary>
/// One live subscription: reads the node's event stream, keeps its copy of the node from the put and
/// patch events and hands the derived value-changed, child-added and child-changed events to the
/// dispatcher. A stream that ends, fails or stays silent past the stall timeout is opened again after
/// a backoff, with the last event id so that the service sends only what was missed.
/// </summary>
internal sealed class LiveNode : IDisposable
{
    private readonly ServiceConnection connection;
    private readonly TreeQuery query;
    private readonly TreeListener listener;
    private readonly CancellationTokenSource stop;
    private readonly NodeCache cache;
    private string? lastEventId;
    /// <summary>
    /// Set by whoever calls Dispose and read in the dispatched action, possibly on another thread.
    /// </summary>
    private volatile bool disposed;

    private LiveNode(ServiceConnection connection, TreeQuery query, TreeListener listener)
    {
        this.connection = connection;
        this.query = query;
        this.listener = listener;
        // Linked, so closing the whole connection ends this loop just as Dispose does.
        stop = CancellationTokenSource.CreateLinkedTokenSource(connection.Closing);
        cache = new NodeCache(CloudTree.LastSegment(query.Path));
    }

    public static LiveNode Start(ServiceConnection connection, TreeQuery query, TreeListener listener)
    {
        var node = new LiveNode(connection, query, listener);
        _ = Task.Run(node.RunAsync);
        return node;
    }

    /// <summary>
    /// Path "a/b" with a limit of 5 gives db/a/b.json?orderBy="$key"&amp;limitToLast=5, with the
    /// quotes and the dollar sign escaped. A limit of zero or less asks for the whole node.
    /// </summary>
    private string Address => CloudTree.NodeAddress(query.Path) +
        (query.LimitToLast > 0 ? "?orderBy=%22%24key%22&limitToLast=" + query.LimitToLast.ToString(CultureInfo.InvariantCulture) : "");

    private async Task RunAsync()
    {
        var backoff = new Backoff(connection.Options.FirstRetry, connection.Options.LongestRetry);
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await FollowAsync(backoff).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (ServiceConnection.IsUnreachable(e) || e is FormatException or System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
            {
                // A stall lands here too: it cancels only the linked source in FollowAsync, so the
                // filter above does not match and the loop goes on.
                connection.Failures.Failed("live stream", e.Message);
            }
            // Also reached when the server ends the stream normally, so that case waits before
            // reconnecting as well.
            try { await Task.Delay(backoff.Next(), stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
    }

    private async Task FollowAsync(Backoff backoff)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        // The shorter request limit holds until the headers arrive; then the same timer is set
        // again to the stall limit.
        stall.CancelAfter(connection.Options.RequestTimeout);
        using var request = new HttpRequestMessage(HttpMethod.Get, await connection.AddressAsync(Address).ConfigureAwait(false));
        request.Headers.Accept.ParseAdd("text/event-stream");
        if (lastEventId != null) request.Headers.TryAddWithoutValidation("Last-Event-ID", lastEventId);
        // Returns at the headers, since waiting for the whole body would mean waiting for the
        // stream to end.
        using var response = await connection.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) throw new HttpRequestException($"the stream of {query.Path} answered HTTP {(int)response.StatusCode}");
        stall.CancelAfter(connection.Options.StallTimeout);
        using var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
        await foreach (var item in SseParser.Create(body).EnumerateAsync(stall.Token).ConfigureAwait(false))
        {
            // Comes before the type check, so events skipped below still count as signs of life.
            stall.CancelAfter(connection.Options.StallTimeout);
            if (item.EventType is not ("put" or "patch")) continue;
            var change = cache.Apply(item.EventType, ServiceConnection.Checked(JsonNode.Parse(item.Data)));
            // Stored only once Apply has succeeded, so an event that failed is not reported as
            // received on reconnect. An event without an id keeps the earlier one.
            if (!string.IsNullOrEmpty(item.EventId)) lastEventId = item.EventId;
            // Reset by an applied event and not by connecting alone, so a stream that opens and
            // closes without one does not restart the backoff.
            backoff.Reset();
            connection.Failures.Worked("live stream");
            if (change != null) Deliver(change);
        }
    }

    private void Deliver(NodeChange change) => connection.Dispatch(() =>
    {
        // Checked when the action runs, because Dispose may come after it was queued.
        if (disposed) return;
        foreach (var child in change.Added) listener.ChildAdded?.Invoke(child);
        foreach (var child in change.Changed) listener.ChildChanged?.Invoke(child);
        listener.ValueChanged?.Invoke(change.Value);
    });

    public void Dispose()
    {
        if (disposed) return;
        // Set before cancelling, so deliveries still queued are dropped as well.
        disposed = true;
        // Not disposed: the loop may still be looking at its token.
        stop.Cancel();
    }
}
