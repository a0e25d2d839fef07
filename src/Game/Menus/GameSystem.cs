using Tumble.Engine;
using Tumble.Game.Progress;
using Tumble.Game.Services;
using Tumble.Platform;
using Tumble.Game.Board;
using Tumble.Stage;

namespace Tumble.Game.Menus;

/// <summary>Switches to the scene that this scene leads to; on the title it also reports the start of play.</summary>
public sealed class GameSystem : Component, ISceneAfterPlay
{
    public const string PlayStartEvent = "playStart";

    public string NextScene { get; set; } = "";

    public void ChangeScene() => World.Scenes.Load(NextScene);

    /// <summary>The title's start control: reports how far the player has got and what they own, then switches.</summary>
    public void GameStart()
    {
        var store = World.Store;
        int level = OpenedStageRun(store);
        int coins = CoinTotal.Stored(store);
        try
        {
            var analytics = GameServices.Analytics(World);
            analytics.CustomEvent(PlayStartEvent, new Dictionary<string, object> { ["level"] = level, ["coin"] = coins });
            analytics.LogLogin(level, coins);
        }
        catch (Exception e)
        {
            // Analytics never stand in the way of play.
            World.Log.Error($"analytics failed: {e.GetType().Name}: {e.Message}");
        }
        ChangeScene();
    }

    /// <summary>The length of the unbroken run of stages from stage 1 whose status word is not 0.</summary>
    public static int OpenedStageRun(IKeyValueStore store)
    {
        int level = 0;
        while (store.GetInt(SaveKeys.Stage(level + 1)) != EStageClearFlag.NotOpen) level++;
        return level;
    }
}
