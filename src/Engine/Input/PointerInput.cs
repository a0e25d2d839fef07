using System.Numerics;

namespace Tumble.Engine;

/// <summary>The primary pointer (mouse button 0, or the first touch) for one frame; origin bottom left, y up.</summary>
public readonly record struct PointerFrame(bool Pressed, bool Released, bool Held, Vector2 Position);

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

    internal void TakeSnapshot(long frame)
    {
        var f = Source?.Read(frame) ?? new PointerFrame(false, false, false, Position);
        Pressed = f.Pressed;
        Released = f.Released;
        Held = f.Held;
        Position = f.Position;
    }
}

/// <summary>
/// Pointer events by frame number: "FRAME down|move|up X Y" per line, '#' starts a comment.
/// The pointer stays where the last event put it and stays held between down and up.
/// </summary>
public sealed class ScriptedPointer : IPointerSource
{
    private readonly SortedDictionary<long, List<(string Kind, Vector2 Pos)>> _events = new();
    private bool _held;
    private Vector2 _position;

    public static ScriptedPointer Parse(string script)
    {
        var sp = new ScriptedPointer();
        var lines = script.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0 || ScriptedKeys.IsKeyLine(parts)) continue;
            if (parts.Length != 4 || !long.TryParse(parts[0], out var frame) ||
                !float.TryParse(parts[2], System.Globalization.CultureInfo.InvariantCulture, out var x) ||
                !float.TryParse(parts[3], System.Globalization.CultureInfo.InvariantCulture, out var y) ||
                parts[1] is not ("down" or "move" or "up"))
                throw new FormatException($"Input script line {n + 1}: expected \"FRAME down|move|up X Y\"");
            sp.Add(frame, parts[1], new Vector2(x, y));
        }
        return sp;
    }

    public void Add(long frame, string kind, Vector2 position)
    {
        if (!_events.TryGetValue(frame, out var list)) _events[frame] = list = new();
        list.Add((kind, position));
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
        return new PointerFrame(pressed, released, _held, _position);
    }
}
