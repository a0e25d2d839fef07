/*
 * Keeps one failure record per account and per address in a shared dictionary. Sign-in asks
 * IsLocked first, then reports Failed or Succeeded once the password has been checked.
 */
using System.Collections.Concurrent;

namespace Tumble.Server.Accounts;

/// <summary>
/// Counts failed sign-ins per account and per address; past the limit the key is locked out for a while.
/// Kept in this instance's memory.
/// </summary>
public sealed class SignInGuard(ServerOptions options, TimeProvider clock)
{
    private readonly ConcurrentDictionary<string, Failures> failures = new();

    /// <summary>
    /// The prefixes keep an account and an address with equal text from sharing a record.
    /// </summary>
    public bool IsLocked(string account, string address) => Locked("a:" + account) || Locked("i:" + address);

    public void Failed(string account, string address)
    {
        Count("a:" + account, options.SignInFailuresPerAccount);
        Count("i:" + address, options.SignInFailuresPerAddress);
    }

    public void Succeeded(string account) => failures.TryRemove("a:" + account, out _);

    private TimeSpan Window => TimeSpan.FromMinutes(options.LockoutMinutes);

    private bool Locked(string key) => failures.TryGetValue(key, out var entry) && entry.LockedUntil > clock.GetUtcNow();

    private void Count(string key, int limit)
    {
        var now = clock.GetUtcNow();
        failures.AddOrUpdate(key,
            _ => new Failures(1, now, limit <= 1 ? now + Window : DateTimeOffset.MinValue),
            (_, old) =>
            {
                // With a limit of 5 and a 15-minute window, failures at minutes 0 to 4 lock until
                // 19, while one at minute 16 would restart at 1. The delegate may run again under
                // contention, so it must stay free of side effects.
                var counted = now - old.Since > Window ? new Failures(1, now, DateTimeOffset.MinValue) : old with { Count = old.Count + 1 };
                return counted.Count >= limit ? counted with { LockedUntil = now + Window } : counted;
            });
        if (failures.Count > 100_000) Sweep(now);
    }

    private void Sweep(DateTimeOffset now)
    {
        // ConcurrentDictionary allows removal while being enumerated. Records still locked or
        // inside their window stay, so the dictionary can remain above the threshold.
        foreach (var (key, entry) in failures)
            if (now - entry.Since > Window && entry.LockedUntil < now) failures.TryRemove(key, out _);
    }

    private sealed record Failures(int Count, DateTimeOffset Since, DateTimeOffset LockedUntil);
}
