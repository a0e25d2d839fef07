using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Ads;
using Tumble.Game.Online;
using Tumble.Game.Scenes;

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

    public static readonly Template Result = new("ResultPanel", BuildResult);
    public static readonly Template GameOver = new("GameOverPanel", BuildGameOver);

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Centre = new(0.5f);

    private static GameObject BuildResult(World world, Transform? parent)
    {
        var (root, result, panel) = Frame(world, parent, "ResultPanel", new Vector2(920, 1500), "clear");
        UiKit.Text("Title", panel, ClearTitle, 88, UiKit.Ink, Top, new Vector2(0, -50), new Vector2(840, 120), bold: true);
        result.starAnims = Stars(panel);

        UiKit.Text("PointsCaption", panel, "Points", 44, UiKit.InkSoft, Top, new Vector2(0, -400), new Vector2(600, 60));
        result.GetPoint = UiKit.Text("Points", panel, "0", 150, UiKit.Ink, Top, new Vector2(0, -450), new Vector2(840, 180), bold: true);
        result.HighScore = NewBest(panel);

        result.GetCoin = UiKit.CoinAmount("Coins", panel, Top, new Vector2(0, -650), new Vector2(300, 96), "+0", 64);
        result.PanelCoin = result.GetCoin.Transform.Parent!.GameObject;
        result.PanelCoin.SetActive(false);
        result.clearAd = Multiplier(panel, result.GetCoin);

        var graph = UiKit.Rect("Graph", panel, Top, new Vector2(0, -920), new Vector2(820, 300));
        result.graph = graph.AddComponent<GraphManager>();
        result.stepSound = UiKit.Sound(root, "get_star");
        return root;
    }

    private static GameObject BuildGameOver(World world, Transform? parent)
    {
        var (root, _, panel) = Frame(world, parent, "GameOverPanel", new Vector2(920, 760), "gameover");
        UiKit.Text("Title", panel, GameOverTitle, 88, UiKit.Danger, Top, new Vector2(0, -70), new Vector2(840, 120), bold: true);
        UiKit.Text("Hint", panel, "No flicks left on this try.", 48, UiKit.InkSoft, Top, new Vector2(0, -210), new Vector2(840, 80));
        return root;
    }

    /// <summary>Shade, centred panel with the three buttons, the manager, and the sound of opening.</summary>
    private static (GameObject Root, ResultManager Result, Transform Panel) Frame(World world, Transform? parent, string name, Vector2 size, string openSound)
    {
        var root = UiKit.Overlay(world, name, parent);
        var result = root.AddComponent<ResultManager>();
        UiKit.Sound(root, openSound, playOnOpen: true);
        UiKit.Shade("Shade", root.Transform);
        var panel = UiKit.Panel("Panel", root.Transform, Centre, Vector2.Zero, size).Transform;
        NavButton(panel, "Retry", "retry", UiKit.Secondary, -290, result.Retry);
        NavButton(panel, "Next", "next", UiKit.Primary, 0, result.ToNext);
        NavButton(panel, "Stages", "home", UiKit.Accent, 290, result.ToStageSel);
        return (root, result, panel);
    }

    private static void NavButton(Transform panel, string caption, string icon, Color color, float x, Action onClick)
    {
        var bottom = new Vector2(0.5f, 0f);
        var button = UiKit.Button(caption + "Button", panel, bottom, new Vector2(x, 110), new Vector2(250, 170), color, icon: icon);
        button.OnClick.AddListener(onClick);
        UiKit.Text(caption + "Caption", panel, caption, 40, UiKit.InkSoft, bottom, new Vector2(x, 44), new Vector2(250, 60));
    }

    /// <summary>Three empty stars, each with a gold star inside that pops in on its trigger.</summary>
    private static Animator?[] Stars(Transform panel)
    {
        var row = UiKit.Rect("Stars", panel, Top, new Vector2(0, -190), new Vector2(620, 190)).Transform;
        var stars = new Animator?[3];
        for (int k = 0; k < stars.Length; k++)
        {
            // The middle star sits higher and larger, as on a podium.
            float side = k == 1 ? 190 : 160;
            var slot = UiKit.Icon("Star" + (k + 1), row, "star_empty", new Vector2(0.5f, 1f), new Vector2((k - 1) * 210, k == 1 ? 0 : -20), new Vector2(side));
            var gold = UiKit.Icon("Gold", slot.Transform, "star", Centre, Vector2.Zero, new Vector2(side));
            stars[k] = PopIn(gold.GameObject, "Get" + (k + 1));
        }
        return stars;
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
    private static GameObject NewBest(Transform panel)
    {
        var ribbon = UiKit.Icon("NewBest", panel, "highscore", Top, new Vector2(290, -430), new Vector2(300, 112)).GameObject;
        ribbon.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -12f * MathF.PI / 180f);
        UiKit.FillText(ribbon.Transform, "New best!", 40, Color.White, bold: true);
        ribbon.SetActive(false);
        return ribbon;
    }

    /// <summary>The video-for-more-coins button; hidden until a ready video makes the offer.</summary>
    private static PlayAd Multiplier(Transform panel, Label coinLabel)
    {
        var button = UiKit.Button("Multiplier", panel, Top, new Vector2(0, -770), new Vector2(300, 120), UiKit.Accent, caption: "×2", icon: "next");
        var ad = button.GameObject.AddComponent<PlayAd>();
        ad.getTextObj = coinLabel;
        ad.multiTextObj = button.GameObject.GetComponentInChildren<Label>(includeInactive: true);
        button.GameObject.SetActive(false);
        return ad;
    }
}
