using Tumble.Engine;
using Tumble.Game.Progress;

namespace Tumble.Game.Menus;

/// <summary>The pause/back keys (Esc, the pad's B) leave the screen the way its back button does.</summary>
public sealed class BackKey : Component
{
    protected override void Update()
    {
        if (KeyBindings.Of(World).WasPressed(PlayAction.Pause, World.Keyboard)) GetComponent<GameSystem>()?.ChangeScene();
    }
}
