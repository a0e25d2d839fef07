using Tumble.Engine;
using Tumble.Game.Look;
using Tumble.Game.Scenes;

namespace Tumble.Game;

/// <summary>Registers the game's scenes with a world; the host then loads <see cref="FirstScene"/>.</summary>
public static class GameBootstrap
{
    public const string FirstScene = TitleScene.Name;

    public static void Register(World world)
    {
        world.Scenes.Register(GameMainScene.Name, GameMainScene.Build);
        world.Scenes.Register(TitleScene.Name, TitleScene.Build);
        world.Scenes.Register(StageSelectScene.Name, StageSelectScene.Build);
    }
}
