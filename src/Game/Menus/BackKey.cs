using Tumble.Engine;
using Tumble.Game.Progress;

namespace Tumble.Game.Menus;

/// <summary>The pause/back keys (Esc, the pad's B) leave the screen the way its back button does; on the title, they quit the game.</summary>
public sealed class BackKey : Component, IPlayInput
{
    /// <summary>Back quits instead of switching scenes.</summary>
    public bool Quits;

    private KeyBindings _bindings = null!;
    private GameSystem? _system;

    protected override void Start()
    {
        _bindings = KeyBindings.Of(World);
        _system = GetComponent<GameSystem>();
    }

    protected override void Update()
    {
        if (!_bindings.WasPressed(PlayAction.Pause, World.Keyboard)) return;
        if (Quits) World.Quit();
        else _system?.ChangeScene();
    }
}
