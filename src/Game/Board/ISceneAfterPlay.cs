namespace Tumble.Game.Board;

/// <summary>The scene switcher of the play scene, as a board handed over by the editor sets where "back" leads.</summary>
public interface ISceneAfterPlay
{
    string NextScene { get; set; }
}
