namespace Tumble.Engine;

/// <summary>Text typed during one frame, for input fields.</summary>
public readonly record struct KeyboardFrame(string Typed, bool Backspace, bool Enter);

public interface IKeyboardSource
{
    KeyboardFrame Read(long frame);
}

public sealed class KeyboardInput
{
    public IKeyboardSource? Source { get; set; }
    public string Typed { get; private set; } = "";
    public bool Backspace { get; private set; }
    public bool Enter { get; private set; }

    internal void TakeSnapshot(long frame)
    {
        var f = Source?.Read(frame) ?? new KeyboardFrame("", false, false);
        Typed = f.Typed;
        Backspace = f.Backspace;
        Enter = f.Enter;
    }
}
