using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Look;
using Tumble.Game.Motion;
using Tumble.Game.Progress;
using Tumble.Rules;

namespace Tumble.Game.Play;

/// <summary>
/// Where the die would come to rest, and with which face on top, if the flick being aimed were let go
/// now: a blue ring on that cell and the face in a badge beside it. The flick comes from a drag or a held
/// key; the answer is the rules' own, a copy of the scene's try rolled through the same stepper a roll
/// uses, so letting go gives what was shown. It also finds the powers at which the rest cell changes
/// along the line aimed at, which the gauges mark. A target (a hint, or the teaching's next flick) shows
/// as a larger gold ring with its face until the die rolls: aiming the blue ring onto it plays that flick.
/// The aim shows while the "Show where the die stops" setting is on; a target always shows.
/// </summary>
public sealed class LandingPreview : Component
{
    /// <summary>The most cell marks a gauge shows.</summary>
    public const int MaxMarks = 12;
    private const int ScanSteps = 100;
    private const float RingHeight = 0.03f;
    // The cursor sprite is 64 pixels across: the aim ring covers 0.8 of a cell, the target ring all of it.
    private const float AimPixelsPerUnit = 64f / 0.8f;
    private const float TargetPixelsPerUnit = 64f / 1.05f;
    private static readonly Vector2 BadgeOffset = new(0, 70);
    private static readonly Vector2 TargetBadgeShift = new(-48, 0);
    private static readonly Vector2 AimBadgeShift = new(48, 0);
    private static readonly string[] FaceTexts = ["", "1", "2", "3", "4", "5", "6"];
    private static readonly Color AimColor = UiKit.Secondary;
    private static readonly Color TargetColor = UiKit.Gold;

    public StageSystem? stage;
    public ControlCube? cube;
    public PlayKeys? keys;
    /// <summary>The aim's ring and face badge.</summary>
    public Marker aim;
    /// <summary>The target's ring and face badge.</summary>
    public Marker target;

    private readonly RollStepper _stepper = new();
    private readonly float[] _marks = new float[MaxMarks];
    private StageTry? _scratch;
    private Canvas? _canvas;
    private bool _enabledBySetting = true;
    private bool _aiming;
    private Flick _marksFor;
    private int _targetFlicks;

    /// <summary>A flick is aimed and its outcome is known (<see cref="Outcome"/>).</summary>
    public bool Showing { get; private set; }
    /// <summary>What letting go of the aimed flick does.</summary>
    public FlickOutcome Outcome { get; private set; }
    /// <summary>Powers where the rest cell changes along the line aimed at, rising; <see cref="MarkCount"/> of them are valid.</summary>
    public ReadOnlySpan<float> Marks => _marks.AsSpan(0, MarkCount);
    public int MarkCount { get; private set; }

    /// <summary>The target's flick while one shows.</summary>
    public Flick? Target { get; private set; }
    /// <summary>Where the target's flick brings the die to rest.</summary>
    public FlickOutcome TargetOutcome { get; private set; }

    /// <summary>Shows where this flick (for the plain die the solver plans with) rests the die, until the next roll or a new try.</summary>
    public void ShowTarget(Flick flick)
    {
        var now = stage?.Try;
        if (now == null) return;
        var scratch = Scratch(now);
        scratch.CopyFrom(now);
        TargetOutcome = scratch.Roll(flick, _stepper);
        Target = flick;
        _targetFlicks = now.Flicks.Count;
    }

    public void ClearTarget() => Target = null;

    /// <summary>A ring lying on a cell and the badge with the face, both hidden until placed.</summary>
    public struct Marker
    {
        public GameObject Ring;
        public RectTransform Badge;
        public Label Face;
    }

    /// <summary>Makes the rings in the world and the badges on the canvas, hidden until a flick is aimed.</summary>
    public static LandingPreview Build(Transform canvasRoot, StageSystem stage, ControlCube cube, PlayKeys keys)
    {
        // The component stays on an active object of no size while the badges come and go.
        var root = UiKit.Rect("LandingPreview", canvasRoot, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var preview = root.AddComponent<LandingPreview>();
        preview.stage = stage;
        preview.cube = cube;
        preview.keys = keys;
        preview.target = MakeMarker(root.Transform, "Target", TargetColor, UiKit.Ink, TargetPixelsPerUnit);
        preview.aim = MakeMarker(root.Transform, "Landing", AimColor, Color.White, AimPixelsPerUnit);
        return preview;
    }

    private static Marker MakeMarker(Transform root, string name, Color color, Color ink, float pixelsPerUnit)
    {
        var world = root.GameObject.World;
        var ring = new GameObject(world, name + "Ring");
        var sprite = ring.AddComponent<SpriteRenderer>();
        sprite.Sprite = UiKit.Sprite(world, "cell_cursor");
        sprite.Color = color;
        sprite.PixelsPerUnit = pixelsPerUnit;
        // Flat on the floor: the sprite's plane is its object's XY.
        ring.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var badge = UiKit.Rect(name + "Face", root, Vector2.Zero, Vector2.Zero, new Vector2(84));
        UiKit.AddImage(badge, UiKit.ButtonSprite(world), color, sliced: true);
        var marker = new Marker { Ring = ring, Badge = badge.GetComponent<RectTransform>()!, Face = UiKit.FillText(badge.Transform, "", 56f, ink, bold: true) };
        marker.Badge.Pivot = new Vector2(0.5f, 0f);
        ring.SetActive(false);
        badge.SetActive(false);
        return marker;
    }

    protected override void LateUpdate()
    {
        var now = stage?.Try;
        // The copy for this board is made in the frame that loads it, so aiming allocates nothing.
        if (now != null && stage!.Loads != _scratchLoads)
        {
            _scratchLoads = stage.Loads;
            Scratch(now);
        }
        // The target is for the position it was found from: gone once the die rolls or the try moves (an undo, a new try).
        if (now == null || stage!.IsLoading || cube == null || cube.moveMode != EMoveMode.eStop ||
            now.Flicks.Count != _targetFlicks || now.DieCell != TargetOutcome.StartCell) Target = null;
        bool targeted = Target != null && now != null;
        Place(target, targeted ? now!.Board : null, TargetOutcome, targeted && Showing ? TargetBadgeShift : Vector2.Zero);
        if (now == null || cube == null || !AimedFlick(out var flick))
        {
            _aiming = false;
            if (Showing) Hide();
            return;
        }
        // The setting is read as aiming begins, not every frame.
        if (!_aiming) _enabledBySetting = PlayerSettings.ShowLanding(World.Store);
        if (!_enabledBySetting)
        {
            _aiming = true;
            return;
        }
        var scratch = Scratch(now);
        if (!_aiming || flick.Direction != _marksFor.Direction || flick.Design != _marksFor.Design) FindMarks(now, scratch, flick);
        _aiming = true;
        scratch.CopyFrom(now);
        Outcome = scratch.Roll(flick, _stepper);
        Showing = true;
        Place(aim, now.Board, Outcome, targeted ? AimBadgeShift : Vector2.Zero);
    }

    /// <summary>The flick being aimed: a drag first, then a held key.</summary>
    private bool AimedFlick(out Flick flick)
    {
        flick = default;
        Vector3 direction;
        float power;
        if (cube!.PreviewFlick(out direction, out power) && power > 0) { }
        else if (keys != null && keys.Aim != Vector3.Zero && stage!.IsWaitingForFlick) (direction, power) = (keys.Aim, keys.Charge);
        else return false;
        if (!RollDirections.TryFrom(direction, out var way)) return false;
        flick = new Flick(cube.DHC?.DesignNumber ?? 0, way, MathF.Min(power, DieDesigns.MaxPower));
        return true;
    }
    private int _scratchLoads = -1;

    // One copy per board, made when a stage is loaded rather than per frame.
    private StageTry Scratch(StageTry now)
    {
        if (_scratch == null || _scratch.Board != now.Board) _scratch = new StageTry(now.Board);
        return _scratch;
    }

    // The lowest power that carries the die one cell further than any weaker one, along the line.
    private void FindMarks(StageTry now, StageTry scratch, Flick flick)
    {
        _marksFor = flick;
        MarkCount = 0;
        int farthest = 0;
        for (int i = 1; i <= ScanSteps && MarkCount < MaxMarks; i++)
        {
            float power = DieDesigns.MaxPower * i / ScanSteps;
            scratch.CopyFrom(now);
            var outcome = scratch.Roll(flick with { Power = power }, _stepper);
            int cells = outcome.StopCell == outcome.StartCell ? 0 : outcome.Cells;
            if (cells <= farthest) continue;
            farthest = cells;
            _marks[MarkCount++] = power;
        }
    }

    /// <summary>Puts the marker on the outcome's rest cell, or hides it with no board or when the die would not move.</summary>
    private void Place(Marker marker, StageBoard? board, FlickOutcome outcome, Vector2 shift)
    {
        bool moves = board != null && outcome.StopCell != outcome.StartCell;
        if (marker.Ring.ActiveSelf != moves) marker.Ring.SetActive(moves);
        if (marker.Badge.GameObject.ActiveSelf != moves) marker.Badge.GameObject.SetActive(moves);
        if (!moves) return;
        var cell = new Vector3(outcome.StopCell % board!.Width, RingHeight, outcome.StopCell / board.Width);
        marker.Ring.Transform.Position = cell;
        marker.Face.Text = FaceTexts[Math.Clamp(outcome.Face, 0, 6)];
        var camera = World.MainCamera;
        _canvas ??= marker.Badge.GetComponentInParent<Canvas>();
        if (camera == null || _canvas == null) return;
        var screen = camera.WorldToScreenPoint(cell);
        marker.Badge.AnchoredPosition = new Vector2(screen.X, screen.Y) / _canvas.ScaleFactor + BadgeOffset + shift;
    }

    private void Hide()
    {
        Showing = false;
        MarkCount = 0;
        Place(aim, null, default, Vector2.Zero);
    }
}
