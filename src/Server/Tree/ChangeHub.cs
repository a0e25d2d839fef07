using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Tumble.Server.Storage;

namespace Tumble.Server.Tree;

/// <summary>
/// The live streams of this instance, grouped by node and query so that one change is formatted once per
/// group however many subscribers share it.
/// </summary>
public sealed class ChangeHub : IDisposable
{
    /// <summary>How many events a subscriber may fall behind before it is cut off (it resumes on reconnect).</summary>
    public const int Backlog = 1024;

    private readonly ConcurrentDictionary<(TreePath Node, int Limit), Group> groups = new();
    /// <summary>What each limited query last carried; only the publisher touches it.</summary>
    private readonly Dictionary<(TreePath Node, int Limit), string> lastLimited = new();
    private readonly Timer keepAlive;

    public ChangeHub(TimeSpan keepAliveInterval) =>
        keepAlive = new Timer(_ => SendToAll(StreamEvent.KeepAlive), null, keepAliveInterval, keepAliveInterval);

    public int SubscriberCount => groups.Values.Sum(group => group.Count);

    /// <summary>limit 0 is the whole node; otherwise the stream carries the node's last <paramref name="limit"/> children.</summary>
    public Subscription Subscribe(TreePath node, int limit)
    {
        var subscription = new Subscription(this, (node, limit));
        groups.AddOrUpdate((node, limit), _ => new Group(subscription), (_, group) => group.With(subscription));
        return subscription;
    }

    /// <summary>Hands one committed change to every stream it concerns; called by one publisher at a time.</summary>
    public async Task PublishAsync(Change change, Func<TreePath, int, Task<JsonNode?>> readLimited)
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
                var result = await readLimited(node, limit);
                string text = TreeValue.Serialize(result);
                if (lastLimited.TryGetValue((node, limit), out var last) && last == text) continue;
                lastLimited[(node, limit)] = text;
                message = StreamEvent.Put(change.Id, "/", result);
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
            if (message is not null) group.Send(message);
        }
    }

    public void Dispose() => keepAlive.Dispose();

    private void SendToAll(StreamEvent message)
    {
        foreach (var group in groups.Values) group.Send(message);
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

    /// <summary>An immutable set of subscribers; changes replace it, so sending never takes a lock.</summary>
    private sealed class Group
    {
        private readonly Subscription[] members;
        public Group(Subscription first) => members = [first];
        private Group(Subscription[] members) => this.members = members;
        public int Count => members.Length;
        public Group With(Subscription added) => new([.. members, added]);
        public Group Without(Subscription removed) => new(members.Where(member => member != removed).ToArray());

        public void Send(StreamEvent message)
        {
            foreach (var member in members) member.Offer(message);
        }
    }

    public sealed class Subscription : IDisposable
    {
        private readonly ChangeHub hub;
        private readonly Channel<StreamEvent> channel = Channel.CreateBounded<StreamEvent>(
            new BoundedChannelOptions(Backlog) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });

        internal Subscription(ChangeHub hub, (TreePath, int) key)
        {
            this.hub = hub;
            Key = key;
        }

        internal (TreePath Node, int Limit) Key { get; }
        public ChannelReader<StreamEvent> Events => channel.Reader;

        internal void Offer(StreamEvent message)
        {
            // A subscriber this far behind is ended; its client reconnects and resumes from its last id.
            if (!channel.Writer.TryWrite(message)) channel.Writer.TryComplete();
        }

        public void Dispose()
        {
            channel.Writer.TryComplete();
            hub.Remove(this);
        }
    }
}
