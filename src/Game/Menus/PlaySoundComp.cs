using Tumble.Engine;

namespace Tumble.Game.Menus;

/// <summary>Lets any control play the sound object of the current scene.</summary>
public sealed class PlaySoundComp : Component
{

    /// <summary>For click handlers: plays the object named "SoundObject", if there is one with a <see cref="PlaySound"/>.</summary>
    public void Play() => World.Find(Names.SoundObject)?.GetComponent<PlaySound>()?.Play();
}
