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
            IsMouseButtonPressed(MouseButton.Left), IsMouseButtonReleased(MouseButton.Left), IsMouseButtonDown(MouseButton.Left), position,
            GetMouseWheelMove());
    }
}

/// <summary>
/// Characters typed this frame, Backspace (with key repeat) and Enter presses, and the keys held; the
/// first gamepad's stick and d-pad count as the arrows, its A, B and right trigger as their keys.
/// </summary>
internal sealed class RaylibKeyboard : IKeyboardSource
{
    private const float StickDeadZone = 0.5f;
    private const float TriggerDown = 0.3f;
    private readonly StringBuilder _typed = new();

    private static readonly (Key Key, KeyboardKey Raylib)[] Keys =
    [
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.W, KeyboardKey.W), (Key.A, KeyboardKey.A), (Key.S, KeyboardKey.S), (Key.D, KeyboardKey.D),
        (Key.R, KeyboardKey.R), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Enter, KeyboardKey.KpEnter),
        (Key.Space, KeyboardKey.Space), (Key.Tab, KeyboardKey.Tab),
        (Key.Shift, KeyboardKey.LeftShift), (Key.Shift, KeyboardKey.RightShift),
        (Key.Control, KeyboardKey.LeftControl), (Key.Control, KeyboardKey.RightControl), (Key.Z, KeyboardKey.Z), (Key.Y, KeyboardKey.Y),
    ];

    public KeyboardFrame Read(long frame)
    {
        _typed.Clear();
        Span<char> utf16 = stackalloc char[2];
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
            if (Rune.TryCreate(c, out var rune)) _typed.Append(utf16[..rune.EncodeToUtf16(utf16)]);
        return new KeyboardFrame(
            _typed.Length == 0 ? "" : _typed.ToString(),
            IsKeyPressed(KeyboardKey.Backspace) || IsKeyPressedRepeat(KeyboardKey.Backspace),
            IsKeyPressed(KeyboardKey.Enter) || IsKeyPressed(KeyboardKey.KpEnter),
            KeysDown() | PadDown());
    }

    private static ulong KeysDown()
    {
        ulong down = 0;
        foreach (var (key, raylib) in Keys)
            if (IsKeyDown(raylib)) down |= KeyboardFrame.Bit(key);
        return down;
    }

    private static ulong PadDown()
    {
        const int pad = 0;
        if (!IsGamepadAvailable(pad)) return 0;
        ulong down = 0;
        float x = GetGamepadAxisMovement(pad, GamepadAxis.LeftX), y = GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
        if (y < -StickDeadZone || IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp)) down |= KeyboardFrame.Bit(Key.Up);
        if (y > StickDeadZone || IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown)) down |= KeyboardFrame.Bit(Key.Down);
        if (x < -StickDeadZone || IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft)) down |= KeyboardFrame.Bit(Key.Left);
        if (x > StickDeadZone || IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight)) down |= KeyboardFrame.Bit(Key.Right);
        if (IsGamepadButtonDown(pad, GamepadButton.RightFaceDown)) down |= KeyboardFrame.Bit(Key.PadConfirm);
        if (IsGamepadButtonDown(pad, GamepadButton.RightFaceRight)) down |= KeyboardFrame.Bit(Key.PadBack);
        if (GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) > TriggerDown || IsGamepadButtonDown(pad, GamepadButton.RightTrigger2))
            down |= KeyboardFrame.Bit(Key.PadCharge);
        return down;
    }
}
