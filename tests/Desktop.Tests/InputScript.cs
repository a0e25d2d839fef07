using System.Globalization;
using System.Numerics;
using System.Text;

namespace Tumble.Desktop.Tests;

/// <summary>
/// Writes an input script for --input-script: taps and flicks at window pixels (origin bottom
/// left), each at a frame number counted from 0.
/// </summary>
public sealed class InputScript
{
    /// <summary>Frames the pointer is held still before a flick's drag, so the roll controller's queue fills.</summary>
    private const int FlickHoldFrames = 4;

    private readonly StringBuilder _lines = new();

    /// <summary>Press and release on the same spot: a click on whatever button lies there. Returns the release frame.</summary>
    public long Tap(long frame, Vector2 at)
    {
        Add(frame, "down", at);
        Add(frame + 2, "up", at);
        return frame + 2;
    }

    /// <summary>
    /// A press at <paramref name="from"/>, held still, then one frame's drag to <paramref name="to"/> and
    /// the release there. The roll controller measures the drag over the last five held frames, so the
    /// flick's power is |to − from| / (5 × frame time × window width). Returns the release frame.
    /// </summary>
    public long Flick(long frame, Vector2 from, Vector2 to)
    {
        Add(frame, "down", from);
        long drag = frame + FlickHoldFrames + 1;
        Add(drag, "move", to);
        Add(drag + 1, "up", to);
        return drag + 1;
    }

    /// <summary>The drag of a flick with the given power toward the upper right of the window (the die's +z).</summary>
    public static Vector2 UpperRightDrag(float power, float frameTime, float windowWidth)
    {
        float length = power * windowWidth * frameTime * (FlickHoldFrames + 1);
        return new Vector2(length / MathF.Sqrt(2f));
    }

    /// <summary>The drag of a flick with the given power toward the lower right of the window (the die's +x).</summary>
    public static Vector2 LowerRightDrag(float power, float frameTime, float windowWidth)
    {
        float length = UpperRightDrag(power, frameTime, windowWidth).X;
        return new Vector2(length, -length);
    }

    /// <summary>Text typed on that frame, into the field that has the focus.</summary>
    public void Type(long frame, string text) => _lines.Append(CultureInfo.InvariantCulture, $"{frame} type {text}\n");

    /// <summary>A key pressed for <paramref name="held"/> frames. Returns the release frame.</summary>
    public long Key(long frame, string key, int held = 1)
    {
        _lines.Append(CultureInfo.InvariantCulture, $"{frame} key down {key}\n");
        _lines.Append(CultureInfo.InvariantCulture, $"{frame + held} key up {key}\n");
        return frame + held;
    }

    public void Comment(string text) => _lines.Append("# ").Append(text).Append('\n');

    public string Save(string path)
    {
        File.WriteAllText(path, _lines.ToString());
        return path;
    }

    private void Add(long frame, string kind, Vector2 at) =>
        _lines.Append(string.Create(CultureInfo.InvariantCulture, $"{frame} {kind} {at.X:0.#} {at.Y:0.#}\n"));
}
