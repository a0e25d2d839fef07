using Tumble.Engine;
using Tumble.Game.Look;
using Tumble.Game.Scenes;

namespace Tumble.Game.Scenes;

/// <summary>Registers the game's scenes with a world; the host then loads <see cref="FirstScene"/>.</summary>
public static class GameBootstrap
{
    public const string FirstScene = Names.Title;

    public static void Register(World world)
    {
        world.Scenes.Register(Names.GameMain, GameMainScene.Build);
        world.Scenes.Register(Names.Title, TitleScene.Build);
        world.Scenes.Register(Names.StageSelect, StageSelectScene.Build);
    }
}
