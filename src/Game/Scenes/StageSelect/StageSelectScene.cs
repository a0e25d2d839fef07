using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Online;
using Tumble.Game.Look;
using Tumble.Game.Menus;

namespace Tumble.Game.Scenes;

/// <summary>
/// The stage select: a scrolling grid of stage buttons, the coin total, the way home, the sound
/// toggle and, once a day, the daily bonus panel over it all.
/// </summary>
public static class StageSelectScene
{
    public const string DailyTitle = "Daily bonus";
    private const int Columns = 4;
    private const float CellSpacing = 28f;
    /// <summary>The rewards of the six days: thumbnails of the counted designs 1 to 6.</summary>
    private const int FirstRewardThumb = 15;


    public static void Build(World world)
    {
        var canvas = UiKit.Canvas(world, "Canvas").Transform;
        UiKit.Backdrop("Backdrop", canvas);
        BuildTopBar(world, canvas);
        var grid = BuildStageGrid(canvas);
        var control = new GameObject(world, "StageSelect").AddComponent<StageBtnCtrl>();
        control.BtnParent = grid;
        control.StgBtn = StageButton.Template;
        MakerBar.Build(canvas);
        var locked = control.GameObject.AddComponent<LockedStageNotice>();
        locked.stages = control;
        locked.notice = Notice.Build(canvas, 240f);
        BuildDailyBonus(canvas);
        MenuSounds.Build(world);
    }

    private static void BuildTopBar(World world, Transform canvas)
    {
        var system = new GameObject(world, "GameSystem").AddComponent<GameSystem>();
        system.NextScene = Names.Title;
        system.GameObject.AddComponent<BackKey>();
        system.GameObject.AddComponent<GameServiceManager>();
        // Back to the title: the play arrow turned round (the four-squares icon means this very screen).
        var home = UiKit.Button("HomeButton", canvas, new Vector2(0f, 1f), new Vector2(44f, -44f), new Vector2(150f),
            UiKit.Secondary, icon: "next").WithClickSound();
        home.Transform.Find("Icon")!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        home.OnClick.AddListener(system.ChangeScene);

        UiKit.Heading("Heading", canvas, "Stages", 110f, Color.White, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(600f, 160f));
        MenuSounds.SoundToggle(canvas, new Vector2(1f, 1f), new Vector2(-44f, -44f), 150f);
        RankingsView.OpenButton(canvas, new Vector2(1f, 1f), new Vector2(-44f, -215f), 150f);

        var coins = UiKit.Counter("Coins", canvas, "coin", new Vector2(0.5f, 1f), new Vector2(0f, -230f), new Vector2(360f, 120f));
        coins.GameObject.AddComponent<StageSelTotalCoinMan>();
    }

    /// <summary>The scroll view and its grid, which is the parent of the stage buttons.</summary>
    private static GameObject BuildStageGrid(Transform canvas)
    {
        var view = UiKit.Fill("StageScroll", canvas, 40f, 390f, 40f, MakerBar.Height);
        UiKit.AddImage(view, UiKit.PanelSprite(canvas.GameObject.World), UiKit.PanelColor.WithAlpha(0.45f), sliced: true, raycast: true);
        return UiKit.ScrollingGrid(view, "Stages", new Vector2(StageButton.Size), CellSpacing, Columns, 40f);
    }

    /// <summary>
    /// The daily bonus: the card of the six days over a dimmed screen. The card is the panel that pops
    /// in and removes itself when today is done; the dim follows it.
    /// </summary>
    private static void BuildDailyBonus(Transform canvas)
    {
        var world = canvas.GameObject.World;
        var shade = UiKit.Shade("DailyBonus", canvas).GameObject.AddComponent<PanelShade>();
        var cardImage = UiKit.Panel("Card", shade.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(940f, 1240f));
        var card = cardImage.Transform;
        shade.Panel = cardImage.GameObject;
        var daily = cardImage.GameObject.AddComponent<DailyControl>();

        UiKit.Icon("Gift", card, "gift", new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(170f));
        UiKit.Text("Title", card, DailyTitle, 92f, UiKit.Ink, new Vector2(0.5f, 1f), new Vector2(0f, -215f), new Vector2(860f, 120f), bold: true);
        UiKit.Text("Hint", card, "Come back tomorrow for the next die!", 46f, UiKit.InkSoft,
            new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(860f, 70f));

        var days = UiKit.Rect("Days", card, new Vector2(0.5f, 1f), new Vector2(0f, -420f), new Vector2(840f, 560f));
        var grid = days.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(260f, 270f);
        grid.Spacing = new Vector2(30f, 20f);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.ChildAlignment = TextAlign.UpperCenter;
        daily.Panels = new DailyPanel[DailyControl.CycleDays];
        for (int i = 0; i < daily.Panels.Length; i++) daily.Panels[i] = BuildDayCell(world, days.Transform, i);

        var ok = UiKit.Button("CloseButton", card, new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(480f, 160f),
            UiKit.Primary, "OK", "check", 76f).WithClickSound();
        ok.OnClick.AddListener(daily.Close);
    }

    private static DailyPanel BuildDayCell(World world, Transform parent, int day)
    {
        var cell = new GameObject(world, "Day" + (day + 1), parent);
        cell.AddComponent<RectTransform>();
        UiKit.AddImage(cell, UiKit.Sprite(world, "day_cell"), Color.White);
        UiKit.Text("Label", cell.Transform, "Day " + (day + 1), 50f, UiKit.Ink, new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(240f, 70f), bold: true);
        var panel = cell.AddComponent<DailyPanel>();
        panel.GetImage = UiKit.Icon("Reward", cell.Transform, "thumb_" + (FirstRewardThumb + day), new Vector2(0.5f), new Vector2(0f, -30f), new Vector2(160f)).GameObject;
        panel.LockImage = UiKit.Icon("Lock", cell.Transform, "lock", new Vector2(0.5f), new Vector2(0f, -30f), new Vector2(130f)).GameObject;
        return panel;
    }
}
