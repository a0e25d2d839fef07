using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Board;
using Tumble.Game.Motion;
using Tumble.Game.Progress;

namespace Tumble.Game.Motion;

/// <summary>
/// Frames the board for the play camera through its projection alone (the camera keeps following the
/// die at its offset): the whole board in the part of the window that the HUD above and the picker
/// below leave free, from wherever the die rests, as long as a cell stays readable. The mouse wheel
/// over the board zooms (eased, at once with reduced motion); holding <see cref="WholeBoard"/> shows
/// the whole board whatever the zoom.
/// </summary>
public sealed class CameraFit : Component
{
    /// <summary>Space kept between the board and the HUD, the picker and the window's edges (reference pixels).</summary>
    public const float Margin = 24f;
    /// <summary>The smallest a cell at the die may be, corner to corner across the screen (reference pixels: 28 in a 540-wide window).</summary>
    public const float MinCellAcross = 56f;
    /// <summary>The largest, so a small board is not blown up.</summary>
    public const float MaxCellAcross = 180f;
    public const float MaxZoom = 2.5f;
    /// <summary>Zoom per notch of the wheel.</summary>
    public const float ZoomStep = 1.15f;
    // How fast the zoom eases toward where the wheel or the hold control sets it (per second); with
    // reduced motion it goes there at once.
    private const float ZoomRate = 12f;
    // Beyond the editor's largest board from any cell, along the view.
    private const float NearReach = 200f;

    private readonly List<RectTransform> _above = new();
    private readonly List<RectTransform> _below = new();
    private BoardFraming? _framing;
    private List<List<CellState>>? _cells;
    private Camera? _camera;
    private CameraMover? _mover;
    private float _scale = float.NaN;

    public IStageFlow? stage;
    /// <summary>Gives reference pixels their size on the screen.</summary>
    public Canvas? canvas;
    /// <summary>While this button is held, the whole board shows.</summary>
    public Button? WholeBoard;
    /// <summary>The wheel's zoom over the fitted view: 1 fitted, above 1 closer.</summary>
    public float Zoom { get; private set; } = 1f;

    public override int UpdateOrder => HookOrder.Camera + 1;

    /// <summary>A UI element the board stays below (its children are not looked at).</summary>
    public void KeepClearAbove(RectTransform rect) => _above.Add(rect);

    /// <summary>A UI element the board stays above.</summary>
    public void KeepClearBelow(RectTransform rect) => _below.Add(rect);

    /// <summary>
    /// The screen pixels the board is fitted into this frame: below the HUD and above the picker. In a
    /// window wider than tall the HUD parts and the picker that stand in the left or right third of the
    /// window hold the board off that side instead, so the board keeps the window's height.
    /// </summary>
    public ScreenRect View
    {
        get
        {
            var screen = World.Screen;
            bool landscape = screen.Width > screen.Height;
            float left = 0, right = screen.Width, top = screen.Height, bottom = 0, margin = Margin * Unit;
            foreach (var rect in _above)
                if (Visible(rect) && !Beside(rect.ScreenRect, landscape, screen.Width, ref left, ref right)) top = MathF.Min(top, rect.ScreenRect.Y);
            foreach (var rect in _below)
                if (Visible(rect) && !Beside(rect.ScreenRect, landscape, screen.Width, ref left, ref right))
                    bottom = MathF.Max(bottom, rect.ScreenRect.Y + rect.ScreenRect.Height);
            return new ScreenRect(left + margin, bottom + margin, MathF.Max(1, right - left - 2 * margin), MathF.Max(1, top - bottom - 2 * margin));
        }
    }

    private static bool Visible(RectTransform rect) => rect.IsAlive() && rect.GameObject.ActiveInHierarchy;

    // In a window wider than tall, a part whose middle stands in the left or right third holds the board off that side.
    private static bool Beside(ScreenRect r, bool landscape, float width, ref float left, ref float right)
    {
        if (!landscape) return false;
        float centre = r.X + r.Width / 2;
        if (centre < width / 3f) left = MathF.Max(left, r.X + r.Width);
        else if (centre > width * 2 / 3f) right = MathF.Min(right, r.X);
        else return false;
        return true;
    }

    /// <summary>Pixels across of a cell at the die, as drawn now.</summary>
    public float CellPixels => _framing != null && !float.IsNaN(_scale) ? _framing.CellPixels(_scale) : 0;

    private float Unit => canvas.IsAlive() ? canvas!.ScaleFactor : World.Screen.Width / 1080f;

    // The UI is laid out for a portrait window and scaled to fit: in a landscape window it comes out
    // small, so the largest a cell may grow follows the window's height, as in a portrait window that wide.
    private float CellUnit => World.Screen.Width > World.Screen.Height ? World.Screen.Height / 1080f : Unit;

    protected override void Start()
    {
        _camera = GetComponent<Camera>();
        if (_camera != null)
        {
            _camera.Orthographic = true;
            // The camera follows the die at a short offset, so a large board reaches behind it; seen
            // straight along the view, nothing there needs hiding.
            _camera.NearClip = -NearReach;
        }
        _mover = GetComponent<CameraMover>();
        if (_mover != null) _framing = new BoardFraming(Transform.Rotation, _mover.campos);
    }

    protected override void Update()
    {
        if (_camera == null || _framing == null || stage is null || !_mover!.dice.IsAlive()) return;
        var map = stage.GetMap();
        if (!ReferenceEquals(map.mapCellState, _cells))
        {
            _cells = map.mapCellState;
            _framing.SetBoard(map);
            Zoom = 1f;
            _scale = float.NaN;
        }
        if (!_framing.HasBoard) return;

        var screen = new Vector2(World.Screen.Width, World.Screen.Height);
        var view = View;
        var viewSize = new Vector2(view.Width, view.Height);
        var die = _mover.dice!.Transform.Position;
        float wholeBoard = _framing.FitScale(viewSize);
        float fitted = Math.Clamp(wholeBoard, _framing.ScaleForCell(MinCellAcross * Unit), _framing.ScaleForCell(MaxCellAcross * CellUnit));
        TakeWheel(MathF.Min(1f, wholeBoard / fitted));
        bool whole = WholeBoard.IsAlive() && WholeBoard!.IsPressed;
        float target = whole ? MathF.Min(fitted, wholeBoard) : fitted * Zoom;
        bool snap = float.IsNaN(_scale) || PlayerSettings.ReducedMotion(World.Store);
        _scale = snap ? target : target + (_scale - target) * MathF.Exp(-ZoomRate * World.Time.DeltaTime);

        var shift = _framing.Shift(die, _scale, view, screen);
        _camera.OrthographicSize = screen.Y / 2f / _scale;
        _camera.LensShift = shift / (screen / 2);
    }

    // The wheel over the board: in up to MaxZoom, out as far as the whole board.
    private void TakeWheel(float lowest)
    {
        var input = World.Input;
        if (input.Wheel == 0 || World.EventSystem.IsOverUi(input.Position)) return;
        Zoom = Math.Clamp(Zoom * MathF.Pow(ZoomStep, input.Wheel), lowest, MaxZoom);
    }
}
