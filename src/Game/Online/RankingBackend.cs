using Tumble.Platform;

namespace Tumble.Game.Online;

/// <summary>
/// What the ranking client runs on: the tree database, the accounts, the outbox of votes, the mail domain of new
/// accounts and the runs that votes are for.
/// </summary>
public sealed record RankingBackend(ITreeDatabase Tree, IAccounts Accounts, IOutbox Votes, string MailDomain)
{
    public IRunService Runs { get; init; } = OfflineRunService.Instance;

    public static readonly RankingBackend Offline = new(new OfflineTreeDatabase(), new OfflineAccounts(), new MemoryOutbox(), "offline.invalid");
}
