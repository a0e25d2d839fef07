using Tumble.Engine;

namespace Tumble.Game;

/// <summary>Registers the game's scenes with a world; the host then loads <see cref="FirstScene"/>.</summary>
public static class GameBootstrap
{
    public const string FirstScene = "gameMain";

    public static void Register(World world) { }
}
