using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Board;
using Tumble.Game.Ads;
using Tumble.Game.Online;
using Tumble.Game.Look;
using Tumble.Game.Menus;

namespace Tumble.Game.Scenes;

/// <summary>
/// The stage select: a scrolling grid of stage buttons (more columns in a window wider than tall), the
/// coin total, the way home, the sound toggle and, once a day, the daily bonus panel over it all.
/// </summary>
public static class StageSelectScene
{
    private const int Columns = 4;
    /// <summary>In a window wider than tall: three rows of ten hold the shipped stages without scrolling.</summary>
    private const int WideColumns = 10;
    private const float CellSpacing = 28f;

    public static void Build(World world)
    {
        // Large boards' code compiled on a worker while a stage is being chosen.
        BoardWarmUp.StartOnce();
        var canvas = UiKit.Canvas(world, "Canvas").Transform;
        UiKit.Backdrop("Backdrop", canvas);
        BuildTopBar(world, canvas);
        var grid = BuildStageGrid(canvas);
        var columns = grid.GetComponent<GridLayoutGroup>()!;
        OrientationLayout.On(canvas.GameObject).Changed += wide => columns.ConstraintCount = wide ? WideColumns : Columns;
        var control = new GameObject(world, "StageSelect").AddComponent<StageBtnCtrl>();
        control.BtnParent = grid;
        control.StgBtn = StageButton.Template;
        var ads = new GameObject(world, "Ads").AddComponent<ADtestBehaviourScript>();
        ads.makeRoom.Add(grid.Transform.Parent!.GameObject.GetComponent<RectTransform>()!);
        MakerBar.Build(canvas, ads);
        var locked = control.GameObject.AddComponent<LockedStageNotice>();
        locked.stages = control;
        locked.notice = Notice.Build(canvas, 240f);
        DailyBonusPanel.Build(canvas);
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
        // Back from watching a run the rankings panel asked for: the panel again.
        if (WatchRequest.Of(world).TakeReopen()) world.Instantiate(RankingsView.Panel, canvas);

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
}
