using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tumble.Engine.Raylib;

/// <summary>
/// The primary pointer from the window: mouse button 0 (raylib reports the first touch as that button),
/// in render pixels with the origin at the bottom left.
/// </summary>
internal sealed class MousePointer : IPointerSource
{
    public PointerFrame Read(long frame)
    {
        var mouse = GetMousePosition();
        // Window coordinates can be logical units on HiDPI screens; the engine works in render pixels.
        float sx = GetScreenWidth() > 0 ? (float)GetRenderWidth() / GetScreenWidth() : 1f;
        float sy = GetScreenHeight() > 0 ? (float)GetRenderHeight() / GetScreenHeight() : 1f;
        var position = new Vector2(mouse.X * sx, GetRenderHeight() - mouse.Y * sy);
        return new PointerFrame(
            IsMouseButtonPressed(MouseButton.Left), IsMouseButtonReleased(MouseButton.Left), IsMouseButtonDown(MouseButton.Left), position);
    }
}

/// <summary>Characters typed this frame, and Backspace (with key repeat) and Enter presses.</summary>
internal sealed class RaylibKeyboard : IKeyboardSource
{
    private readonly StringBuilder _typed = new();

    public KeyboardFrame Read(long frame)
    {
        _typed.Clear();
        Span<char> utf16 = stackalloc char[2];
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
            if (Rune.TryCreate(c, out var rune)) _typed.Append(utf16[..rune.EncodeToUtf16(utf16)]);
        return new KeyboardFrame(
            _typed.Length == 0 ? "" : _typed.ToString(),
            IsKeyPressed(KeyboardKey.Backspace) || IsKeyPressedRepeat(KeyboardKey.Backspace),
            IsKeyPressed(KeyboardKey.Enter) || IsKeyPressed(KeyboardKey.KpEnter));
    }
}
