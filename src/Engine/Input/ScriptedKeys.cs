namespace Tumble.Engine;

/// <summary>
/// Key events by frame number, for tests and input scripts: "FRAME key down|up NAME" per line (NAME a
/// <see cref="Key"/>'s name in any case, e.g. Up, r, Escape), or "FRAME type TEXT" for text typed on that frame
/// (the words of the line after "type", one space apart); '#' starts a comment, other lines are not keys and are
/// skipped. A key stays held from its down to its up.
/// </summary>
public sealed class ScriptedKeys : IKeyboardSource
{
    private readonly SortedDictionary<long, List<(Key Key, bool Down)>> _events = new();
    private readonly Dictionary<long, string> _typed = new();
    private ulong _down;

    public static bool IsKeyLine(string[] parts) => parts.Length >= 2 && parts[1] is "key" or "type";

    public static ScriptedKeys Parse(string script)
    {
        var keys = new ScriptedKeys();
        foreach (var (number, parts) in ScriptLines.Read(script))
        {
            if (!IsKeyLine(parts)) continue;
            if (parts[1] == "type")
            {
                if (parts.Length < 3 || !long.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var at))
                    throw new FormatException($"Input script line {number}: expected \"FRAME type TEXT\"");
                keys._typed[at] = string.Join(' ', parts[2..]);
                continue;
            }
            if (parts.Length != 4 || !long.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var frame)
                || parts[2] is not ("down" or "up") || !KeyNames.TryParse(parts[3], out var key))
                throw new FormatException($"Input script line {number}: expected \"FRAME key down|up NAME\"");
            keys.Add(frame, key, parts[2] == "down");
        }
        return keys;
    }

    public void Add(long frame, Key key, bool down)
    {
        if (!_events.TryGetValue(frame, out var list)) _events[frame] = list = new();
        list.Add((key, down));
    }

    public KeyboardFrame Read(long frame)
    {
        if (_events.TryGetValue(frame, out var list))
            foreach (var (key, down) in list)
                _down = down ? _down | KeyboardFrame.Bit(key) : _down & ~KeyboardFrame.Bit(key);
        return new KeyboardFrame(_typed.GetValueOrDefault(frame, ""), false, false, _down);
    }
}
