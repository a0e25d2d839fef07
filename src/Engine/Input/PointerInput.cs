using System.Globalization;
using System.Numerics;

namespace Tumble.Engine;

/// <summary>
/// The primary pointer (mouse button 0, or the first touch) for one frame; origin bottom left, y up.
/// Wheel is how far the mouse wheel turned this frame, in notches, positive away from the user.
/// </summary>
public readonly record struct PointerFrame(bool Pressed, bool Released, bool Held, Vector2 Position, float Wheel = 0f);

/// <summary>Where a world's pointer comes from: the window, or a script.</summary>
public interface IPointerSource
{
    /// <summary>Called once per frame, at the start of the frame.</summary>
    PointerFrame Read(long frame);
}

/// <summary>The input snapshot of the current frame.</summary>
public sealed class PointerInput
{
    public IPointerSource? Source { get; set; }
    public bool Pressed { get; private set; }
    public bool Released { get; private set; }
    public bool Held { get; private set; }
    public Vector2 Position { get; private set; }
    /// <summary>Wheel notches turned this frame (positive away from the user, zooming in).</summary>
    public float Wheel { get; private set; }

    internal void TakeSnapshot(long frame)
    {
        var f = Source?.Read(frame) ?? new PointerFrame(false, false, false, Position);
        Pressed = f.Pressed;
        Released = f.Released;
        Held = f.Held;
        Position = f.Position;
        Wheel = f.Wheel;
    }
}

/// <summary>
/// Pointer events by frame number: "FRAME down|move|up X Y" per line, '#' starts a comment.
/// The pointer stays where the last event put it and stays held between down and up.
/// </summary>
public sealed class ScriptedPointer : IPointerSource
{
    private readonly SortedDictionary<long, List<(string Kind, Vector2 Pos)>> _events = new();
    private readonly Dictionary<long, float> _wheel = new();
    private bool _held;
    private Vector2 _position;

    /// <summary>Reads a whole script; LF, CR LF and CR each end a line. A faulty line throws, naming its number.</summary>
    public static ScriptedPointer Parse(string script)
    {
        var sp = new ScriptedPointer();
        foreach (var (number, parts) in ScriptLines.Read(script))
        {
            if (ScriptedKeys.IsKeyLine(parts)) continue;
            var fault = ReadEvent(parts, out long frame, out var position);
            if (fault != null) throw new FormatException($"Input script line {number}: {fault}");
            sp.Add(frame, parts[1], position);
        }
        return sp;
    }

    /// <summary>The frame and position of one event line's pieces, or what is wrong with them.</summary>
    private static string? ReadEvent(string[] parts, out long frame, out Vector2 position)
    {
        frame = 0;
        position = default;
        if (parts.Length != 4 || parts[1] is not ("down" or "move" or "up")) return "expected \"FRAME down|move|up X Y\"";
        if (!long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out frame))
            return $"\"{parts[0]}\" is not a frame number (a whole number from 0)";
        if (!TryPixels(parts[2], out float x)) return $"\"{parts[2]}\" is not a position in pixels";
        if (!TryPixels(parts[3], out float y)) return $"\"{parts[3]}\" is not a position in pixels";
        position = new Vector2(x, y);
        return null;
    }

    // Plain decimals only: no thousands separator (which would read "1,5" as 15), no exponent, nothing infinite.
    private static bool TryPixels(string text, out float value) =>
        float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value)
        && float.IsFinite(value);

    public void Add(long frame, string kind, Vector2 position)
    {
        if (!_events.TryGetValue(frame, out var list)) _events[frame] = list = new();
        list.Add((kind, position));
    }

    /// <summary>Turns the wheel by notches on that frame, with the pointer at position.</summary>
    public void AddWheel(long frame, Vector2 position, float notches)
    {
        Add(frame, "move", position);
        _wheel[frame] = _wheel.GetValueOrDefault(frame) + notches;
    }

    public PointerFrame Read(long frame)
    {
        bool pressed = false, released = false;
        if (_events.TryGetValue(frame, out var list))
        {
            foreach (var (kind, pos) in list)
            {
                _position = pos;
                if (kind == "down") { pressed = !_held; _held = true; }
                else if (kind == "up") { released = _held; _held = false; }
            }
        }
        return new PointerFrame(pressed, released, _held, _position, _wheel.GetValueOrDefault(frame));
    }
}
