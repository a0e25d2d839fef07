using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Board;

namespace Tumble.Game.Motion;

/// <summary>
/// The play camera's zoom and lens shift for one board. The camera keeps its offset from the die and
/// its turn, so only the projection is free. It is orthographic: the board then looks the same from
/// every cell the die rests on, so one zoom per stage fits it into the free part of the screen from
/// all of them, and each frame a shift centres the board there (or, zoomed in past that, keeps the die
/// in the middle without showing space beyond the board's edges).
/// </summary>
public sealed class BoardFraming
{
    /// <summary>The board's height range: the underside of the slabs up to a die resting on a cell.</summary>
    public const float Bottom = -0.35f;
    public const float Top = 1f;

    private readonly Quaternion _toCamera;
    private readonly Vector3 _offset;
    private readonly float _cellAcross;
    private Vector3 _min, _max;
    private Vector2 _span;

    /// <param name="cameraRotation">The camera's turn, which the scene sets once.</param>
    /// <param name="offset">The camera's position relative to the die.</param>
    public BoardFraming(Quaternion cameraRotation, Vector3 offset)
    {
        _toCamera = Quaternion.Inverse(cameraRotation);
        _offset = offset;
        // A cell's top face at the die, corner to corner across the screen.
        float left = float.MaxValue, right = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var t = ViewPoint(new Vector3((i & 1) - 0.5f, 0, (i >> 1) - 0.5f), Vector3.Zero);
            left = MathF.Min(left, t.X);
            right = MathF.Max(right, t.X);
        }
        _cellAcross = right - left;
    }

    public bool HasBoard { get; private set; }

    /// <summary>Takes the extent of the drawn cells.</summary>
    public void SetBoard(MapData map)
    {
        var cells = map.mapCellState;
        bool any = false;
        _min = new Vector3(float.MaxValue, Bottom, float.MaxValue);
        _max = new Vector3(float.MinValue, Top, float.MinValue);
        for (int x = 0; x < cells.Count; x++)
            for (int y = 0; y < cells[x].Count; y++)
            {
                if (cells[x][y].data.Tile == null) continue;
                any = true;
                _min = new Vector3(MathF.Min(_min.X, x - 0.5f), Bottom, MathF.Min(_min.Z, y - 0.5f));
                _max = new Vector3(MathF.Max(_max.X, x + 0.5f), Top, MathF.Max(_max.Z, y + 0.5f));
            }
        HasBoard = any;
        if (!any) return;
        Extent(Vector3.Zero, out var lo, out var hi);
        _span = hi - lo;
    }

    /// <summary>Screen pixels per world unit that fit the whole board in a view of this size.</summary>
    public float FitScale(Vector2 view) => MathF.Min(view.X / _span.X, view.Y / _span.Y);

    /// <summary>The scale at which a cell at the die is this many pixels across.</summary>
    public float ScaleForCell(float pixels) => pixels / _cellAcross;

    /// <summary>How many pixels across a cell at the die is at this scale.</summary>
    public float CellPixels(float scale) => scale * _cellAcross;

    /// <summary>
    /// The shift in pixels (from the window's centre) that places the board in <paramref name="view"/> at
    /// <paramref name="scale"/>, with the die at <paramref name="die"/>.
    /// </summary>
    public Vector2 Shift(Vector3 die, float scale, ScreenRect view, Vector2 screen)
    {
        Extent(die, out var lo, out var hi);
        var dieAt = ViewPoint(die, die);
        var viewMin = new Vector2(view.X, view.Y) - screen / 2;
        var viewMax = viewMin + new Vector2(view.Width, view.Height);
        return new Vector2(
            Axis(lo.X * scale, hi.X * scale, dieAt.X * scale, viewMin.X, viewMax.X),
            Axis(lo.Y * scale, hi.Y * scale, dieAt.Y * scale, viewMin.Y, viewMax.Y));
    }

    // The board centred when it fits; otherwise the die centred, but no gap left between a board edge and the view's.
    private static float Axis(float lo, float hi, float die, float viewMin, float viewMax)
    {
        if (hi - lo <= viewMax - viewMin) return (viewMin + viewMax - lo - hi) / 2;
        return Math.Clamp((viewMin + viewMax) / 2 - die, viewMax - hi, viewMin - lo);
    }

    /// <summary>The board box's bounds in camera x and y with the die at <paramref name="die"/>.</summary>
    private void Extent(Vector3 die, out Vector2 lo, out Vector2 hi)
    {
        lo = new Vector2(float.MaxValue);
        hi = new Vector2(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? _min.X : _max.X, (i & 2) == 0 ? _min.Y : _max.Y, (i & 4) == 0 ? _min.Z : _max.Z);
            var t = ViewPoint(corner, die);
            lo = Vector2.Min(lo, t);
            hi = Vector2.Max(hi, t);
        }
    }

    /// <summary>Camera x and y of a point, with the die at <paramref name="die"/>.</summary>
    private Vector2 ViewPoint(Vector3 point, Vector3 die)
    {
        var p = Vector3.Transform(point - die - _offset, _toCamera);
        return new Vector2(p.X, p.Y);
    }
}
