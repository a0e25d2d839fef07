using System.Text.Json.Nodes;

namespace Tumble.Platform;

public enum TransactionOutcome
{
    Committed,
    /// <summary>The service answered and will not take this write; trying again changes nothing.</summary>
    Refused,
    /// <summary>The service could not be reached (or was not signed in to); the same write may be tried later.</summary>
    Unreachable,
}

/// <summary>A node by its path; with LimitToLast above 0, only its last children in key order.</summary>
public readonly record struct TreeQuery(string Path, int LimitToLast = 0);

/// <summary>The receivers of one live subscription; any of them may be left out.</summary>
public sealed class TreeListener
{
    /// <summary>The whole node (query applied), once with the current value and again after every change.</summary>
    public Action<DataSnapshot>? ValueChanged { get; init; }
    /// <summary>Once for every child that exists when the subscription starts, then for every new one.</summary>
    public Action<DataSnapshot>? ChildAdded { get; init; }
    /// <summary>A child whose value changed.</summary>
    public Action<DataSnapshot>? ChildChanged { get; init; }
}

/// <summary>
/// The cloud tree database. Paths are node names joined by "/". Every answer and event is delivered
/// through the dispatcher the host gave the implementation (the game's main thread), in order; the
/// transaction function alone runs wherever the implementation runs it.
/// </summary>
public interface ITreeDatabase
{
    /// <summary>Reads a node once; done gets null when the read failed.</summary>
    void Get(string path, Action<DataSnapshot?> done);

    /// <summary>
    /// Writes update(current value) where the node is still unchanged, running update again on the
    /// newer value until it is. The idempotency key makes a retried write count once; a key that is no
    /// <see cref="IdempotencyKey.IsValid"/> key can never be sent and is refused. A vote names the verified run
    /// it is for by <paramref name="runId"/>.
    /// </summary>
    void RunTransaction(string path, Func<JsonNode?, JsonNode?> update, string idempotencyKey, Action<TransactionOutcome> done, long? runId = null);

    /// <summary>Follows a node live until the subscription is disposed.</summary>
    IDisposable Listen(TreeQuery query, TreeListener listener);
}

/// <summary>The idempotency keys the service takes: 1 to 128 visible ASCII characters, as a header value may hold.</summary>
public static class IdempotencyKey
{
    public const int MaxLength = 128;

    public static bool IsValid(string key)
    {
        if (key.Length is 0 or > MaxLength) return false;
        foreach (char c in key)
            if (c is < '!' or > '~') return false;
        return true;
    }
}

/// <summary>The server's time, filled in by the database where a written value holds it.</summary>
public static class ServerValue
{
    public static JsonObject Timestamp() => new() { [".sv"] = "timestamp" };
}

/// <summary>Offline stand-in: reads fail, writes cannot be delivered, subscriptions stay silent.</summary>
public sealed class OfflineTreeDatabase : ITreeDatabase
{
    public void Get(string path, Action<DataSnapshot?> done) => done(null);

    public void RunTransaction(string path, Func<JsonNode?, JsonNode?> update, string idempotencyKey, Action<TransactionOutcome> done, long? runId = null) =>
        done(TransactionOutcome.Unreachable);

    public IDisposable Listen(TreeQuery query, TreeListener listener) => new Silent();

    private sealed class Silent : IDisposable
    {
        public void Dispose() { }
    }
}
