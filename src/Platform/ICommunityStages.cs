namespace Tumble.Platform;

/// <summary>One uploaded stage as the list shows it: its id, when it came (Unix ms) and its size in bytes.</summary>
public sealed record CommunityStageInfo(long Id, long CreatedAt, int Size);

/// <summary>A page of the list, newest first; Next is the id to ask before for the page after it. Error is set instead on failure.</summary>
public sealed record CommunityPage(IReadOnlyList<CommunityStageInfo> Stages, long? Next, string? Error)
{
    public static CommunityPage Failed(string error) => new([], null, error);
}

/// <summary>One uploaded stage's text, or the error that kept it away.</summary>
public sealed record CommunityStageText(string Text, string? Error)
{
    public static CommunityStageText Failed(string error) => new("", error);
}

/// <summary>The stages players uploaded. The tasks never fault: every failure is an error text.</summary>
public interface ICommunityStages
{
    Task<CommunityPage> List(long? before, int count, CancellationToken cancel = default);
    Task<CommunityStageText> Get(long id, CancellationToken cancel = default);
}

/// <summary>Offline stand-in: the list says it needs the online service.</summary>
public sealed class NoCommunityStages : ICommunityStages
{
    public const string Message = "The community stages need the online service, which is off";

    public Task<CommunityPage> List(long? before, int count, CancellationToken cancel = default) =>
        Task.FromResult(CommunityPage.Failed(Message));

    public Task<CommunityStageText> Get(long id, CancellationToken cancel = default) =>
        Task.FromResult(CommunityStageText.Failed(Message));
}
