namespace Tumble.Game.Online;

/// <summary>
/// The game's one client of the online rankings, made on first access and kept for the whole run.
/// Until the online service is wired in it answers as it does offline: no best scores known.
/// </summary>
public sealed class RankingManager
{
    private static readonly Lazy<RankingManager> instance = new(() => new RankingManager());
    private Action<int>? highScoreEvent;

    private RankingManager() { }

    public static RankingManager Inst => instance.Value;

    /// <summary>Best online score per stage; entry i belongs to stage i + 1. Empty until fetched.</summary>
    public List<int> HighScores { get; } = new();

    /// <summary>Calls back once with the list of best scores (empty when they could not be read).</summary>
    public void GetHighScoreList(Action<List<int>> callback) => callback(new List<int>(HighScores));

    /// <summary>Subscribes to the live best score of one stage; only one subscription is kept.</summary>
    public void SetHighScoreEvent(int stage, Action<int> callback)
    {
        highScoreEvent = callback;
        if (stage >= 1 && stage <= HighScores.Count) callback(HighScores[stage - 1]);
    }

    public void ResetHighScoreEvent() => highScoreEvent = null;

    internal bool HasSubscription => highScoreEvent != null;
}
