using System.Collections.Concurrent;
using Tumble.Server.Storage;

namespace Tumble.Server.Accounts;

/// <summary>
/// The accounts whose sessions were revoked (a refresh token came back a second time), with the time: an access
/// token issued up to then is refused at once rather than when it expires. Kept in memory, checked per request,
/// fed from the database at start and whenever any instance records a revocation.
/// </summary>
public sealed class RevokedSessions(IRunStore store, TimeProvider clock, ServerOptions options, ILogger<RevokedSessions> log)
{
    private readonly ConcurrentDictionary<string, long> revokedMs = new();

    public bool IsRevoked(string userId, long issuedMs) => revokedMs.TryGetValue(userId, out long at) && issuedMs <= at;

    public async Task RevokeAsync(string userId, CancellationToken cancel)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await store.RecordRevocationAsync(userId, now, cancel);
        Remember(userId, now);
    }

    /// <summary>Reads the revocations that can still matter: those newer than the oldest access token alive.</summary>
    public async Task LoadAsync(CancellationToken cancel)
    {
        long oldestAlive = clock.GetUtcNow().Subtract(TimeSpan.FromMinutes(options.AccessTokenMinutes)).ToUnixTimeMilliseconds();
        foreach (var (userId, at) in await store.RevocationsSinceAsync(oldestAlive, cancel)) Remember(userId, at);
        foreach (var (userId, at) in revokedMs)
            if (at < oldestAlive) revokedMs.TryRemove(new KeyValuePair<string, long>(userId, at));
    }

    /// <summary>Reloads whenever another instance may have recorded a revocation, until cancelled.</summary>
    public async Task RunAsync(CancellationToken cancel)
    {
        try
        {
            await store.ListenRevocationsAsync(() => _ = ReloadAsync(cancel), cancel);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
        }
    }

    // Revocations are rare: each notice reloads on its own, and a reload that fails tries again a few times.
    private async Task ReloadAsync(CancellationToken cancel)
    {
        for (int attempt = 1; !cancel.IsCancellationRequested; attempt++)
        {
            try
            {
                await LoadAsync(cancel);
                return;
            }
            catch (Exception error) when (!cancel.IsCancellationRequested && attempt < 10)
            {
                log.LogWarning("revoked sessions: reading failed ({Message}); retrying", error.Message);
                await Task.Delay(TimeSpan.FromMilliseconds(500), cancel);
            }
            catch (Exception error) when (!cancel.IsCancellationRequested)
            {
                log.LogError(error, "revoked sessions: reading failed; the next notice reads again");
                return;
            }
        }
    }

    private void Remember(string userId, long at) => revokedMs.AddOrUpdate(userId, at, (_, known) => Math.Max(known, at));
}
