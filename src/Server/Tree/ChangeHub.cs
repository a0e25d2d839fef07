using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Tumble.Server.Http;
using Tumble.Server.Storage;

namespace Tumble.Server.Tree;

/// <summary>
/// The live streams of this instance, grouped by node and query so that one change is encoded once per
/// group however many subscribers share it. Each subscriber belongs to one of a few shards, two per core;
/// a shard's thread writes an event's bytes to each of its subscribers in turn, so that an event costs one
/// wake-up per shard rather than one per subscriber.
/// </summary>
public sealed class ChangeHub : IDisposable
{
    /// <summary>How many events a subscriber may fall behind before it is cut off (it resumes on reconnect).</summary>
    public const int Backlog = 1024;
    /// <summary>Two, so that while the machine holds back one shard's thread another of that core's can go on.</summary>
    private const int ShardsPerCore = 2;

    private readonly ConcurrentDictionary<(TreePath Node, int Limit), Group> groups = new();
    /// <summary>What each limited query last carried; only the publisher touches it.</summary>
    private readonly Dictionary<(TreePath Node, int Limit), string> lastLimited = new();
    private readonly Shard[] shards;
    private readonly Timer keepAlive;
    private int nextShard;
    private int nextKeepAlive;
    private volatile bool closed;

    public ChangeHub(TimeSpan keepAliveInterval)
    {
        shards = new Shard[Environment.ProcessorCount * ShardsPerCore];
        for (int i = 0; i < shards.Length; i++) shards[i] = new Shard(i);
        // One shard's streams at a time, each shard once an interval: a keep-alive to every stream at once cost as
        // much as a change, and a change that came with it waited for it.
        var sweep = keepAliveInterval / shards.Length;
        keepAlive = new Timer(_ => SendKeepAlives(), null, sweep, sweep);
    }

    public int SubscriberCount => groups.Values.Sum(group => group.Count);

    /// <summary>
    /// A stream of the node (limit 0) or of its last <paramref name="limit"/> children into <paramref name="output"/>.
    /// The caller writes the stream's start itself and then calls <see cref="Subscription.Start"/>; changes
    /// published meanwhile wait for it. <paramref name="abort"/> drops the connection of a stream too far behind.
    /// </summary>
    public Subscription Subscribe(TreePath node, int limit, IStreamOutput output, Action abort)
    {
        int shard = (int)((uint)Interlocked.Increment(ref nextShard) % (uint)shards.Length);
        var subscription = new Subscription(this, (node, limit), shard, output, abort);
        // A stream that opens while the service stops gets its start and then the final event.
        if (closed) subscription.Offer(StreamEvent.Closing);
        groups.AddOrUpdate((node, limit), _ => Group.Empty(shards.Length).With(subscription), (_, group) => group.With(subscription));
        return subscription;
    }

    /// <summary>
    /// Hands one committed change to every stream it concerns; called by one publisher at a time.
    /// <paramref name="readLimited"/> reads a limited query's children now, with the newest change id that read holds.
    /// </summary>
    public async Task PublishAsync(Change change, Func<TreePath, int, Task<(JsonNode? Value, long AsOf)>> readLimited)
    {
        var changed = TreePath.FromStored(change.Path);
        JsonNode? value = null;
        bool parsed = false;
        foreach (var ((node, limit), group) in groups)
        {
            StreamEvent? message;
            if (limit > 0)
            {
                if (!node.Contains(changed) && !changed.Contains(node)) continue;
                // A change that leaves the query's children as they were (a vote below the last one) is not sent.
                var (result, asOf) = await readLimited(node, limit);
                string text = TreeValue.Serialize(result);
                if (lastLimited.TryGetValue((node, limit), out var last) && last == text) continue;
                lastLimited[(node, limit)] = text;
                // The read may hold later changes than this one (the feed runs behind the commits): tagged with
                // this change's id, a stream that started after it would drop the put, and skip the later
                // changes as adding nothing new.
                message = StreamEvent.Put(Math.Max(change.Id, asOf), "/", result);
            }
            else
            {
                if (!parsed)
                {
                    value = JsonNode.Parse(change.Value);
                    parsed = true;
                }
                message = StreamEvent.For(node, change.Id, changed, value);
            }
            if (message is not null) group.Send(shards, message);
        }
    }

    /// <summary>
    /// Ends every stream, now and to come, with a final event after the changes already handed to it, so that
    /// its client reconnects (elsewhere) and resumes from the last id it got.
    /// </summary>
    public void CloseAll()
    {
        closed = true;
        SendToAll(StreamEvent.Closing);
    }

    public void Dispose()
    {
        keepAlive.Dispose();
        foreach (var shard in shards) shard.Complete();
    }

    private void SendKeepAlives()
    {
        int shard = (int)((uint)Interlocked.Increment(ref nextKeepAlive) % (uint)shards.Length);
        foreach (var group in groups.Values) group.SendTo(shards, shard, StreamEvent.KeepAlive);
    }

    private void SendToAll(StreamEvent message)
    {
        foreach (var group in groups.Values) group.Send(shards, message);
    }

    private void Remove(Subscription subscription)
    {
        while (groups.TryGetValue(subscription.Key, out var group))
        {
            var rest = group.Without(subscription);
            bool done = rest.Count == 0
                ? groups.TryRemove(new KeyValuePair<(TreePath, int), Group>(subscription.Key, group))
                : groups.TryUpdate(subscription.Key, rest, group);
            if (done) return;
        }
    }

    /// <summary>An immutable set of subscribers, split by shard; changes replace it, so sending never takes a lock.</summary>
    private sealed class Group
    {
        private readonly Subscription[][] byShard;
        private Group(Subscription[][] byShard, int count)
        {
            this.byShard = byShard;
            Count = count;
        }

        public static Group Empty(int shards) => new(Enumerable.Repeat(Array.Empty<Subscription>(), shards).ToArray(), 0);
        public int Count { get; }
        public Group With(Subscription added) => Replace(added.Shard, [.. byShard[added.Shard], added], Count + 1);
        public Group Without(Subscription removed) =>
            Replace(removed.Shard, byShard[removed.Shard].Where(member => member != removed).ToArray(), Count - 1);

        public void Send(Shard[] shards, StreamEvent message)
        {
            for (int i = 0; i < byShard.Length; i++) SendTo(shards, i, message);
        }

        public void SendTo(Shard[] shards, int shard, StreamEvent message)
        {
            if (byShard[shard].Length > 0) shards[shard].Post(byShard[shard], message);
        }

        private Group Replace(int shard, Subscription[] members, int count)
        {
            var copy = (Subscription[][])byShard.Clone();
            copy[shard] = members;
            return new Group(copy, count);
        }
    }

    /// <summary>
    /// One thread of its own that hands each posted event to its subscribers, in the order posted. The writes are
    /// sends to the subscribers' sockets, a few milliseconds of them for a change at thousands of subscribers:
    /// on threads of their own they leave the thread pool to the requests.
    /// </summary>
    private sealed class Shard
    {
        private readonly ConcurrentQueue<(Subscription[] Members, StreamEvent Message)> work = new();
        private readonly SemaphoreSlim posted = new(0);
        private readonly int index;
        private int started;
        private volatile bool completed;

        public Shard(int index) => this.index = index;

        /// <summary>The thread starts with the shard's first event: a service with a few streams (the game's own) runs a few.</summary>
        public void Post(Subscription[] members, StreamEvent message)
        {
            work.Enqueue((members, message));
            posted.Release();
            if (Volatile.Read(ref started) == 0 && Interlocked.Exchange(ref started, 1) == 0) new Thread(Run) { IsBackground = true, Name = $"stream shard {index}" }.Start();
        }

        public void Complete()
        {
            completed = true;
            posted.Release();
        }

        private void Run()
        {
            while (!completed)
            {
                posted.Wait();
                while (work.TryDequeue(out var item))
                    foreach (var member in item.Members) member.Offer(item.Message);
            }
        }
    }

    /// <summary>
    /// One stream's writer. Whoever holds it (the stream's own request while it writes the start, then a shard
    /// worker or a write that did not finish at once) writes alone; events arriving meanwhile wait in order.
    /// </summary>
    public sealed class Subscription : IDisposable
    {
        private readonly ChangeHub hub;
        private readonly IStreamOutput output;
        private readonly Action abort;
        private readonly object gate = new();
        private readonly Queue<StreamEvent> waiting = new();
        private readonly TaskCompletionSource ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
        // The request holds the writer until Start.
        private bool writing = true;
        private bool closing;
        // The final event is queued: the stream ends once it is written.
        private bool finishing;
        private long sent;
        /// <summary>Changes past <see cref="sent"/> that the stream's start held already (usually none).</summary>
        private IReadOnlyList<long> alsoSent = [];

        internal Subscription(ChangeHub hub, (TreePath, int) key, int shard, IStreamOutput output, Action abort)
        {
            this.hub = hub;
            this.output = output;
            this.abort = abort;
            Key = key;
            Shard = shard;
        }

        internal (TreePath Node, int Limit) Key { get; }
        internal int Shard { get; }

        /// <summary>Done once the stream is closed and nothing writes to it any more.</summary>
        public Task Ended => ended.Task;

        /// <summary>
        /// The request has written everything up to change <paramref name="sentSoFar"/> and the later changes in
        /// <paramref name="alsoSentSoFar"/>; from now on the hub writes.
        /// </summary>
        public void Start(long sentSoFar, IReadOnlyList<long> alsoSentSoFar)
        {
            lock (gate)
            {
                sent = sentSoFar;
                alsoSent = alsoSentSoFar;
            }
            if (TakeNext(out var next)) WriteFrom(next);
        }

        /// <summary>Closes the stream: nothing is written after the write under way, if any.</summary>
        public void End()
        {
            lock (gate)
            {
                closing = true;
                if (!writing) ended.TrySetResult();
            }
        }

        public void Dispose()
        {
            End();
            hub.Remove(this);
        }

        internal void Offer(StreamEvent message)
        {
            bool tooFarBehind;
            lock (gate)
            {
                if (closing || finishing) return;
                if (ReferenceEquals(message, StreamEvent.Closing)) finishing = true;
                if (!writing)
                {
                    if (!IsNew(message)) return;
                    writing = true;
                    tooFarBehind = false;
                }
                else
                {
                    // A keep-alive means nothing to a stream with writes under way.
                    if (message.Id == 0 && !finishing) return;
                    if (waiting.Count < Backlog || finishing)
                    {
                        waiting.Enqueue(message);
                        return;
                    }
                    closing = tooFarBehind = true;
                }
            }
            // Dropped: its client reconnects and resumes from its last id.
            if (tooFarBehind) abort();
            else WriteFrom(message);
        }

        /// <summary>Writes <paramref name="message"/> and then whatever waits, while the writes finish at once.</summary>
        private void WriteFrom(StreamEvent message)
        {
            var next = message;
            while (true)
            {
                var written = output.WriteAsync(next.Bytes);
                if (!written.IsCompletedSuccessfully)
                {
                    _ = FinishWriteAsync(written);
                    return;
                }
                if (!written.Result)
                {
                    Closed();
                    return;
                }
                if (!TakeNext(out next)) return;
            }
        }

        private async Task FinishWriteAsync(ValueTask<bool> written)
        {
            if (!await written)
            {
                Closed();
                return;
            }
            if (TakeNext(out var next)) WriteFrom(next);
        }

        /// <summary>The next event to write, or false after giving up the writer (and ending the stream if it is closing).</summary>
        private bool TakeNext(out StreamEvent next)
        {
            lock (gate)
            {
                while (!closing && waiting.TryDequeue(out next!))
                    if (IsNew(next)) return true;
                writing = false;
                if (finishing) closing = true;
                if (closing) ended.TrySetResult();
                next = null!;
                return false;
            }
        }

        /// <summary>Under the gate: false for a change this stream already has; notes the id of one it will write.</summary>
        private bool IsNew(StreamEvent message)
        {
            if (message.Id == 0) return true;
            if (message.Id <= sent) return false;
            sent = message.Id;
            if (alsoSent.Count == 0) return true;
            bool had = alsoSent.Contains(message.Id);
            if (message.Id >= alsoSent[^1]) alsoSent = [];
            return !had;
        }

        private void Closed()
        {
            lock (gate)
            {
                closing = true;
                writing = false;
                ended.TrySetResult();
            }
        }
    }
}
