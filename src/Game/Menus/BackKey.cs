using Tumble.Engine;

namespace Tumble.Game.Menus;

/// <summary>Esc (or the pad's back button) leaves the screen the way its back button does.</summary>
public sealed class BackKey : Component
{
    protected override void Update()
    {
        var keys = World.Keyboard;
        if (keys.WasPressed(Key.Escape) || keys.WasPressed(Key.PadBack)) GetComponent<GameSystem>()?.ChangeScene();
    }
}
