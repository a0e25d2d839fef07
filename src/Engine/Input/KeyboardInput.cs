namespace Tumble.Engine;

/// <summary>The keys and pad buttons the game listens to; a pad's stick and d-pad read as the arrows.</summary>
public enum Key
{
    Up, Down, Left, Right,
    W, A, S, D,
    R, Escape, Enter, Space, Tab, Shift,
    /// <summary>Either Ctrl key; with Z and Y the editor's undo and redo.</summary>
    Control, Z, Y,
    /// <summary>The pad's confirm button (A).</summary>
    PadConfirm,
    /// <summary>The pad's back button (B).</summary>
    PadBack,
    /// <summary>The pad's right trigger.</summary>
    PadCharge,
}

/// <summary>
/// Text typed during one frame, for input fields, and the keys held down at the frame's start
/// (bit n for <see cref="Key"/> n).
/// </summary>
public readonly record struct KeyboardFrame(string Typed, bool Backspace, bool Enter, ulong Down = 0)
{
    public static ulong Bit(Key key) => 1UL << (int)key;
}

public interface IKeyboardSource
{
    KeyboardFrame Read(long frame);
}

public sealed class KeyboardInput
{
    private ulong _down, _before;

    public IKeyboardSource? Source { get; set; }
    public string Typed { get; private set; } = "";
    public bool Backspace { get; private set; }
    public bool Enter { get; private set; }

    public bool IsDown(Key key) => (_down & KeyboardFrame.Bit(key)) != 0;
    /// <summary>Went down since the last frame.</summary>
    public bool WasPressed(Key key) => (_down & ~_before & KeyboardFrame.Bit(key)) != 0;
    /// <summary>Came up since the last frame.</summary>
    public bool WasReleased(Key key) => (~_down & _before & KeyboardFrame.Bit(key)) != 0;
    /// <summary>True when any key is held.</summary>
    public bool AnyDown => _down != 0;

    internal void TakeSnapshot(long frame)
    {
        var f = Source?.Read(frame) ?? new KeyboardFrame("", false, false, _down);
        Typed = f.Typed;
        Backspace = f.Backspace;
        Enter = f.Enter;
        _before = _down;
        _down = f.Down;
    }
}
