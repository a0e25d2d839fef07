using Tumble.Server.Storage;

namespace Tumble.Server.Stages;

/// <summary>
/// Limits around uploads, counted in the database every instance shares: wrong upload passes per address (as
/// sign-ins are: the attempt counts before the pass is compared and is taken back when it was right), and uploads
/// per account and per address in a minute and in a day.
/// </summary>
public sealed class UploadGuard(ServerOptions options, IOnlineStore store, TimeProvider clock)
{
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Counts a pass attempt from the address; false (not counted) while the address is locked out.</summary>
    public Task<bool> TryPassAsync(string address, CancellationToken cancel) =>
        store.TryCountAttemptAsync([(PassKey(address), options.SignInFailuresPerAddress)], Now,
            (long)TimeSpan.FromMinutes(options.LockoutMinutes).TotalMilliseconds, cancel);

    /// <summary>The pass was right: this attempt is no failure.</summary>
    public Task PassRightAsync(string address, CancellationToken cancel) => store.ForgiveAttemptAsync(PassKey(address), "", cancel);

    /// <summary>Counts an upload of the account from the address; false past the minute's or the day's limit of either.</summary>
    public async Task<bool> TryUploadAsync(string userId, string address, CancellationToken cancel) =>
        await store.TryCountAttemptAsync([("upload:minute:account:" + userId, options.UploadsPerMinute), ("upload:minute:address:" + address, options.UploadsPerMinute)],
            Now, (long)TimeSpan.FromMinutes(1).TotalMilliseconds, cancel)
        && await store.TryCountAttemptAsync([("upload:day:account:" + userId, options.UploadsPerDay), ("upload:day:address:" + address, options.UploadsPerDay)],
            Now, (long)TimeSpan.FromDays(1).TotalMilliseconds, cancel);

    private static string PassKey(string address) => "upload-pass:address:" + address;
}
