using Tumble.Engine;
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

    public static void Build(World world)
    {
        var die = DieRig.Build(world);
        BuildController(world, die);
        CameraRig.Build(world, die.Transform);
        LightRig.Build(world);
    }

    private static void BuildController(World world, GameObject die)
    {
        var controller = new GameObject(world, "GameController") { Tag = ControllerTag };
        // Awake of the stage flow runs after the whole scene exists, so these are set by then.
        var stage = controller.AddComponent<StageSystem>();
        stage.tileData = TileCatalogue.Create();
        stage.dice = die;
        controller.AddComponent<GameSystem>().NextScene = ExitScene;
    }
}
