using Tumble.Engine;
using Tumble.Game.Scenes;

namespace Tumble.Game;

/// <summary>Registers the game's scenes with a world; the host then loads <see cref="FirstScene"/>.</summary>
public static class GameBootstrap
{
    public const string FirstScene = GameMainScene.Name;

    public static void Register(World world)
    {
        world.Scenes.Register(GameMainScene.Name, GameMainScene.Build);
    }
}
