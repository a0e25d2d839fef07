using Tumble.Engine;
using Tumble.Game.Progress;

namespace Tumble.Game.Scenes;

/// <summary>
/// Registers the game's scenes with a world and applies the player's settings; the host then loads
/// <see cref="FirstScene"/> (a window host applies them again once the window exists).
/// </summary>
public static class GameBootstrap
{
    public const string FirstScene = Names.Title;

    public static void Register(World world)
    {
        world.Scenes.Register(Names.GameMain, GameMainScene.Build);
        world.Scenes.Register(Names.Title, TitleScene.Build);
        world.Scenes.Register(Names.StageSelect, StageSelectScene.Build);
        world.Scenes.Register(Names.MakeLevel, MakeLevelScene.Build);
        world.Scenes.Register(Names.CommunityStages, CommunityStagesScene.Build);
        PlayerSettings.Apply(world);
    }
}
