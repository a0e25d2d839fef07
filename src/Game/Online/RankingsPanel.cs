using System.Globalization;
using Tumble.Engine;
using Tumble.Game.Look;
using Tumble.Game.Services;
using Tumble.Platform;
using Tumble.Stage;

namespace Tumble.Game.Online;

/// <summary>
/// The player's view of the game service from the stage select: the top of the total-score
/// leaderboard with the player's own rank, and the five achievements with how far each has come
/// (counted from the saved progress against the online best scores, as the result save counts), and the best
/// runs of the stage last played to watch.
/// </summary>
public sealed class RankingsPanel : Component
{
    public const int TopRows = 10;
    public const string Loading = "Loading…";
    public const string Unavailable = "The leaderboard shows when the game is online.";
    public const string NoOwnScore = "You have no total score yet";
    private static readonly Color OwnColor = new(1f, 0f, 0f, 1f);

    /// <summary>TopRows rows of the leaderboard: rank and player at the left, the score at the right.</summary>
    public Label[] Rows = [];
    public Label[] Scores = [];
    public Label? Own;
    public Label? Note;
    /// <summary>Which stage the watch buttons are for (the one last played), and what they found.</summary>
    public Label? WatchStage;
    public Label? WatchNote;
    /// <summary>Per achievement, in enumeration order: its progress label and its unlocked mark.</summary>
    public Label[] AchievementProgress = [];
    public GameObject?[] AchievementDone = [];
    public GameObject?[] AchievementLocked = [];

    public static readonly (string Name, int Needed, bool ThreeStars)[] Achievements =
    [
        ("Three stars on 5 stages", 5, true),
        ("Three stars on 10 stages", 10, true),
        ("Best score on 5 stages", 5, false),
        ("Best score on 10 stages", 10, false),
        ("Best score on 20 stages", 20, false),
    ];

    protected override void Start()
    {
        ShowAchievements(ProgressTally.Count(World.Store, RankingManager.Inst.GetHighScore()));
        if (Note != null) Note.Text = Loading;
        ShowWatchStage();
        GameServices.GameService(World).LoadLeaderboard(GameServices.Ids(World).leaderboard_total_score, TopRows, page => Post(() => ShowPage(page)));
    }

    public void ShowAchievements(ProgressTally tally)
    {
        for (int i = 0; i < Achievements.Length && i < AchievementProgress.Length; i++)
        {
            var (_, needed, threeStars) = Achievements[i];
            int reached = Math.Min(needed, threeStars ? tally.ThreeStars : tally.TopScores);
            AchievementProgress[i].Text = string.Create(CultureInfo.InvariantCulture, $"{reached} / {needed}");
            if (i < AchievementDone.Length) AchievementDone[i]?.SetActive(reached >= needed);
            if (i < AchievementLocked.Length) AchievementLocked[i]?.SetActive(reached < needed);
        }
    }

    public void ShowPage(LeaderboardPage? page)
    {
        string? self = RankingManager.Inst.UserId;
        for (int i = 0; i < Rows.Length && i < Scores.Length; i++)
        {
            var entry = page != null && i < page.Top.Count ? page.Top[i] : null;
            bool own = entry != null && entry.Player == self;
            Rows[i].Text = entry == null ? "" : string.Create(CultureInfo.InvariantCulture, $"{entry.Rank}.  {(own ? "You" : entry.DisplayName.Length > 0 ? entry.DisplayName : PlayerName(entry.Player))}");
            Scores[i].Text = entry == null ? "" : entry.Score.ToString(CultureInfo.InvariantCulture);
            Rows[i].Color = Scores[i].Color = own ? OwnColor : UiKit.Ink;
        }
        if (Note != null) Note.Text = page == null ? Unavailable : page.Top.Count == 0 ? "Nobody has a total score yet." : "";
        if (Own != null)
            Own.Text = page == null ? "" : page.Own == null ? NoOwnScore
                : string.Create(CultureInfo.InvariantCulture, $"Your rank: {page.Own.Rank}   ({page.Own.Score})");
    }

    /// <summary>A player without a display name is known by account only; a short part of the id tells them apart.</summary>
    public static string PlayerName(string userId) => "Player " + (userId.Length > 6 ? userId[..6] : userId);

    public void Close() => GameObject.Destroy();

    /// <summary>The stage the watch buttons are for: the one last played.</summary>
    public int StageToWatch => Math.Max(1, World.Store.GetInt(SaveKeys.StageNo));

    public void ShowWatchStage()
    {
        if (WatchStage != null) WatchStage.Text = string.Create(CultureInfo.InvariantCulture, $"Stage {StageToWatch}:");
    }

    /// <summary>Fetches the best run of the stage last played and watches it in the play scene; the stage select and this panel come back after.</summary>
    public void WatchBest() =>
        RunsToWatch.Best(RankingManager.Inst.Runs, StageNames.Of(StageToWatch), (run, who) => Post(() => Watch(run, who)),
            () => Post(() => SayWatch(RunsToWatch.NothingOnline)));

    /// <summary>Watches the player's own kept best of the stage last played.</summary>
    public void WatchMine()
    {
        string run = RunsToWatch.Own(World, SaveKeys.Stage(StageToWatch));
        if (run.Length == 0) SayWatch(RunsToWatch.NothingOwn);
        else Watch(run, RunsToWatch.OwnBest);
    }

    private void Watch(string run, string who)
    {
        var request = WatchRequest.Of(World);
        (request.Run, request.Who, request.ReturnScene) = (run, who, Names.StageSelect);
        World.Store.SetInt(SaveKeys.StageNo, StageToWatch);
        World.Scenes.Load(Names.GameMain);
    }

    private void SayWatch(string text)
    {
        if (WatchNote != null) WatchNote.Text = text;
    }
}
