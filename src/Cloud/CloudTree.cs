using System.Net;
using System.Text.Json.Nodes;
using Tumble.Platform;

namespace Tumble.Cloud;

/// <summary>
/// The tree database over HTTP: reads, transactions by ETag (run again on the newer value the service
/// answers a conflict with) and live subscriptions. Answers go through the dispatcher.
/// </summary>
public sealed class CloudTree(ServiceConnection connection, CloudAccounts accounts) : ITreeDatabase
{
    private const int MaxAttempts = 20;

    internal static string NodeAddress(string path) => "db/" + path + ".json";

    public void Get(string path, Action<DataSnapshot?> done) => _ = Task.Run(() => GetAsync(path, done));

    private async Task GetAsync(string path, Action<DataSnapshot?> done)
    {
        DataSnapshot? snapshot = null;
        try
        {
            var answer = await connection.SendAsync(HttpMethod.Get, NodeAddress(path)).ConfigureAwait(false);
            connection.Failures.Worked("read");
            if (answer.Ok) snapshot = new DataSnapshot(LastSegment(path), answer.Body);
            else connection.Failures.Failed("read of " + path, answer.Error);
        }
        catch (Exception e) when (ServiceConnection.IsUnreachable(e))
        {
            connection.Failures.Failed("read", e.Message);
        }
        connection.Dispatch(() => done(snapshot));
    }

    internal static string LastSegment(string path) => path[(path.LastIndexOf('/') + 1)..];

    public void RunTransaction(string path, Func<JsonNode?, JsonNode?> update, string idempotencyKey, Action<TransactionOutcome> done, long? runId = null)
    {
        // No header can carry such a key: trying again would fail the same way for ever, as if the service were down.
        if (!IdempotencyKey.IsValid(idempotencyKey))
        {
            connection.Options.LogError("Online: a write was refused: its idempotency key is not 1 to 128 visible ASCII characters");
            connection.Dispatch(() => done(TransactionOutcome.Refused));
            return;
        }
        _ = Task.Run(() => TransactAsync(path, update, idempotencyKey, runId, done));
    }

    // A write that cannot be delivered is tried again with backoff until it is, or until the client is
    // closed (the caller keeps the vote on disk for the next start). The idempotency key makes a
    // retry of a write that did arrive count once.
    private async Task TransactAsync(string path, Func<JsonNode?, JsonNode?> update, string idempotencyKey, long? runId, Action<TransactionOutcome> done)
    {
        var backoff = new Backoff(connection.Options.FirstRetry, connection.Options.LongestRetry);
        var outcome = TransactionOutcome.Unreachable;
        while (!connection.Closing.IsCancellationRequested)
        {
            try { outcome = await CommitAsync(path, update, idempotencyKey, runId).ConfigureAwait(false); }
            catch (Exception e) when (ServiceConnection.IsUnreachable(e))
            {
                connection.Failures.Failed("write", e.Message);
                outcome = TransactionOutcome.Unreachable;
            }
            if (outcome != TransactionOutcome.Unreachable) break;
            try { await Task.Delay(backoff.Next(), connection.Closing).ConfigureAwait(false); }
            catch (OperationCanceledException) { break; }
        }
        if (outcome == TransactionOutcome.Committed) connection.Failures.Worked("write");
        connection.Dispatch(() => done(outcome));
    }

    // Asks the service to apply the write to the node's current value itself when the node changed since our
    // read, instead of answering 412 for us to run update again. That is the same write: the service accepts
    // nothing but a one-vote step (Count + 1, Time the server's, CreateTime kept), so update on the newer value
    // could only produce what the service writes, and a body that is no vote is refused either way. Under
    // contention every voter's first write then goes through, instead of one winner a round.
    private const string VoteMergeHeader = "X-Vote-Merge";
    private const string RunIdHeader = "X-Run-Id";

    private async Task<TransactionOutcome> CommitAsync(string path, Func<JsonNode?, JsonNode?> update, string idempotencyKey, long? runId)
    {
        var read = await connection.SendAsync(HttpMethod.Get, NodeAddress(path), headers: r => r.Headers.Add("X-ETag", "true")).ConfigureAwait(false);
        if (!read.Ok || read.ETag == null) return Refusal(read);
        var (current, etag) = (read.Body, read.ETag);
        for (int attempt = 0; attempt < MaxAttempts; attempt++)
        {
            var proposed = update(current?.DeepClone());
            var answer = await accounts.SendSignedInAsync(HttpMethod.Put, NodeAddress(path), proposed ?? JsonValue.Create((string?)null), r =>
            {
                r.Headers.TryAddWithoutValidation("If-Match", etag);
                r.Headers.Add(VoteMergeHeader, "true");
                r.Headers.Add("Idempotency-Key", idempotencyKey);
                if (runId is { } id) r.Headers.Add(RunIdHeader, id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }).ConfigureAwait(false);
            if (answer == null)
            {
                connection.Failures.Failed("write", "not signed in");
                return TransactionOutcome.Unreachable;
            }
            if (answer.Ok) return TransactionOutcome.Committed;
            if (answer.Status == HttpStatusCode.PreconditionFailed && answer.ETag != null)
            {
                (current, etag) = (answer.Body, answer.ETag);
                continue;
            }
            if (answer.Status == HttpStatusCode.TooManyRequests)
            {
                await Task.Delay(TimeSpan.FromSeconds(1 + attempt)).ConfigureAwait(false);
                continue;
            }
            return Refusal(answer);
        }
        connection.Failures.Failed("write", "the node kept changing");
        return TransactionOutcome.Unreachable;
    }

    // A server in trouble may take the same write later; a refusal of the write itself never will.
    private TransactionOutcome Refusal(ServiceAnswer answer)
    {
        if ((int)answer.Status >= 500)
        {
            connection.Failures.Failed("write", answer.Error);
            return TransactionOutcome.Unreachable;
        }
        connection.Options.LogError("Online: a write was refused: " + answer.Error);
        return TransactionOutcome.Refused;
    }

    public IDisposable Listen(TreeQuery query, TreeListener listener) => LiveNode.Start(connection, query, listener);
}
