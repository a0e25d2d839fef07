/*
 * Tests the result and game-over panels: row layout, the timed count of points, the coins, graph,
 * video offer and best mark that follow it, and the buttons. PanelFixture makes one panel from its
 * template under a canvas and steps its World by 0.1 s a frame, so expectations can be given in
 * frames. Tests call ShowResult, step the host and read the panel through the fixture's
 * properties. The video stubs decide whether an offer can appear and how its video ends; the
 * button tests add a real stage flow and link it with the panel both ways.
 */
using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Ads;
using Tumble.Game.Menus;
using Tumble.Game.Online;
using Tumble.Platform;
using Tumble.Game.Play;
using Tumble.Game.Look;
using Tumble.Game.Scenes;
using Tumble.Game.Board;

namespace Tumble.Game.Tests.Play;

/// <summary>The video ad service with "rewardedVideo" ready or not.</summary>
internal sealed class StubVideoAds(bool ready) : IVideoAds
{
    public bool IsReady(string placement) => ready && placement == PlayAd.Placement;
    public void Show(string placement, Action<AdShowResult> onResult) { }
}

/// <summary>A ready "rewardedVideo" that ends with the given result as soon as it is shown.</summary>
internal sealed class EndingVideoAds(AdShowResult result) : IVideoAds
{
    public List<string> Shown { get; } = new();
    public bool IsReady(string placement) => placement == PlayAd.Placement;
    public void Show(string placement, Action<AdShowResult> onResult)
    {
        Shown.Add(placement);
        // The result is handed back inside Show, so the reward is settled within the press and
        // needs no further frames.
        onResult(result);
    }
}

/// <summary>
/// Stands in for the chart and notes the points and stage it holds at the moment it is told to
/// show.
/// </summary>
internal sealed class RecordingGraph : GraphManager
{
    public List<(int Points, int Stage)> Shown { get; } = new();
    public override void GraphShow() => Shown.Add((nowPoint, Stage));
}

/// <summary>A panel made from its template under a canvas, stepped at 0.1 s a frame.</summary>
internal sealed class PanelFixture
{
    public const float Dt = 0.1f;

    /// <summary>
    /// The video service is registered before the panel is made, and the canvas exists before the
    /// template is instantiated under it. A test that wants another service replaces it before
    /// calling ShowResult.
    /// </summary>
    public PanelFixture(Template template, bool videoReady = false)
    {
        World = new World { Assets = RepoContent.Loader(new Log()) };
        World.Services.Set<IVideoAds>(new StubVideoAds(videoReady));
        Host = new HeadlessHost(World, Dt);
        Canvas = new GameObject(World, "Canvas");
        Canvas.AddComponent<Canvas>();
        Panel = World.Instantiate(template, Canvas.Transform);
        Result = Panel.GetComponent<ResultManager>()!;
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public GameObject Canvas { get; }
    public GameObject Panel { get; }
    public ResultManager Result { get; }

    public string Points => Result.GetPoint!.Text;
    public bool CoinShown => Result.PanelCoin!.ActiveSelf;
    public bool OfferShown => Result.clearAd!.GameObject.ActiveSelf;
    public bool BestShown => Result.HighScore!.ActiveSelf;

    /// <summary>Scale of the gold star inside each star slot.</summary>
    public float[] StarScales() => Result.starAnims.Select(a => a!.Transform.LocalScale.X).ToArray();

    public Button Button(string name) => Panel.Transform.Find("Panel")!.Find("Buttons")!.Find(name)!.GameObject.GetComponent<Button>()!;

    /// <summary>
    /// Presses and releases at the button's centre through the pointer, so the press takes the same
    /// way as a player's and misses a button that is hidden or wrongly placed.
    /// </summary>
    public void Click(Button button)
    {
        // Drawing lays the panel's rows out, as a shown frame would have.
        World.CollectDraws(new DrawList());
        // Read after the layout pass, since the rectangle depends on which rows are shown.
        var r = button.RectTransform.ScreenRect;
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Host.Down(centre);
        Host.Up(centre, 1);
        // The release is scheduled one frame after the press, so two frames are needed to deliver
        // both.
        Host.Step(2);
    }
}

// A shown chart votes through the process-wide ranking client.
[Collection(ProcessWideState.Name)]
public class ResultManagerTests
{
    /// <summary>The rows shown stack with one gap between each two, with or without the coin row.</summary>
    [Theory]
    [InlineData(0, "Title Stars Score Graph Watch Buttons")]
    [InlineData(2, "Title Stars Score CoinRow Graph Watch Buttons")]
    public void TheShownRowsStackWithoutAHole(int stars, string rows)
    {
        // Without stars the coin row stays hidden, so the two cases compare a panel with a
        // closed-up row against the full one. Ten frames are enough for the count of two stars,
        // which ends on the sixth.
        var f = new PanelFixture(ResultPanels.Result);
        f.Result.ShowResult(stars, 10, 1, 0, 1);
        f.Host.Step(10);
        f.World.CollectDraws(new DrawList());

        var panel = f.Panel.Transform.Find("Panel")!;
        var shown = panel.Children.Where(c => c.GameObject.ActiveSelf).ToList();
        Assert.Equal(rows, string.Join(" ", shown.Select(c => c.GameObject.Name)));
        // The gap is the upper row's Y less the top edge of the row below it (Y + Height), because
        // Y grows upward here. Rounding to two places keeps float noise from making equal gaps
        // look distinct.
        var gaps = shown.Zip(shown.Skip(1), (upper, lower) =>
            MathF.Round(Rect(upper).Y - (Rect(lower).Y + Rect(lower).Height), 2)).Distinct();
        Assert.Single(gaps);

        static ScreenRect Rect(Transform t) => t.GameObject.GetComponent<RectTransform>()!.ScreenRect;
    }

    /// <summary>
    /// Each row lists the labels in order: the plain points first, then the points added once per
    /// star. With 2 stars and 15 points that is 15, 30, 45, so there are stars + 1 labels.
    /// </summary>
    public static TheoryData<int, int, string[]> Counts() => new()
    {
        { 0, 30, ["30"] },
        { 1, 7, ["7", "14"] },
        { 2, 15, ["15", "30", "45"] },
        { 3, 20, ["20", "40", "60", "80"] },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void ThePointsCountUpOneStepPerStarThenTheCoinsAndTheOfferAppear(int stars, int points, string[] shown)
    {
        var f = new PanelFixture(ResultPanels.Result, videoReady: true);
        f.Result.ShowResult(stars, points, 5, 3, 1);

        // Starts with the label as ShowResult leaves it, before a frame has run; later entries are
        // added on a change, with the frame it came in.
        var labels = new List<string> { f.Points };
        var changedAt = new List<int>();
        for (int frame = 1; frame <= 20; frame++)
        {
            f.Host.Step();
            if (f.Points != labels[^1])
            {
                labels.Add(f.Points);
                changedAt.Add(frame);
            }
            // The coin part and the offer come with the last step, not before; without stars never.
            bool done = stars > 0 && labels.Count == shown.Length;
            Assert.Equal(done, f.CoinShown);
            Assert.Equal(done, f.OfferShown);
        }

        Assert.Equal(shown, labels);
        // 0.1 s frames: a step needs more than 0.2 s, so every third frame.
        Assert.Equal(Enumerable.Range(1, stars).Select(k => 3 * k), changedAt);
        // A star slot's gold star is at full scale when earned and at zero otherwise, filled from
        // the first slot on.
        Assert.Equal(Enumerable.Range(0, 3).Select(k => k < stars ? 1f : 0f), f.StarScales());
        // The multiplier reaches the offer when the count ends. Without stars that never happens,
        // so the caption keeps its earlier ×2.
        Assert.Equal(stars > 0 ? "×3" : "×2", f.Result.clearAd!.multiTextObj!.Text);
    }

    [Theory]
    [InlineData(0, "+12")]
    [InlineData(7, "+7")]
    public void TheCoinLabelShowsTheCoinsOfTheClearAndKeepsTheTemplateTextForNone(int coins, string label)
    {
        var f = new PanelFixture(ResultPanels.Result);
        // A known text is put in first, so that the case without coins can show that the label was
        // left alone.
        f.Result.GetCoin!.Text = "+12";

        f.Result.ShowResult(1, 10, coins, 0, 1);

        Assert.Equal(label, f.Result.GetCoin.Text);
    }

    [Theory]
    [InlineData(0, 2, 15, false)]
    [InlineData(4, 2, 15, true)]
    [InlineData(4, 0, 15, true)]
    public void TheGraphGetsTheFinalPointsExceptForAnEditorStage(int stage, int stars, int points, bool shown)
    {
        // The chart is swapped before ShowResult, which calls it directly: no frame is stepped
        // before the check.
        var f = new PanelFixture(ResultPanels.Result);
        var graph = f.Result.graph!.GameObject.AddComponent<RecordingGraph>();
        f.Result.graph = graph;

        f.Result.ShowResult(stars, points, 1, 0, stage);

        var expected = new List<(int, int)>();
        // The chart gets the final value at once and does not wait for the count: 15 points with 2
        // stars give 15 × 3 = 45. Stage 0, a board from the editor, adds no entry.
        if (shown) expected.Add((points * (stars + 1), stage));
        Assert.Equal(expected, graph.Shown);
    }

    /// <summary>
    /// With a ready video the multiplier decides: 3 shows the offer, 0 hides one that was visible.
    /// Without a ready video the offer keeps its visibility, its caption and a multiplier of 0,
    /// whatever number was passed.
    /// </summary>
    [Theory]
    [InlineData(true, 3, false, true, "×3")]
    [InlineData(true, 0, true, false, "×0")]
    [InlineData(false, 4, false, false, "×2")]
    [InlineData(false, 0, true, true, "×2")]
    public void TheCountHandsTheMultiplierToTheOfferWhichOnlyAReadyVideoChanges(bool ready, int multi, bool shownBefore, bool shownAfter, string caption)
    {
        var f = new PanelFixture(ResultPanels.Result, ready);
        var offer = f.Result.clearAd!;
        offer.GameObject.SetActive(shownBefore);

        f.Result.ShowResult(1, 10, 1, multi, 1);
        // One star means one counting step, which lands on the third frame; the offer is settled
        // then.
        f.Host.Step(3);

        Assert.Equal(shownAfter, f.OfferShown);
        Assert.Equal(caption, offer.multiTextObj!.Text);
        Assert.Equal(ready ? multi : 0, offer.multi);
    }

    /// <summary>
    /// The clear's 12 coins are not part of the 100 saved here. Watching to the end turns the label
    /// into 12 × 3 = 36 but adds just the difference, 36 − 12 = 24, giving 124. A skipped or failed
    /// video changes neither number and leaves the offer open for another press.
    /// </summary>
    [Theory]
    [InlineData(AdShowResult.Finished, "+36", 124, false)]
    [InlineData(AdShowResult.Skipped, "+12", 100, true)]
    [InlineData(AdShowResult.Failed, "+12", 100, true)]
    public void PressingTheOfferPaysTheMultipliedCoinsOnlyForAVideoWatchedToTheEnd(AdShowResult result, string label, int saved, bool offerStays)
    {
        var f = new PanelFixture(ResultPanels.Result);
        var ads = new EndingVideoAds(result);
        // Takes the place of the fixture's service, which is not ready; the offer appears because
        // the service is looked up after this point.
        f.World.Services.Set<IVideoAds>(ads);
        f.World.Store.SetInt("Coin", 100);
        f.Result.ShowResult(1, 10, 12, 3, 1);
        f.Host.Step(3);
        Assert.True(f.OfferShown);

        f.Click(f.Result.clearAd!.GetComponent<Button>()!);

        Assert.Equal([PlayAd.Placement], ads.Shown);
        Assert.Equal(label, f.Result.GetCoin!.Text);
        Assert.Equal(saved, f.World.Store.GetInt("Coin"));
        Assert.Equal(offerStays, f.OfferShown);
    }

    [Theory]
    [InlineData(2, true, true)]
    [InlineData(2, false, false)]
    [InlineData(0, true, true)]
    [InlineData(0, false, false)]
    public void TheNewBestMarkShowsOnlyForANewBestOnceTheCountIsDone(int stars, bool newBest, bool shown)
    {
        var f = new PanelFixture(ResultPanels.Result);
        // Switched on beforehand, so the checks prove that ShowResult hides the mark itself until
        // the count is over.
        f.Result.HighScore!.SetActive(true);

        f.Result.ShowResult(stars, 10, 1, 0, 1, newBest);
        // Stops one frame short of the last counting step: for 2 stars that is frame 5 of 6, where
        // the mark must still be hidden. Without stars there is nothing to count and a new best is
        // marked at once.
        f.Host.Step(3 * stars - 1);
        Assert.Equal(stars == 0 && shown, f.BestShown);
        f.Host.Step(10);

        Assert.Equal(shown, f.BestShown);
    }
}

/// <summary>The panels' buttons against a stage flow that plays stage 2 of the shipped stages.</summary>
public class ResultButtonTests
{
    private const string StageSelect = "stageSelect";

    /// <summary>
    /// The same three buttons are tried on both panels. Retry stays on stage 2, next goes to 3, and
    /// the stages button leaves for the other scene, with the stage number untouched.
    /// </summary>
    public static TheoryData<bool, string, int, string> Presses() => new()
    {
        { false, "RetryButton", 2, "" },
        { false, "NextButton", 3, "" },
        { false, "StagesButton", 2, StageSelect },
        { true, "RetryButton", 2, "" },
        { true, "NextButton", 3, "" },
        { true, "StagesButton", 2, StageSelect },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void EachButtonHandsItsPressToTheStageFlowOnBothPanels(bool gameOver, string button, int stage, string scene)
    {
        var f = new PanelFixture(gameOver ? ResultPanels.GameOver : ResultPanels.Result);
        // An empty scene under the name is enough, as the test looks at which scene is active and
        // not at what it holds.
        f.World.Scenes.Register(StageSelect, static _ => { });
        // Stored before the flow is made, because the flow reads its stage number when it wakes
        // and loads.
        f.World.Store.SetInt("StageNo", 2);
        var controller = new GameObject(f.World, "GameController") { Tag = "GameController" };
        StageSystem flow;
        // The stage flow loads its stage when it wakes, so it needs its tiles by then.
        using (f.World.BuildScope())
        {
            flow = controller.AddComponent<StageSystem>();
            flow.tileData = TileCatalogue.Create();
            controller.AddComponent<GameSystem>().NextScene = StageSelect;
        }
        // Set after the build scope has closed, since waking loads the stage and sets the mode.
        // The panel and the flow then refer to each other, so a button can reach the flow and the
        // flow can close the panel.
        flow.gameMode = StageSystem.GameMode.Result;
        flow.ResultPanel = f.Result;
        f.Result.stgsys = flow;

        f.Click(f.Button(button));

        Assert.True(f.Panel.IsDestroyed);
        Assert.Equal(scene, f.World.Scenes.ActiveScene);
        // When the press leaves the scene, the stage and mode checks below do not apply.
        if (scene.Length > 0) return;
        Assert.Equal(stage, flow.NowStage);
        Assert.NotEqual(StageSystem.GameMode.Result, flow.gameMode);
    }

    [Theory]
    [InlineData(false, ResultPanels.ClearTitle, "sound/clear")]
    [InlineData(true, ResultPanels.GameOverTitle, "sound/gameover")]
    public void EachPanelOpensWithItsTitleAndSound(bool gameOver, string title, string sound)
    {
        var f = new PanelFixture(gameOver ? ResultPanels.GameOver : ResultPanels.Result);

        var opening = f.Panel.GetComponent<AudioSource>()!;
        Assert.Equal(sound, opening.Clip!.Name);
        // No frame has been stepped, so the sound starts with the making of the panel and not with
        // ShowResult.
        Assert.True(opening.IsPlaying);
        Assert.Equal(title, f.Panel.Transform.Find("Panel")!.Find("Title")!.GameObject.GetComponentInChildren<Label>()!.Text);
    }
}
