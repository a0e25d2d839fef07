using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Ads;
using Tumble.Game.Online;
using Tumble.Game.Look;

namespace Tumble.Game.Play;

/// <summary>
/// The panels the stage flow opens when a stage ends, made under the HUD canvas: the result panel of
/// a clear and the game-over panel. Both carry a <see cref="ResultManager"/> whose buttons lead back
/// to the stage flow.
/// </summary>
public static class ResultPanels
{
    public const string ClearTitle = "Stage clear!";
    public const string GameOverTitle = "Out of flicks";
    public const string AllClearedTitle = "All stages cleared!";
    public const string HintNote = "Cleared with a hint";

    public static readonly Template Result = new("ResultPanel", BuildResult);
    public static readonly Template GameOver = new("GameOverPanel", BuildGameOver);
    /// <summary>Next after the last stage: the whole game is cleared; the one way on is the stage select.</summary>
    public static readonly Template AllCleared = new("AllClearedPanel", BuildAllCleared);

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Centre = new(0.5f);
    private const float PanelWidth = 920f;
    private const float RowWidth = 840f;

    // The panels stack their rows and fit their height to them, so a part that is not shown (the
    // chart of an editor stage, the offer without a video, the coin row of a clear without stars, which has no
    // count to end) leaves no hole. The coin row joins when the count ends.
    private static GameObject BuildResult(World world, Transform? parent)
    {
        var (root, result, panel) = Frame(world, parent, "ResultPanel", "clear");
        result.Title = Title(panel, ClearTitle, UiKit.Ink);
        (result.starAnims, result.starRow) = Stars(panel);
        (result.GetPoint, result.HighScore) = Score(panel);
        result.hintNote = Row("HintNote", panel, 60);
        UiKit.FillText(result.hintNote.Transform, HintNote, 44, UiKit.InkSoft);
        result.hintNote.SetActive(false);
        (result.PanelCoin, result.GetCoin, result.clearAd) = CoinRow(panel);
        result.PanelCoin.SetActive(false);

        // Hidden until a clear of a numbered stage shows it.
        result.graph = ScoreChart.Build(Row("Graph", panel, ScoreChart.Height), RowWidth);
        WatchButtons(panel, result);
        NavButtons(panel, result);
        result.stepSound = UiKit.Sound(root, "get_star");
        return root;
    }

    private static GameObject BuildGameOver(World world, Transform? parent)
    {
        var (root, result, panel) = Frame(world, parent, "GameOverPanel", "gameover");
        Title(panel, GameOverTitle, UiKit.Danger);
        UiKit.FillText(Row("Hint", panel, 90).Transform, "No flicks left on this try.", 48, UiKit.InkSoft);
        NavButtons(panel, result);
        return root;
    }

    private static GameObject BuildAllCleared(World world, Transform? parent)
    {
        var (root, result, panel) = Frame(world, parent, "AllClearedPanel", "clear");
        Title(panel, AllClearedTitle, UiKit.Primary);
        UiKit.Icon("Trophy", Row("Trophy", panel, 220).Transform, "trophy", Centre, Vector2.Zero, new Vector2(220));
        UiKit.FillText(Row("Hint", panel, 130).Transform, "That was the last stage. Go back for three stars and your best points on each!", 44, UiKit.InkSoft);
        var row = Row("Buttons", panel, 256).Transform;
        NavButton(row, "Stages", "home", UiKit.Accent, 0, result.ToStageSel);
        return root;
    }

    /// <summary>Shade, the centred panel whose rows stack downward, the manager and the sound of opening.</summary>
    private static (GameObject Root, ResultManager Result, Transform Panel) Frame(World world, Transform? parent, string name, string openSound)
    {
        var root = UiKit.Overlay(world, name, parent);
        var result = root.AddComponent<ResultManager>();
        UiKit.Sound(root, openSound, playOnOpen: true);
        UiKit.Shade("Shade", root.Transform);
        var panel = UiKit.Panel("Panel", root.Transform, Centre, Vector2.Zero, new Vector2(PanelWidth, 0));
        var rows = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        rows.Padding = new RectOffset(0, 0, 50, 36);
        rows.Spacing = 24;
        rows.ChildAlignment = TextAlign.UpperCenter;
        rows.FitHeight = true;
        return (root, result, panel.Transform);
    }

    private static GameObject Row(string name, Transform panel, float height) =>
        UiKit.Rect(name, panel, Top, Vector2.Zero, new Vector2(RowWidth, height));

    private static Label Title(Transform panel, string text, Color color) =>
        UiKit.FillText(Row("Title", panel, 120).Transform, text, 88, color, bold: true);

    /// <summary>The points under their caption, with the new-best ribbon tilted at their right.</summary>
    private static (Label Points, GameObject NewBest) Score(Transform panel)
    {
        var row = Row("Score", panel, 230).Transform;
        UiKit.Text("PointsCaption", row, "Points", 44, UiKit.InkSoft, Top, Vector2.Zero, new Vector2(600, 56));
        var points = UiKit.Text("Points", row, "0", 150, UiKit.Ink, Top, new Vector2(0, -50), new Vector2(RowWidth, 180), bold: true);
        return (points, NewBest(row));
    }

    /// <summary>The coins of the clear in the middle, the video-for-more-coins offer at the right.</summary>
    private static (GameObject Row, Label Coins, PlayAd Offer) CoinRow(Transform panel)
    {
        var row = Row("CoinRow", panel, 120);
        var coins = UiKit.CoinAmount("Coins", row.Transform, Centre, Vector2.Zero, new Vector2(260, 96), "+0", 64);
        return (row, coins, Multiplier(row.Transform, coins));
    }

    /// <summary>Retry, next and stages, each with its caption beneath.</summary>
    private static void NavButtons(Transform panel, ResultManager result)
    {
        // A little more air above the buttons than between the other rows.
        var row = Row("Buttons", panel, 256).Transform;
        NavButton(row, "Retry", "retry", UiKit.Secondary, -290, result.Retry);
        NavButton(row, "Next", "next", UiKit.Primary, 0, result.ToNext);
        NavButton(row, "Stages", "home", UiKit.Accent, 290, result.ToStageSel);
    }

    public const string WatchBestCaption = "Watch the best run";
    public const string WatchMineCaption = "Watch my best";

    /// <summary>The two ways to watch a run of the stage, with a line beneath for when there is none; hidden until a clear of a numbered stage.</summary>
    private static void WatchButtons(Transform panel, ResultManager result)
    {
        var row = Row("Watch", panel, 150);
        var best = UiKit.Button("WatchBest", row.Transform, Top, new Vector2(-210, 0), new Vector2(400, 100), UiKit.Primary, caption: WatchBestCaption, fontSize: 40);
        best.OnClick.AddListener(result.WatchBest);
        var mine = UiKit.Button("WatchMine", row.Transform, Top, new Vector2(210, 0), new Vector2(400, 100), UiKit.Secondary, caption: WatchMineCaption, fontSize: 40);
        mine.OnClick.AddListener(result.WatchMine);
        result.WatchNote = UiKit.Text("WatchNote", row.Transform, "", 34, UiKit.InkSoft, Top, new Vector2(0, -108), new Vector2(RowWidth, 44));
        result.WatchRow = row;
        row.SetActive(false);
    }

    private static void NavButton(Transform row, string caption, string icon, Color color, float x, Action onClick)
    {
        var button = UiKit.Button(caption + "Button", row, Top, new Vector2(x, -16), new Vector2(250, 170), color, icon: icon);
        button.OnClick.AddListener(onClick);
        UiKit.Text(caption + "Caption", row, caption, 40, UiKit.InkSoft, Top, new Vector2(x, -196), new Vector2(250, 60));
    }

    /// <summary>Three empty stars, each with a gold star inside that pops in on its trigger.</summary>
    private static (Animator?[] Stars, GameObject Row) Stars(Transform panel)
    {
        var row = Row("Stars", panel, 190).Transform;
        var stars = new Animator?[3];
        for (int k = 0; k < stars.Length; k++)
        {
            // The middle star sits higher and larger, as on a podium.
            float side = k == 1 ? 190 : 160;
            var slot = UiKit.Icon("Star" + (k + 1), row, "star_empty", new Vector2(0.5f, 1f), new Vector2((k - 1) * 210, k == 1 ? 0 : -20), new Vector2(side));
            var gold = UiKit.Icon("Gold", slot.Transform, "star", Centre, Vector2.Zero, new Vector2(side));
            stars[k] = PopIn(gold.GameObject, "Get" + (k + 1));
        }
        return (stars, row.GameObject);
    }

    private static Animator PopIn(GameObject gold, string trigger)
    {
        var transform = gold.Transform;
        transform.LocalScale = Vector3.Zero;
        var clip = new AnimationClip(0.45f)
            .Track(new Curve(new Keyframe(0f, 0f), new Keyframe(0.6f, 1.25f, Ease.OutQuad), new Keyframe(1f, 1f, Ease.InOutQuad)),
                s => transform.LocalScale = new Vector3(s, s, 1f))
            .Rotate(Vector3.UnitZ, new Curve(new Keyframe(0f, -35f), new Keyframe(0.6f, 10f, Ease.OutQuad), new Keyframe(1f, 0f, Ease.InOutQuad)));
        return gold.AddComponent<Animator>().OnTrigger(trigger, clip);
    }

    /// <summary>A tilted ribbon by the points, hidden until a new best is shown.</summary>
    private static GameObject NewBest(Transform row)
    {
        var ribbon = UiKit.Icon("NewBest", row, "highscore", Top, new Vector2(280, -20), new Vector2(300, 112)).GameObject;
        ribbon.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -12f * MathF.PI / 180f);
        UiKit.FillText(ribbon.Transform, "New best!", 40, Color.White, bold: true);
        ribbon.SetActive(false);
        return ribbon;
    }

    /// <summary>The video-for-more-coins button; hidden until a ready video makes the offer.</summary>
    private static PlayAd Multiplier(Transform row, Label coinLabel)
    {
        var button = UiKit.Button("Multiplier", row, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(250, 110), UiKit.Accent, caption: "×2", icon: "next");
        var ad = button.GameObject.AddComponent<PlayAd>();
        button.OnClick.AddListener(ad.PlayReward);
        ad.getTextObj = coinLabel;
        ad.multiTextObj = button.GameObject.GetComponentInChildren<Label>(includeInactive: true);
        button.GameObject.SetActive(false);
        return ad;
    }
}
