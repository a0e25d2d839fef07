namespace Tumble.Platform;

/// <summary>
/// One uploaded stage as the list shows it: its id, when it came (Unix ms), its size in bytes and on the board,
/// title, author's name, par (null until the service has worked it out, or when that was over its budget) and
/// how many players played, cleared and liked it.
/// </summary>
public sealed record CommunityStageInfo(long Id, long CreatedAt, int Size)
{
    public string Title { get; init; } = "";
    public string Author { get; init; } = "";
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>"pending", "known" or "unknown".</summary>
    public string ParState { get; init; } = "pending";
    public long? Par { get; init; }
    public int? FewestFlicks { get; init; }
    public bool? AllStars { get; init; }
    public long Plays { get; init; }
    public long Clears { get; init; }
    public long Likes { get; init; }
    /// <summary>Hidden from the list after players' reports (only its author sees it, under "My stages").</summary>
    public bool Hidden { get; init; }
    /// <summary>The stage's text when it came with the list (small stages do), for its map; else null.</summary>
    public string? Text { get; init; }
}

/// <summary>The list's orders: newest first, most played, most liked, hardest (lowest clear rate) first.</summary>
public enum CommunitySort { New, Plays, Likes, ClearRate }

/// <summary>
/// Which page of the list: in this order, from <paramref name="Offset"/> on (or, newest first, below the id
/// <paramref name="Before"/>), and only the player's own stages when <paramref name="Mine"/>.
/// </summary>
public sealed record CommunityQuery(CommunitySort Sort = CommunitySort.New, int Count = 20, int Offset = 0, long? Before = null, bool Mine = false);

/// <summary>A page of the list; Next is the id to ask before and NextOffset the offset of the page after it. Error is set instead on failure.</summary>
public sealed record CommunityPage(IReadOnlyList<CommunityStageInfo> Stages, long? Next, string? Error)
{
    public int? NextOffset { get; init; }

    public static CommunityPage Failed(string error) => new([], null, error);
}

/// <summary>One uploaded stage's text, or the error that kept it away.</summary>
public sealed record CommunityStageText(string Text, string? Error)
{
    public static CommunityStageText Failed(string error) => new("", error);
}

/// <summary>What a player tells the service about a stage, once each: played it, cleared it (with the run), liked it, reported it.</summary>
public enum CommunityMark { Play, Clear, Like, Report }

/// <summary>The stages players uploaded. The tasks never fault: every failure is an error text.</summary>
public interface ICommunityStages
{
    Task<CommunityPage> List(CommunityQuery query, CancellationToken cancel = default);
    Task<CommunityStageText> Get(long id, CancellationToken cancel = default);
    /// <summary>Tells the service; null when it took it, else why not. A clear carries the run's text form.</summary>
    Task<string?> Mark(long id, CommunityMark mark, string? run = null, CancellationToken cancel = default);
}

/// <summary>Offline stand-in: the list says it needs the online service.</summary>
public sealed class NoCommunityStages : ICommunityStages
{
    public const string Message = "The community stages need the online service, which is off";

    public Task<CommunityPage> List(CommunityQuery query, CancellationToken cancel = default) =>
        Task.FromResult(CommunityPage.Failed(Message));

    public Task<CommunityStageText> Get(long id, CancellationToken cancel = default) =>
        Task.FromResult(CommunityStageText.Failed(Message));

    public Task<string?> Mark(long id, CommunityMark mark, string? run = null, CancellationToken cancel = default) =>
        Task.FromResult<string?>(Message);
}
