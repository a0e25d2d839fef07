/*
 * Tests the score chart on a headless host that advances 0.1 s a frame, over a fake ranking
 * service. A test calls Show, feeds score and count pairs through GetScore or through the service,
 * steps the host with Seconds and reads the bars in gList. Pairs queue up and enter one per
 * graph.wait, so the seconds stepped must cover the pairs queued. The ranking manager is one
 * instance for the whole process, which is why Dispose puts it back offline on an empty world.
 */
using Tumble.Engine;
using Tumble.Game.Look;
using Tumble.Game.Online;

namespace Tumble.Game.Tests.Online;

/// <summary>The score chart: bar order, heights against the scale, the player's own bar and the pace of the queue.</summary>
[Collection(ProcessWideState.Name)]
public sealed class GraphTests : IDisposable
{
    private const float Dt = 0.1f;
    private readonly World world = new() { Assets = RepoContent.Loader(new Log()) };
    private readonly MemoryLogSink log = new();
    private readonly HeadlessHost host;
    private readonly GraphManager graph;
    private readonly FakeOnline online;

    public GraphTests()
    {
        world.Log.AddSink(log);
        online = FakeOnline.Attach(world);
        var row = UiKit.Rect("Graph", UiKit.Canvas(world, "Canvas").Transform, new(0.5f), default, new(840, ScoreChart.Height));
        graph = ScoreChart.Build(row, 840);
        graph.wait = 0.5f;
        host = new HeadlessHost(world, Dt);
        host.Step();
    }

    public void Dispose() => RankingManager.Inst.Attach(new World(), RankingBackend.Offline);

    /// <summary>Shows the chart; alone, the player's own vote does not reach the chart, only the pairs a test gives.</summary>
    private void Show(int stage, int nowPoint, bool alone = true)
    {
        // The tree's state and the graph's fields come first because GraphShow casts the vote for
        // Stage and nowPoint. With the tree offline that vote stays in the outbox, so no bar comes
        // from it.
        online.Tree.Online = !alone;
        graph.Stage = stage;
        graph.nowPoint = nowPoint;
        graph.GraphShow();
    }

    private float[] Heights() => graph.gList.Select(b => MathF.Round(b.rect!.SizeDelta.Y, 2)).ToArray();
    private float[] Points() => graph.gList.Select(b => b.Point).ToArray();
    /// <summary>
    /// Rounds instead of truncating, since a float quotient such as 0.5 / 0.1 may land just below
    /// the whole frame count.
    /// </summary>
    private void Seconds(float s) => host.Step((int)MathF.Round(s / Dt));

    [Fact]
    public void BarsStandInScoreOrderAndGrowOnlyWhenTheScaleChanges()
    {
        Show(3, 120);
        foreach (var (score, count) in new[] { (120, 3), (60, 1), (240, 1) }) graph.GetScore(score, count);
        // Three pairs need 1.5 s, and the rest leaves the last bar time to grow. The largest count
        // stands 160 high, so counts 1, 3, 1 give 160 / 3 = 53.33 at the sides.
        Seconds(2.5f);

        Assert.Equal([60f, 120f, 240f], Points());
        Assert.Equal(3, graph.maxCount);
        Assert.Equal([53.33f, 160f, 53.33f], Heights());
        // The bars stand as siblings in the same order.
        Assert.Equal(["60", "120", "240"], graph.Transform.Children.Select(c => c.GameObject.GetComponent<GraphControler>()!.text!.Text));

        graph.GetScore(120, 4);
        Seconds(1.6f);
        Assert.Equal([40f, 160f, 40f], Heights());

        // Count 2 on a scale of 4 would stand at 80, but maxCount stays 4, so no bar is resized
        // and this one keeps its 160 / 4 = 40.
        graph.GetScore(60, 2);
        Seconds(1.6f);
        Assert.Equal(2, graph.gList[0].Count);
        Assert.Equal([40f, 160f, 40f], Heights());
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(30)]
    public void ManyScoresStayInsideTheRowWithLabelsApart(int scores)
    {
        // Scores arrive as 0, 10, 20 and so on, so the bar at index i has score 10 * i. Integer
        // division picks a middle one: for 11 scores, 50 at index 5.
        int own = 10 * (scores / 2);
        Show(3, own);
        for (int i = 0; i < scores; i++) graph.GetScore(10 * i, i + 1);
        Seconds(0.5f * scores + 0.5f);
        Assert.Equal(scores, graph.gList.Count);
        world.CollectDraws(new DrawList());

        var row = graph.GetComponent<RectTransform>()!.ScreenRect;
        var bars = graph.gList.Select(b => b.GetComponent<RectTransform>()!.ScreenRect).ToList();
        Assert.All(bars, bar => Assert.InRange(bar.X, row.X - 0.01f, row.X + row.Width - bar.Width + 0.01f));
        for (int i = 1; i < bars.Count; i++) Assert.False(bars[i - 1].Overlaps(bars[i]), $"bars {i - 1} and {i} overlap");

        // Hidden labels are left out, so each shown label is compared with the next shown one,
        // even when bars without a label stand between them.
        var labels = graph.gList.Where(b => b.text!.GameObject.ActiveInHierarchy).Select(b => b.text!.GetComponent<RectTransform>()!.ScreenRect).ToList();
        for (int i = 1; i < labels.Count; i++) Assert.False(labels[i - 1].Overlaps(labels[i]), $"labels {i - 1} and {i} overlap");
        var ownBar = graph.gList[scores / 2];
        Assert.True(ownBar.IsOwn && ownBar.text!.GameObject.ActiveInHierarchy, "the player's own score keeps its label");
        Assert.True(ownBar.text.FontSize >= 22f);
    }

    [Fact]
    public void OnlyThePlayersOwnBarIsMarked()
    {
        Show(3, 120);
        graph.GetScore(60, 1);
        graph.GetScore(120, 2);
        Seconds(1.5f);

        var (other, own) = (graph.gList[0], graph.gList[1]);
        Assert.Same(own.nowSprite, own.image!.GetComponent<Image>()!.OverrideSprite);
        Assert.Equal(new Color(1, 0, 0, 1), own.text!.Color);
        Assert.Null(other.image!.GetComponent<Image>()!.OverrideSprite);
        Assert.Equal(UiKit.Ink, other.text!.Color);
    }

    [Fact]
    public void PairsArrivingTogetherAppearOneWaitApart()
    {
        Show(3, 0);
        graph.GetScore(10, 1);
        graph.GetScore(20, 1);
        graph.GetScore(30, 1);

        var counts = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            Seconds(0.5f);
            counts.Add(graph.gList.Count);
        }

        // The fourth reading finds the queue empty and must add no bar; "graph set" is logged once
        // for each pair taken.
        Assert.Equal([1, 2, 3, 3], counts);
        Assert.Equal(3, log.Lines.Count(l => l == "graph set"));
    }

    [Fact]
    public void AFirstPairWithCountZeroLeavesTheScaleAndTheHeightAlone()
    {
        Show(3, 0);
        graph.GetScore(50, 0);
        Seconds(1.5f);

        // Dividing a count by a maxCount of 0 would give NaN, which is not equal to 0, so the
        // height check also proves that no such value reaches the bar.
        Assert.Equal(0, graph.maxCount);
        Assert.Equal([0f], Heights());
    }

    [Fact]
    public void ShowingTheChartVotesThenFollowsTheStageUntilDestroyed()
    {
        online.Tree.SetEntry(5, 30, 2);
        Assert.False(graph.Frame!.ActiveSelf);

        Show(5, 70, alone: false);
        // Score 30 comes from the tree and 70 from the chart's own vote, which creates the entry
        // with count 1. The two pairs need 1 s of the 1.5.
        Seconds(1.5f);

        Assert.True(graph.Frame.ActiveSelf);
        Assert.False(graph.EmptyMark!.ActiveSelf);
        Assert.Equal([30f, 70f], Points());
        Assert.Equal(1, graph.gList[1].Count);
        graph.GameObject.Destroy();
        host.Step();
        Assert.Equal(0, online.Tree.ActiveSubscriptions);
    }

    [Fact]
    public void OfflineTheVoteWaitsAndTheChartShowsItsNote()
    {
        Show(5, 70);
        Seconds(1.5f);

        Assert.Empty(graph.gList);
        Assert.True(graph.EmptyMark!.ActiveSelf);
        Assert.Single(online.Votes.Items);
    }
}
