using System.Numerics;
using Tumble.Engine;

namespace Tumble.Bench;

/// <summary>
/// Plays one pointer gesture at a time, a frame per step, without allocating while it plays:
/// a flick (press, three dragged frames, release one step further) or a click (press, release).
/// </summary>
internal sealed class GesturePointer : IPointerSource
{
    private const int DraggedFrames = 3;

    private Vector2 _from;
    private Vector2 _step;
    private int _length;
    private int _next = -1;
    private Vector2 _position;

    public bool Busy => _next >= 0;

    /// <summary>Presses at <paramref name="from"/> and drags by <paramref name="step"/> pixels a frame.</summary>
    public void Flick(Vector2 from, Vector2 step) => Begin(from, step, DraggedFrames + 2);

    public void Click(Vector2 at) => Begin(at, Vector2.Zero, 2);

    public PointerFrame Read(long frame)
    {
        if (_next < 0) return new PointerFrame(false, false, false, _position);
        int i = _next++;
        bool last = i == _length - 1;
        if (last) _next = -1;
        _position = _from + _step * i;
        return new PointerFrame(i == 0, last, !last, _position);
    }

    private void Begin(Vector2 from, Vector2 step, int length)
    {
        _from = from;
        _step = step;
        _length = length;
        _next = 0;
    }
}
