using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Menus;
using Tumble.Game.Look;
using Tumble.Game.Motion;

namespace Tumble.Game.Play;

/// <summary>
/// The play screen's heads-up display on its own canvas: points big at the top, coins and the
/// flicks left beneath, home and retry in the top corners. The stage flow makes its panels here.
/// </summary>
public static class Hud
{
    public const string CanvasName = "UIcanvas";
    public const string FlickIconSprite = "flick_icon";
    private const float Margin = 36f;
    private const float CornerButton = 150f;
    private const float FlickIconSide = 72f;
    private const float FlickIconGap = 10f;
    private const float FlickRowTop = 330f;
    private const float FlickRowWidth = 680f;
    /// <summary>
    /// How far down the flick row reaches at most, in reference pixels from the top: two lines of eight
    /// icons (a stage with more flicks than <see cref="PointManager.MaxDiceIcons"/> shows one icon and the count).
    /// </summary>
    public const float FlickRowsBottom = FlickRowTop + 2 * FlickIconSide + FlickIconGap;
    private const float BadgeScale = 0.72f;

    private static readonly Vector2 TopLeft = new(0, 1);
    private static readonly Vector2 TopCentre = new(0.5f, 1);
    private static readonly Vector2 TopRight = new(1, 1);

    /// <summary>One flick icon, made once per flick left.</summary>
    public static readonly Template FlickIcon = new("FlickIcon", (world, parent) =>
        UiKit.Icon("Flick", parent!, FlickIconSprite, TopLeft, Vector2.Zero, new Vector2(FlickIconSide)).GameObject);

    /// <summary>
    /// Makes the canvas and its parts, hands the labels and the icon row to the counters and the canvas
    /// to the flow; the camera keeps the board clear of every part.
    /// </summary>
    public static GameObject Build(World world, StageSystem stage, PointManager counters, CameraFit? view = null)
    {
        var canvas = UiKit.Canvas(world, CanvasName);
        var root = canvas.Transform;
        stage.UIcanvas = canvas;

        counters.textPoint = UiKit.Text("Points", root, "0", 150f, UiKit.Ink, TopCentre, new Vector2(0, -24), new Vector2(560, 170), bold: true);
        UiKit.Text("PointsCaption", root, "points", 38f, UiKit.InkSoft, TopCentre, new Vector2(0, -186), new Vector2(400, 50));
        counters.textCoin = CoinCount(root);
        counters.DicePanel = FlickRow(root);
        counters.DiceImage = FlickIcon;
        counters.textDice = FlickCount(root);

        var home = UiKit.Button("Home", root, TopLeft, new Vector2(Margin, -Margin), new Vector2(CornerButton), UiKit.Accent, icon: "home");
        home.OnClick.AddListener(stage.ToStageSel);
        var retry = UiKit.Button("Retry", root, TopRight, new Vector2(-Margin, -Margin), new Vector2(CornerButton), UiKit.Secondary, icon: "retry");
        retry.OnClick.AddListener(() => RetryWhenIdle(stage));
        stage.StageDisplay = StageBadge(world, root);
        if (view != null)
        {
            view.canvas = canvas.GetComponent<Canvas>();
            for (int i = 0; i < root.ChildCount; i++)
                if (root.GetChild(i).GameObject.GetComponent<RectTransform>() is { } part) view.KeepClearAbove(part);
        }
        return canvas;
    }

    /// <summary>A stage button of the stage select, shrunk under the home button; on this screen it only shows.</summary>
    private static StageSelBtnClick? StageBadge(World world, Transform root)
    {
        var badge = world.Instantiate(StageButton.Template, root);
        badge.Name = "StageBadge";
        var rect = badge.GetComponent<RectTransform>()!;
        rect.SetAnchor(TopLeft, new Vector2(Margin - 4, -Margin - CornerButton - 24), rect.SizeDelta);
        badge.Transform.LocalScale = new Vector3(BadgeScale, BadgeScale, 1);
        badge.GetComponent<Button>()?.OnClick.RemoveAllListeners();
        return badge.GetComponent<StageSelBtnClick>();
    }

    /// <summary>"Undo" left of retry: takes back the last flick as the pause panel's undo does, pressable only while there is one.</summary>
    public static Button UndoButton(Transform root, FlickUndo undo)
    {
        var button = UiKit.Button("Undo", root, TopRight, new Vector2(-Margin - CornerButton - 24, -Margin), new Vector2(CornerButton),
            UiKit.Secondary, "Undo", fontSize: 44f).WithClickSound();
        button.OnClick.AddListener(undo.Undo);
        undo.button = button;
        button.Interactable = false;
        return button;
    }

    /// <summary>A retry from the HUD counts only while waiting for a flick or once the try has ended.</summary>
    public static void RetryWhenIdle(StageSystem stage)
    {
        if (stage.gameMode is StageSystem.GameMode.Wait or StageSystem.GameMode.Result) stage.Retry();
    }

    private static Label CoinCount(Transform root)
    {
        var box = UiKit.Rect("Coins", root, TopRight, new Vector2(-Margin, -Margin - CornerButton - 30), new Vector2(280, 96));
        UiKit.Icon("Coin", box.Transform, "coin", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(84));
        return UiKit.Text("Amount", box.Transform, "0", 64f, UiKit.Ink, new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(180, 96), TextAlign.MiddleLeft, bold: true);
    }

    /// <summary>Right of the one icon the row keeps for a large flick count, the count itself.</summary>
    private static Label FlickCount(Transform root)
    {
        const float width = 240f;
        return UiKit.Text("FlickCount", root, "", 60f, UiKit.Ink, TopCentre, new Vector2(FlickIconSide / 2 + FlickIconGap + width / 2, -FlickRowTop),
            new Vector2(width, FlickIconSide), TextAlign.MiddleLeft, bold: true);
    }

    /// <summary>
    /// The flicks left, centred on their own line under the coins; a stage with many flicks wraps
    /// onto further lines instead of running under the corner counters.
    /// </summary>
    private static GameObject FlickRow(Transform root)
    {
        var row = UiKit.Rect("Flicks", root, TopCentre, new Vector2(0, -FlickRowTop), new Vector2(FlickRowWidth, FlickIconSide));
        var grid = row.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(FlickIconSide);
        grid.Spacing = new Vector2(FlickIconGap);
        grid.ChildAlignment = TextAlign.UpperCenter;
        // Grows down with its lines, so what keeps clear of the HUD keeps clear of every line.
        grid.FitHeight = true;
        return row;
    }
}
