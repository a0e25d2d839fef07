namespace Tumble.Platform;

public enum RunOutcome
{
    /// <summary>The service replayed the run to the result shown.</summary>
    Verified,
    /// <summary>The service answered and will not take this run; sending it again changes nothing.</summary>
    Refused,
    /// <summary>The service could not be reached (or was not signed in to); the run may be sent later.</summary>
    Unreachable,
}

/// <summary>What the service made of a run: its id when it was kept (a clear), or why it was refused.</summary>
public sealed record RunSubmission(RunOutcome Outcome, long? RunId, string Error = "");

/// <summary>One of a stage's best runs.</summary>
public sealed record BestRun(int Rank, long RunId, string DisplayName, long FinalScore);

/// <summary>The best runs of a stage and the player's own (null when the player has none there).</summary>
public sealed record BestRunsPage(IReadOnlyList<BestRun> Top, BestRun? Own);

/// <summary>A run to watch: its stage node, who played it and its text.</summary>
public sealed record WatchedRun(long RunId, string Stage, string DisplayName, string Run, long FinalScore);

/// <summary>
/// The service's runs: a try sent to be replayed and kept, the best runs of a stage and one run to watch.
/// Every answer comes through the host's dispatcher (the game's main thread).
/// </summary>
public interface IRunService
{
    /// <summary>Sends the run of a try on a stage node ("s01") with the final score the game showed.</summary>
    void Submit(string stage, string run, long shownFinalScore, Action<RunSubmission> done);
    /// <summary>done gets null when the list could not be read.</summary>
    void LoadBest(string stage, int top, Action<BestRunsPage?> done);
    /// <summary>done gets null when the run could not be read.</summary>
    void LoadRun(long runId, Action<WatchedRun?> done);
}

/// <summary>Offline stand-in: nothing gets through.</summary>
public sealed class OfflineRunService : IRunService
{
    public static readonly OfflineRunService Instance = new();

    public void Submit(string stage, string run, long shownFinalScore, Action<RunSubmission> done) => done(new RunSubmission(RunOutcome.Unreachable, null));
    public void LoadBest(string stage, int top, Action<BestRunsPage?> done) => done(null);
    public void LoadRun(long runId, Action<WatchedRun?> done) => done(null);
}
