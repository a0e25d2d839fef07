using Tumble.Engine;

namespace Tumble.Game.Menus;

/// <summary>Switches to the scene that this scene leads to.</summary>
public sealed class GameSystem : Component
{
    public string NextScene = "";

    public void ChangeScene() => World.Scenes.Load(NextScene);
}
