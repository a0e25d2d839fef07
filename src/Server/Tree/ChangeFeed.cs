using System.Text.Json.Nodes;
using Tumble.Server.Storage;

namespace Tumble.Server.Tree;

/// <summary>
/// Reads new changes from the database's log whenever the store signals a commit (its own or, on a shared
/// database, another instance's) and hands them to the hub in id order. Also trims the log.
/// </summary>
public sealed class ChangeFeed(IOnlineStore store, ChangeHub hub, ServerOptions options, TimeProvider clock, ILogger<ChangeFeed> log)
{
    private readonly SemaphoreSlim pending = new(0, 1);
    private long lastId;
    private long sinceTrim;
    /// <summary>The last id handed on at each of the latest trims; ids need not be consecutive, so the count of changes back is kept this way.</summary>
    private readonly Queue<long> trimMarks = new();
    private volatile bool failing;

    /// <summary>The last catch-up failed (it is being tried again).</summary>
    public bool Failing => failing;
    /// <summary>The id of the last change handed to the hub.</summary>
    public long HandedOn => Interlocked.Read(ref lastId);

    public async Task RunAsync(long startAfter, CancellationToken cancel)
    {
        lastId = startAfter;
        var listening = store.ListenAsync(Signal, cancel);
        try
        {
            while (!cancel.IsCancellationRequested)
            {
                await pending.WaitAsync(cancel);
                try
                {
                    await CatchUpAsync(cancel);
                    failing = false;
                }
                catch (Exception error) when (!cancel.IsCancellationRequested)
                {
                    // The streams depend on this loop: whatever went wrong, it tries again from the last change it handed on.
                    failing = true;
                    if (Database.IsUnavailable(error)) log.LogWarning("change feed: database unavailable ({Message}); retrying", error.Message);
                    else log.LogError(error, "change feed failed; retrying");
                    await Task.Delay(TimeSpan.FromMilliseconds(500), cancel);
                    Signal();
                }
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
        }
        try
        {
            await listening;
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
        }
    }

    private void Signal()
    {
        // Several commits during one catch-up need only one more pass.
        if (pending.CurrentCount == 0)
        {
            try
            {
                pending.Release();
            }
            catch (SemaphoreFullException)
            {
            }
        }
    }

    private async Task CatchUpAsync(CancellationToken cancel)
    {
        const int MaxRead = 1000;
        while (true)
        {
            var changes = await store.ChangesAfterAsync(lastId, MaxRead, cancel);
            if (changes.Count == 0) return;
            foreach (var change in changes)
            {
                await hub.PublishAsync(change, (node, limit) => ReadLimitedAsync(node, limit, cancel));
                Interlocked.Exchange(ref lastId, change.Id);
            }
            sinceTrim += changes.Count;
            int trimEvery = Math.Clamp(options.ChangeLogSize / 10, 1, 1000);
            if (sinceTrim >= trimEvery)
            {
                sinceTrim = 0;
                // Marks lie at least trimEvery changes apart: the oldest of these many lies at least ChangeLogSize back.
                trimMarks.Enqueue(lastId);
                long keepAfter = 0;
                while (trimMarks.Count > Math.Max(1, options.ChangeLogSize / trimEvery)) keepAfter = trimMarks.Dequeue();
                long idempotencyCutoff = clock.GetUtcNow().ToUnixTimeMilliseconds() - SqlStore.IdempotencyKeptMs;
                await store.TrimChangesAsync(keepAfter, idempotencyCutoff, cancel);
            }
            // A short read took every settled change; a commit after it signals another pass, so asking again would find none.
            if (changes.Count < MaxRead) return;
        }
    }

    private async Task<(JsonNode? Value, long AsOf)> ReadLimitedAsync(TreePath node, int limit, CancellationToken cancel)
    {
        var snapshot = await store.ReadSnapshotAsync(node.Text, node.Ancestors().Select(a => a.Text).ToList(), cancel);
        // The read holds the changes it saw committed above the settled ones too: its put, tagged only with the settled
        // id, could carry no higher id than the put before it and be dropped by the streams as one they have, while
        // the changes it holds would then be skipped as adding nothing new.
        long newest = snapshot.AlsoHeld.Count > 0 ? snapshot.AlsoHeld[^1] : snapshot.AsOf;
        return (TreeValue.LimitToLast(TreeValue.Assemble(node, snapshot.Documents), limit), newest);
    }
}
