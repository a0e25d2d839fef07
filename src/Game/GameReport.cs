using Tumble.Engine;

namespace Tumble.Game;

/// <summary>The state of play that the host writes into its quit report.</summary>
public static class GameReport
{
    /// <summary>stage, mode, points, flicks, coins, dieCell, upperFace (null where the scene has none).</summary>
    public static Dictionary<string, object?> Describe(World world) => new()
    {
        ["stage"] = null,
        ["mode"] = null,
        ["points"] = null,
        ["flicks"] = null,
        ["coins"] = null,
        ["dieCell"] = null,
        ["upperFace"] = null,
    };
}
