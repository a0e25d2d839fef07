using Tumble.Engine;
using Tumble.Game.Play;
using Tumble.Game.Scenes;
using Tumble.Game.Stage;

namespace Tumble.Game;

/// <summary>The state of play that the host writes into its quit report.</summary>
public static class GameReport
{
    /// <summary>stage, mode, points, flicks, coins, dieCell, upperFace (null where the scene has none).</summary>
    public static Dictionary<string, object?> Describe(World world)
    {
        var stage = world.FindWithTag(GameMainScene.ControllerTag)?.GetComponent<StageSystem>();
        var die = stage?.dice;
        return new Dictionary<string, object?>
        {
            ["stage"] = stage?.NowStage,
            ["mode"] = stage?.gameMode.ToString(),
            ["points"] = null,
            ["flicks"] = stage?.map.diceCount,
            ["coins"] = null,
            ["dieCell"] = die.IsAlive() ? CellOf(die!) : null,
            ["upperFace"] = null,
        };
    }

    private static int[] CellOf(GameObject die)
    {
        var cell = new iVector2(die.Transform.Position);
        return [cell.x, cell.y];
    }
}
