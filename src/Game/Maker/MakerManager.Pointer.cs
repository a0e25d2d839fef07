using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Progress;
using Tumble.Stage;

namespace Tumble.Game.Maker;

/// <summary>
/// The editor's pointer: right of the up-and-down strip's left edge scrolls up and down, the side
/// strip's band scrolls sideways, below it nothing happens, and anywhere above it and left of the
/// other paints; in a tall window the strips sit at the right tenth of the screen and from 0.1 to 0.15
/// of its height. Beyond that: a
/// press on the editor's own controls paints nothing, a fast drag paints every cell it crosses, the
/// cell under the pointer is highlighted, the wheel zooms around the pointer, Ctrl+Z and Ctrl+Y undo
/// and redo, and the back key (Esc) leaves as the Back button does.
/// </summary>
public sealed partial class MakerManager
{
    /// <summary>The strips that scroll the grid (set in the scene); without them nothing scrolls.</summary>
    public RectTransform? sideStrip, upDownStrip;
    /// <summary>How much one wheel notch zooms, and how far in and out the view may go (half heights in world units).</summary>
    public const float ZoomStep = 1.15f;
    public const float MinZoom = 2f;
    public const float MaxZoom = 24f;

    /// <summary>The highlight over the cell under the pointer.</summary>
    public GameObject? cursor;

    private bool _strokeRecorded;
    private bool _pressOnControls;
    private bool _painted;
    private int _lastX, _lastY;

    private Camera Camera => World.MainCamera!;

    /// <summary>The distance from the camera to the grid's plane, where screen points are taken.</summary>
    private float PlaneDistance => -Camera.Transform.Position.Z;

    protected override void Update()
    {
        var input = World.Input;
        var p = input.Position;
        var strips = Strips.Of(upDownStrip, sideStrip);
        if (input.Pressed)
        {
            _pressOnControls = World.EventSystem.IsOverUi(p);
            _strokeRecorded = false;
            _painted = false;
            if (!_pressOnControls)
            {
                if (p.X > strips.UpDownLeft)
                {
                    mode = 2;
                    firstPos = ScreenToWorld(p);
                }
                if (p.Y > strips.SideBottom && p.Y < strips.SideTop)
                {
                    mode = 1;
                    firstPos = ScreenToWorld(p);
                }
            }
        }
        if (input.Released) mode = 0;
        if (input.Held && !_pressOnControls) Drag(p, strips);
        if (input.Wheel != 0f) Zoom(p, input.Wheel);
        Shortcuts();
        CurrentVerdict();
    }

    /// <summary>Where the strips are on screen this frame: the up-and-down strip's left edge, the side strip's bottom and top.</summary>
    private readonly record struct Strips(float UpDownLeft, float SideBottom, float SideTop)
    {
        /// <summary>A missing strip lies beyond every pointer.</summary>
        public static Strips Of(RectTransform? upDown, RectTransform? side)
        {
            var band = side.IsAlive() ? side!.ScreenRect : new ScreenRect(0, float.NegativeInfinity, 0, 0);
            return new(upDown.IsAlive() ? upDown!.ScreenRect.X : float.PositiveInfinity, band.Y, band.Y + band.Height);
        }

        public bool InPaintArea(Vector2 p) => !(p.X > UpDownLeft || p.Y < SideTop);
    }

    private void Drag(Vector2 p, Strips strips)
    {
        if (p.Y < strips.SideBottom) return;
        if (mode is 1 or 2)
        {
            var d = ScreenToWorld(p) - firstPos;
            Camera.Transform.Translate(mode == 2 ? new Vector3(0f, -d.Y, 0f) : new Vector3(-d.X, 0f, 0f), Space.Self);
            firstPos = ScreenToWorld(p);
            return;
        }
        if (!strips.InPaintArea(p)) return;
        TapCell(new Vector2(iVector2.Round(p.X), iVector2.Round(p.Y)), out int x, out int y);
        if (_painted) PaintLine(_lastX, _lastY, x, y);
        else SetMap(x, y);
        (_painted, _lastX, _lastY) = (true, x, y);
    }

    /// <summary>Every cell on the way from the last painted one, so a quick stroke leaves no gaps.</summary>
    private void PaintLine(int x0, int y0, int x1, int y1)
    {
        int steps = Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0));
        for (int i = 1; i <= steps; i++)
            SetMap(x0 + (int)MathF.Round((x1 - x0) * (float)i / steps), y0 + (int)MathF.Round((y1 - y0) * (float)i / steps));
    }

    /// <summary>The cell under a screen position, measured from where cells (0, 0) and (1, 1) are on screen now.</summary>
    public iVector2 GetTapTile(iVector2 pos)
    {
        TapCell(new Vector2(pos.x, pos.y), out int x, out int y);
        return new iVector2(x, y);
    }

    private void TapCell(Vector2 pos, out int x, out int y)
    {
        var s00 = Camera.WorldToScreenPoint(CellPosition(0, 0));
        var s11 = Camera.WorldToScreenPoint(CellPosition(1, 1));
        float dx = s11.X - s00.X, dy = s11.Y - s00.Y;
        x = (int)((pos.X - (s00.X - dx / 2)) / dx);
        y = (int)((pos.Y - (s00.Y - dy / 2)) / dy);
    }

    private Vector3 ScreenToWorld(Vector2 p) => Camera.ScreenToWorldPoint(new Vector3(p.X, p.Y, PlaneDistance));

    /// <summary>Zooms so that the grid point under the pointer stays under it.</summary>
    private void Zoom(Vector2 p, float notches)
    {
        var before = ScreenToWorld(p);
        Camera.OrthographicSize = Math.Clamp(Camera.OrthographicSize / MathF.Pow(ZoomStep, notches), MinZoom, MaxZoom);
        var after = ScreenToWorld(p);
        Camera.Transform.Position += new Vector3(before.X - after.X, before.Y - after.Y, 0f);
    }

    private void Shortcuts()
    {
        var keys = World.Keyboard;
        if (KeyBindings.Of(World).WasPressed(PlayAction.Pause, keys)) Back();
        if (!keys.IsDown(Key.Control)) return;
        if (keys.WasPressed(Key.Z)) Undo();
        else if (keys.WasPressed(Key.Y)) Redo();
    }

    /// <summary>After the camera has moved this frame, the highlight follows the pointer.</summary>
    protected override void LateUpdate()
    {
        if (cursor == null) return;
        var p = World.Input.Position;
        bool show = Strips.Of(upDownStrip, sideStrip).InPaintArea(p) && !World.EventSystem.IsOverUi(p) && mode == 0;
        int x = -1, y = -1;
        if (show) TapCell(p, out x, out y);
        show &= x >= 0 && x < W && y >= 0 && y < H;
        if (show) cursor.Transform.Position = CellPosition(x, y) + new Vector3(0f, 0f, -0.05f);
        if (cursor.ActiveSelf != show) cursor.SetActive(show);
    }
}
