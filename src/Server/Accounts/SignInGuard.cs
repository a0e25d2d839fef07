using Tumble.Server.Storage;

namespace Tumble.Server.Accounts;

/// <summary>
/// Limits sign-ins per account and per address, and sign-ups per address. A sign-in attempt is counted before
/// its password is checked, in the database that every instance shares, so however many arrive at once no
/// more than the limit are ever checked in a window; an attempt that turns out right is no failure and is taken back.
/// </summary>
public sealed class SignInGuard(ServerOptions options, IOnlineStore store, TimeProvider clock)
{
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Counts a sign-in attempt; false (and not counted) while the account or the address is locked out.</summary>
    public Task<bool> TrySignInAsync(string account, string address, CancellationToken cancel) =>
        store.TryCountAttemptAsync([(AccountKey(account), options.SignInFailuresPerAccount), (AddressKey(address), options.SignInFailuresPerAddress)],
            Now, (long)TimeSpan.FromMinutes(options.LockoutMinutes).TotalMilliseconds, cancel);

    /// <summary>The right password: the account's failures are forgotten and this attempt no longer counts against the address.</summary>
    public Task SucceededAsync(string account, string address, CancellationToken cancel) =>
        store.ForgiveAttemptAsync(AddressKey(address), AccountKey(account), cancel);

    /// <summary>Counts a sign-up from the address; false past SignUpsPerAddressPerHour.</summary>
    public Task<bool> TrySignUpAsync(string address, CancellationToken cancel) =>
        store.TryCountAttemptAsync([("sign-up:" + address, options.SignUpsPerAddressPerHour)], Now, (long)TimeSpan.FromHours(1).TotalMilliseconds, cancel);

    private static string AccountKey(string account) => "sign-in:account:" + account;
    private static string AddressKey(string address) => "sign-in:address:" + address;
}
