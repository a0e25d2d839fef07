using System.Globalization;
using Tumble.Engine;
using Tumble.Game.Ads;
using Tumble.Game.Online;
using Tumble.Game.Progress;

namespace Tumble.Game.Play;

/// <summary>
/// Drives the result panel: the won stars pop in at once, the points count up from the plain points
/// one step per star, then the coin part and the multiplier offer appear. The game-over panel carries
/// the same component and only uses its three buttons.
/// </summary>
public sealed class ResultManager : Component
{
    /// <summary>A counting step waits until more than this many seconds have passed.</summary>
    public const float StepSeconds = 0.2f;

    /// <summary>The panel's title; a clear with the stage's optimal final score says so there.</summary>
    public Label? Title;
    public Label? GetPoint;
    public Label? GetCoin;
    /// <summary>Coin icon and <see cref="GetCoin"/>; shown when the count is done.</summary>
    public GameObject? PanelCoin;
    /// <summary>The "New best!" mark; shown after the count when <see cref="high"/> is set.</summary>
    public GameObject? HighScore;
    /// <summary>The row of the stars won, hidden for a stage without stars.</summary>
    public GameObject? starRow;
    /// <summary>"Cleared with a hint", shown for a try that took one.</summary>
    public GameObject? hintNote;
    public PlayAd? clearAd;
    /// <summary>The three stars, in order; trigger k pops in star k.</summary>
    public Animator?[] starAnims = [];
    public GraphManager? graph;
    /// <summary>The row of "Watch the best run" and "Watch my best", shown with the chart; its note says when there is nothing to watch.</summary>
    public GameObject? WatchRow;
    public Label? WatchNote;
    /// <summary>The stage flow that opened the panel; set right after creating it.</summary>
    public StageSystem? stgsys;
    public readonly string[] GetTriggers = ["Get1", "Get2", "Get3"];
    public float timer;
    /// <summary>Counting steps still to do.</summary>
    public int star;
    public int firstPoint;
    public int nowPoint;
    public int mul;
    public bool high;
    /// <summary>Plays at each counting step (set in the template; may be absent).</summary>
    public AudioSource? stepSound;

    /// <summary>
    /// Shows a clear: stars won (0 to 3), plain points, coins of the clear, the multiplier to offer
    /// (0 for none) and the stage (0 for an editor stage, which gets no graph). newBest: the clear beat
    /// the stage's saved best points, so the high-score mark follows the count. perfect: the final points
    /// are the best the stage allows.
    /// </summary>
    public void ShowResult(int starNum, int point, int coin, int multi, int stage, bool newBest = false, bool perfect = false)
    {
        if (perfect && Title != null)
        {
            Title.Text = PerfectScores.Title;
            Title.Color = PerfectScores.TitleColor;
        }
        timer = 0;
        star = starNum;
        firstPoint = nowPoint = point;
        mul = multi;
        high = newBest;
        for (int k = 0; k < starNum && k < starAnims.Length && k < GetTriggers.Length; k++)
            starAnims[k]?.SetTrigger(GetTriggers[k]);
        ShowPoint();
        if (coin != 0 && GetCoin != null) GetCoin.Text = "+" + coin.ToString(CultureInfo.InvariantCulture);
        PanelCoin?.SetActive(false);
        HighScore?.SetActive(false);
        if (stage != 0 && graph != null)
        {
            graph.nowPoint = nowPoint * (star + 1);
            graph.Stage = stage;
            graph.RunText = stgsys?.Try?.ToRun().ToText() ?? "";
            graph.GraphShow();
        }
        WatchRow?.SetActive(stage != 0);
        // Nothing to count: a new best is known at once.
        if (star <= 0 && high) HighScore?.SetActive(true);
    }

    protected override void Update()
    {
        if (star <= 0) return;
        timer += World.Time.DeltaTime;
        if (!(timer > StepSeconds)) return;
        timer = 0;
        star--;
        nowPoint += firstPoint;
        ShowPoint();
        stepSound?.Play();
        if (star != 0) return;
        PanelCoin?.SetActive(true);
        clearAd?.SetMultiNum(mul);
        if (high) HighScore?.SetActive(true);
    }

    public void HideResult() => GameObject.Destroy();

    public const string NotThisStage = "That run is of another version of this stage.";

    /// <summary>Fetches the stage's best run from the service and plays it, with who played it; the panel comes back at its end. Answers that come after the panel has gone are dropped.</summary>
    public void WatchBest()
    {
        if (stgsys == null) return;
        RunsToWatch.Best(RankingManager.Inst.Runs, stgsys.ServiceName, (run, who) => Post(() => Watch(run, who)), () => Post(() => Note(RunsToWatch.NothingOnline)));
    }

    /// <summary>Plays the player's own best clear of the stage, as kept beside its status word.</summary>
    public void WatchMine()
    {
        if (stgsys == null) return;
        string run = RunsToWatch.Own(World, stgsys.StatusKey);
        if (run.Length == 0) Note(RunsToWatch.NothingOwn);
        else Watch(run, RunsToWatch.OwnBest);
    }

    private void Watch(string text, string who)
    {
        if (stgsys?.Watcher is not { } watcher || !Tumble.Rules.Run.TryParse(text, out var run, out _)) return;
        if (!watcher.Play(run, who, () =>
            {
                if (!GameObject.IsAlive()) return;
                GameObject.SetActive(true);
                stgsys.gameMode = StageSystem.GameMode.Result;
            }))
        {
            Note(NotThisStage);
            return;
        }
        GameObject.SetActive(false);
    }

    private void Note(string text)
    {
        if (WatchNote != null) WatchNote.Text = text;
    }

    public void Retry() => stgsys?.Retry();

    public void ToNext() => stgsys?.ToNext();

    public void ToStageSel() => stgsys?.ToStageSel();

    private void ShowPoint()
    {
        if (GetPoint != null) GetPoint.Text = NumberText.Of(nowPoint);
    }
}
