namespace Tumble.Game;

/// <summary>A component that moves the die or leaves the screen on the player's input; an overlay over the scene turns these off while it shows.</summary>
public interface IPlayInput
{
}
