using Tumble.Engine;
using Tumble.Game.Dice;
using Tumble.Game.Menus;
using Tumble.Game.Play;

namespace Tumble.Game.Scenes;

/// <summary>The play scene: stage flow, die, camera and light.</summary>
public static class GameMainScene
{
    public const string Name = "gameMain";
    public const string ControllerTag = "GameController";
    /// <summary>Where leaving a stage leads, unless the board says otherwise (an editor stage).</summary>
    public const string ExitScene = "stageSelect";

    // Hooks run in creation order: the stage flow advances its modes before the die model turns,
    // and the camera moves after the roll controller.
    public static void Build(World world)
    {
        var stage = BuildController(world);
        var die = DieRig.Build(world, stage);
        // Awake of the stage flow runs once the whole scene exists, so the die is known by then.
        stage.dice = die;
        CameraRig.Build(world, die);
        LightRig.Build(world);
    }

    private static StageSystem BuildController(World world)
    {
        var controller = new GameObject(world, "GameController") { Tag = ControllerTag };
        var stage = controller.AddComponent<StageSystem>();
        stage.tileData = TileCatalogue.Create();
        controller.AddComponent<GameSystem>().NextScene = ExitScene;
        return stage;
    }
}
