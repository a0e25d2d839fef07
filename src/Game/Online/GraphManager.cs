using System.Collections;
using Tumble.Engine;

namespace Tumble.Game.Online;

/// <summary>
/// The result panel's chart of how often each final score was reached on the stage. Showing it casts
/// the player's vote, then follows the stage's score entries; pairs that arrive are queued and added
/// one per <see cref="wait"/> seconds, as bars kept in ascending order of score.
/// </summary>
public class GraphManager : Component
{
    public Template? graphPrefab;
    public string StageName = "";
    public int Stage;
    public int nowPoint;
    /// <summary>The run of the try the vote is for (its text form); empty when there is none.</summary>
    public string RunText = "";
    public int maxCount;
    public List<GraphControler> gList = new();
    public Queue<(int Score, int Count)> scoreQueue = new();
    public float wait = 0.5f;
    /// <summary>The chart's frame (title, axis), hidden until the chart is shown.</summary>
    public GameObject? Frame;
    /// <summary>Shown while there is no bar (no entry has arrived; offline none ever does).</summary>
    public GameObject? EmptyMark;

    public virtual void GraphShow()
    {
        Frame?.SetActive(true);
        RankingManager.Inst.SetStageScore(Stage, nowPoint, RunText);
        RankingManager.Inst.GetStageScores(Stage, GetScore);
        StartCoroutine(GraphUpdate());
    }

    /// <summary>The ranking client's stage-score events; bars are made only by the routine.</summary>
    public void GetScore(int score, int count) => scoreQueue.Enqueue((score, count));

    public IEnumerator GraphUpdate()
    {
        // One pause for the routine's life: a new one each turn was garbage every half second of the panel.
        var pause = new WaitForSeconds(wait);
        while (true)
        {
            if (scoreQueue.TryDequeue(out var pair))
            {
                World.Log.Info("graph set");
                AddGraph(pair.Score, pair.Count);
            }
            yield return pause;
        }
    }

    public void AddGraph(int point, int count)
    {
        GraphControler? bar = null;
        for (int i = gList.Count - 1; i >= 0; i--)
            if (gList[i].Point == point) { bar = gList[i]; break; }
        if (bar != null) bar.Count = count;
        else if (graphPrefab != null)
        {
            int index = 0;
            for (int i = gList.Count - 1; i >= 0; i--)
                if (gList[i].Point < point) { index = i + 1; break; }
            var made = World.Instantiate(graphPrefab, Transform);
            made.Transform.SetSiblingIndex(index);
            bar = made.GetComponent<GraphControler>()!;
            bar.NowPoint = point == nowPoint;
            bar.Count = count;
            bar.Point = point;
            gList.Insert(index, bar);
            ScoreChart.Fit(GetComponent<RectTransform>()?.SizeDelta.X ?? 0f, gList);
            EmptyMark?.SetActive(false);
        }
        maxCount = Math.Max(maxCount, count);
        foreach (var each in gList) each.Max = maxCount;
    }

    protected override void OnDestroy() => RankingManager.Inst.StopStageScores(Stage);
}
