using System.IO.Pipelines;
using System.Reflection;
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Tumble.Server.Http;
using Tumble.Server.Storage;
using Tumble.Server.Tree;

namespace Tumble.Server.Tests;

/// <summary>The hub's writers without HTTP: order and ids across a stream's start, and a stream too far behind.</summary>
public sealed class ChangeHubTests
{
    private static readonly TreePath Stage = TreePath.FromStored("score/s05");

    [Fact]
    public async Task ChangesPublishedDuringTheStartFollowItInOrderWithoutThoseItAlreadyHad()
    {
        using var hub = new ChangeHub(TimeSpan.FromHours(1));
        var pipe = new Pipe();
        using var subscription = hub.Subscribe(Stage, 0, new PipeStreamOutput(pipe.Writer), () => { });
        for (long id = 1; id <= 3; id++) await hub.PublishAsync(Vote(id), NoLimitedReads);

        subscription.Start(2, []);
        await hub.PublishAsync(Vote(4), NoLimitedReads);

        string written = await ReadUntilAsync(pipe.Reader, "id: 4\n");
        Assert.DoesNotContain("id: 1\n", written);
        Assert.DoesNotContain("id: 2\n", written);
        Assert.True(written.IndexOf("id: 3\n", StringComparison.Ordinal) is >= 0 and var three && three < written.IndexOf("id: 4\n", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AStreamWhoseWritesStallIsDroppedOnceItFallsABacklogBehind()
    {
        using var hub = new ChangeHub(TimeSpan.FromHours(1));
        // Nobody reads this pipe, so the first write's flush waits for ever.
        var pipe = new Pipe(new PipeOptions(pauseWriterThreshold: 1, resumeWriterThreshold: 1));
        var dropped = new TaskCompletionSource();
        using var subscription = hub.Subscribe(Stage, 0, new PipeStreamOutput(pipe.Writer), () =>
        {
            dropped.TrySetResult();
            pipe.Reader.Complete();
        });
        subscription.Start(0, []);

        for (long id = 1; id <= ChangeHub.Backlog + 1; id++) await hub.PublishAsync(Vote(id), NoLimitedReads);
        Assert.False(dropped.Task.IsCompleted);
        await hub.PublishAsync(Vote(ChangeHub.Backlog + 2), NoLimitedReads);

        await dropped.Task.WaitAsync(TimeSpan.FromSeconds(10));
        await subscription.Ended.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task ALimitedStreamGetsWhatAFeedRunningBehindReadsForAnOlderChange()
    {
        using var hub = new ChangeHub(TimeSpan.FromHours(1));
        var pipe = new Pipe();
        using var subscription = hub.Subscribe(Stage, 1, new PipeStreamOutput(pipe.Writer), () => { });
        // The stream's own read held change 5; the feed hands change 5 on only now, when 6 is committed too.
        subscription.Start(5, []);
        var newest = System.Text.Json.Nodes.JsonNode.Parse("""{"240":{"Count":1,"CreateTime":1,"Time":6}}""");
        Task<(System.Text.Json.Nodes.JsonNode?, long)> ReadNow(TreePath node, int limit) => Task.FromResult((newest?.DeepClone(), 6L));
        await hub.PublishAsync(Vote(5), ReadNow);
        await hub.PublishAsync(Vote(6), ReadNow);

        string written = await ReadUntilAsync(pipe.Reader, "\"240\"");
        Assert.Contains("id: 6\n", written);
    }

    [Fact]
    public async Task EveryStreamGetsItsKeepAliveEachIntervalWhateverShardItIsIn()
    {
        using var hub = new ChangeHub(TimeSpan.FromMilliseconds(300));
        var pipes = Enumerable.Range(0, 4 * Environment.ProcessorCount + 1).Select(_ => new Pipe()).ToList();
        var subscriptions = pipes.Select(pipe => hub.Subscribe(Stage, 0, new PipeStreamOutput(pipe.Writer), () => { })).ToList();
        foreach (var subscription in subscriptions) subscription.Start(0, []);

        // The sweep goes round the shards one at a time: each stream has its keep-alives (a stream left out times the read out).
        foreach (var pipe in pipes)
            for (int i = 0; i < 2; i++) await ReadUntilAsync(pipe.Reader, "event: keep-alive\n");
        foreach (var subscription in subscriptions) subscription.Dispose();
    }

    /// <summary>
    /// A feed behind the commits reads changes 1 and 2 as settled; by its read for change 2, change 3 (a second vote
    /// on the last child) is committed but not settled yet, and that read holds it. Its put must reach the limited
    /// stream though change 2 is no newer than the settled id the put before it was tagged with: dropped as one the
    /// stream has, the put's children would then be skipped as nothing new when change 3 comes.
    /// </summary>
    [Fact]
    public async Task ALimitedStreamGetsAReadHoldingAChangeNotYetSettled()
    {
        using var hub = new ChangeHub(TimeSpan.FromHours(1));
        var pipe = new Pipe();
        using var subscription = hub.Subscribe(Stage, 1, new PipeStreamOutput(pipe.Writer), () => { });
        subscription.Start(0, []);
        var store = DispatchProxy.Create<IOnlineStore, FeedBehindStore>();
        var behind = (FeedBehindStore)(object)store;
        behind.Changes.Enqueue([Vote(1), Vote(2)]);
        behind.Reads.Enqueue(new([("score/s05/240", """{"Count":1,"CreateTime":1,"Time":2}""")], 2, []));
        behind.Reads.Enqueue(new([("score/s05/240", """{"Count":2,"CreateTime":1,"Time":3}""")], 2, [3]));
        using var stop = new CancellationTokenSource();
        var feed = new ChangeFeed(store, hub, new ServerOptions(), TimeProvider.System, NullLogger<ChangeFeed>.Instance).RunAsync(0, stop.Token);

        string written = await ReadUntilAsync(pipe.Reader, "\"Count\":2");
        Assert.Contains("id: 3\n", written);
        await stop.CancelAsync();
        await feed;
    }

    /// <summary>A store whose change log and reads are given by the test, one answer after another.</summary>
    public class FeedBehindStore : DispatchProxy
    {
        public Queue<IReadOnlyList<Change>> Changes { get; } = new();
        public Queue<TreeSnapshot> Reads { get; } = new();

        protected override object? Invoke(MethodInfo? method, object?[]? args) => method!.Name switch
        {
            nameof(IOnlineStore.ChangesAfterAsync) => Task.FromResult<IReadOnlyList<Change>>(Changes.TryDequeue(out var changes) ? changes : []),
            nameof(IOnlineStore.ReadSnapshotAsync) => Task.FromResult(Reads.Dequeue()),
            nameof(IOnlineStore.ListenAsync) => ListenAsync((Action)args![0]!, (CancellationToken)args[1]!),
            nameof(IOnlineStore.TrimChangesAsync) => Task.CompletedTask,
            _ => throw new NotSupportedException(method.Name),
        };

        private static async Task ListenAsync(Action signal, CancellationToken cancel)
        {
            signal();
            await Task.Delay(Timeout.Infinite, cancel);
        }
    }

    private static Change Vote(long id) => new(id, "score/s05/" + id, $$"""{"Count":1,"CreateTime":1,"Time":{{id}}}""");

    /// <summary>
    /// Throws so that a test without limited streams fails if the hub asks for a limited read
    /// anyway.
    /// </summary>
    private static Task<(System.Text.Json.Nodes.JsonNode?, long)> NoLimitedReads(TreePath node, int limit) => throw new InvalidOperationException("no limited streams here");

    /// <summary>
    /// Gathers all text read so far, so an end split across two reads is still found. The timeout
    /// cancels a read that waits over ten seconds, which turns a missing change into a failure
    /// instead of a hang.
    /// </summary>
    private static async Task<string> ReadUntilAsync(PipeReader reader, string end)
    {
        var text = new StringBuilder();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (!text.ToString().Contains(end, StringComparison.Ordinal))
        {
            var result = await reader.ReadAsync(timeout.Token);
            foreach (var segment in result.Buffer) text.Append(Encoding.UTF8.GetString(segment.Span));
            reader.AdvanceTo(result.Buffer.End);
        }
        return text.ToString();
    }
}
