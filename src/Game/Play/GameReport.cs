using Tumble.Engine;
using Tumble.Game.Motion;
using Tumble.Game.Play;
using Tumble.Game.Look;
using Tumble.Game.Board;
using Tumble.Stage;

namespace Tumble.Game.Play;

/// <summary>The state of play that the host writes into its quit report.</summary>
public static class GameReport
{
    /// <summary>stage, mode, points, flicks, coins, dieCell, upperFace (null where the scene has none).</summary>
    public static Dictionary<string, object?> Describe(World world)
    {
        var stage = world.FindWithTag(Names.GameController)?.GetComponent<StageSystem>();
        var counters = stage?.pointMan;
        var die = stage?.dice;
        bool hasDie = die.IsAlive();
        return new Dictionary<string, object?>
        {
            ["stage"] = stage?.NowStage,
            ["mode"] = stage?.gameMode.ToString(),
            ["points"] = counters?.Point,
            ["flicks"] = counters?.DiceCount,
            ["coins"] = counters?.CoinNum,
            ["dieCell"] = hasDie ? CellOf(die!) : null,
            ["upperFace"] = hasDie ? die!.GetComponentInChildren<Dice>()?.GetDiceMe() : null,
        };
    }

    private static int[] CellOf(GameObject die)
    {
        var cell = new iVector2(die.Transform.Position);
        return [cell.x, cell.y];
    }
}
