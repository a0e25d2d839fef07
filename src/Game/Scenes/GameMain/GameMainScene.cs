using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Ads;
using Tumble.Game.Online;
using Tumble.Game.Look;
using Tumble.Game.Collection;
using Tumble.Game.Motion;
using Tumble.Game.Menus;
using Tumble.Game.Play;
using Tumble.Game.Board;

namespace Tumble.Game.Scenes;

/// <summary>The play scene: stage flow and counters, the die, camera and light, the HUD with the die picker, the banner.</summary>
public static class GameMainScene
{
    /// <summary>Where leaving a stage leads, unless the board says otherwise (an editor stage).</summary>
    public const string ExitScene = "stageSelect";
    /// <summary>The picker's width at the foot of the HUD's left column, in a window wider than tall: as far as the tip card reaches.</summary>
    private const float PickerWidthBeside = HudLandscape.ColumnCentre + 500f;

    public static void Build(World world)
    {
        var stage = BuildController(world);
        var die = DieRig.Build(world, stage, DiceSelect.DiceSet[0].Look);
        stage.dice = die;
        var view = CameraRig.Build(world, die, stage);
        LightRig.Build(world);
        var canvas = Hud.Build(world, stage, stage.GetComponent<PointManager>()!, view);
        stage.resultTemplate = ResultPanels.Result;
        stage.gameOverTemplate = ResultPanels.GameOver;
        stage.allClearedTemplate = ResultPanels.AllCleared;
        var picker = DicePickerUi.Build(world, canvas.Transform, die, ShopPanel.Shop, view);
        OrientationLayout.On(canvas).Add(picker.GetComponent<RectTransform>()!,
            Placement.At(Vector2.Zero, Vector2.Zero, new Vector2(PickerWidthBeside, DicePickerUi.StripHeight)));
        var cube = die.GetComponent<ControlCube>()!;
        // Before the pause panel, which is drawn over it.
        StopMarker.Build(cube, canvas.Transform);
        var keys = KeyControls.Build(world, stage, cube, canvas.Transform);
        view.KeepClearAbove(Hud.UndoButton(canvas.Transform, keys.undo!).RectTransform);
        var drag = DragPreview.Build(canvas.Transform, cube);
        var landing = LandingPreview.Build(canvas.Transform, stage, cube, keys);
        GaugeMarks.Build(drag.gauge!.GameObject, landing, DragPreview.GaugeSize.X, DragPreview.GaugeSize.Y);
        GaugeMarks.Build(keys.gaugeFill!.Transform.Parent!.GameObject, landing, KeyControls.GaugeWidth, KeyControls.GaugeHeight);
        var hints = PlayHints.Build(canvas.Transform, cube, stage, DicePickerUi.StripHeight);
        keys.hint = FlickHint.Build(canvas.Transform, stage, landing, hints);
        view.KeepClearAbove(keys.hint.button!.GetComponent<RectTransform>()!);
        Teaching.Build(canvas.Transform, stage, keys.hint, landing, view);
        view.KeepClearAbove(StopPoints.Build(canvas.Transform, stage.GetComponent<PointManager>()!, cube).multiplier!.RectTransform);
        HudLandscape.Build(canvas.Transform, "Points", "PointsCaption", "Flicks", "FlickCount", StopPoints.MultiplierName, Teaching.CardName);
        stage.Watcher = RunWatch.Build(stage, cube, canvas.Transform);
        stage.StageDisplay?.GetComponent<Button>()?.OnClick.AddListener(hints.SayStage);
        // The banner goes under the picker, and what sits just above the picker moves up with it.
        var ads = new GameObject(world, "Ads").AddComponent<ADtestBehaviourScript>();
        ads.makeRoom.Add(picker.GetComponent<RectTransform>()!);
        ads.makeRoom.Add(keys.gauge!.GetComponent<RectTransform>()!);
        ads.makeRoom.Add(hints.GetComponent<RectTransform>()!);
    }

    private static StageSystem BuildController(World world)
    {
        var controller = new GameObject(world, Names.GameController) { Tag = Names.GameController };
        // Awake of the stage flow runs once the whole scene exists, so what is set here is there by then.
        var stage = controller.AddComponent<StageSystem>();
        stage.tileData = TileCatalogue.Create();
        controller.AddComponent<PointManager>();
        controller.AddComponent<GameSystem>().NextScene = ExitScene;
        controller.AddComponent<GameServiceManager>();
        return stage;
    }
}
