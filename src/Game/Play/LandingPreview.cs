using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Look;
using Tumble.Game.Motion;
using Tumble.Game.Progress;
using Tumble.Rules;

namespace Tumble.Game.Play;

/// <summary>
/// Where the die would come to rest, and with which face on top, if the flick being aimed were let go
/// now: a ring on that cell and the face in a badge beside it. The flick comes from a drag, from a held
/// key, or from a hint; the answer is the rules' own, a copy of the scene's try rolled through the same
/// stepper a roll uses, so letting go gives what was shown. It also finds the powers at which the rest
/// cell changes along the line aimed at, which the gauges mark. Shown while the "Show where the die
/// stops" setting is on.
/// </summary>
public sealed class LandingPreview : Component
{
    /// <summary>The most cell marks a gauge shows.</summary>
    public const int MaxMarks = 12;
    private const int ScanSteps = 100;
    private const float RingHeight = 0.03f;
    private const float RingPixelsPerUnit = 64f / 0.92f;
    private static readonly Vector2 BadgeOffset = new(0, 70);
    private static readonly string[] FaceTexts = ["", "1", "2", "3", "4", "5", "6"];
    private static readonly Color RingColor = UiKit.Secondary;

    public StageSystem? stage;
    public ControlCube? cube;
    public PlayKeys? keys;
    /// <summary>The ring lying on the rest cell.</summary>
    public GameObject? ring;
    /// <summary>The badge with the face that will be on top.</summary>
    public RectTransform? badge;
    public Label? faceLabel;

    private readonly RollStepper _stepper = new();
    private readonly float[] _marks = new float[MaxMarks];
    private StageTry? _scratch;
    private Canvas? _canvas;
    private bool _enabledBySetting = true;
    private bool _aiming;
    private Flick _marksFor;
    private Flick? _hint;

    /// <summary>A flick is aimed and its outcome is known (<see cref="Outcome"/>).</summary>
    public bool Showing { get; private set; }
    /// <summary>What letting go of the aimed flick does.</summary>
    public FlickOutcome Outcome { get; private set; }
    /// <summary>The aimed flick.</summary>
    public Flick Aimed { get; private set; }
    /// <summary>Powers where the rest cell changes along the line aimed at, rising; <see cref="MarkCount"/> of them are valid.</summary>
    public ReadOnlySpan<float> Marks => _marks.AsSpan(0, MarkCount);
    public int MarkCount { get; private set; }

    /// <summary>Shows this flick until <see cref="ClearHint"/>, the next roll or a new try (a hint).</summary>
    public void ShowHint(Flick flick) => _hint = flick;

    public void ClearHint() => _hint = null;

    /// <summary>The hint on show, if any.</summary>
    public Flick? Hint => _hint;

    /// <summary>Makes the ring in the world and the badge on the canvas, hidden until a flick is aimed.</summary>
    public static LandingPreview Build(Transform canvasRoot, StageSystem stage, ControlCube cube, PlayKeys keys)
    {
        var world = canvasRoot.GameObject.World;
        var ring = new GameObject(world, "LandingRing");
        var sprite = ring.AddComponent<SpriteRenderer>();
        sprite.Sprite = UiKit.Sprite(world, "cell_cursor");
        sprite.Color = RingColor;
        sprite.PixelsPerUnit = RingPixelsPerUnit;
        // Flat on the floor: the sprite's plane is its object's XY.
        ring.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

        // The component stays on an active object of no size while the badge comes and goes.
        var root = UiKit.Rect("LandingPreview", canvasRoot, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var badge = UiKit.Rect("LandingFace", root.Transform, Vector2.Zero, Vector2.Zero, new Vector2(84));
        UiKit.AddImage(badge, UiKit.ButtonSprite(world), RingColor, sliced: true);
        var preview = root.AddComponent<LandingPreview>();
        preview.stage = stage;
        preview.cube = cube;
        preview.keys = keys;
        preview.ring = ring;
        preview.badge = badge.GetComponent<RectTransform>();
        preview.badge!.Pivot = new Vector2(0.5f, 0f);
        preview.faceLabel = UiKit.FillText(badge.Transform, "", 56f, Color.White, bold: true);
        preview.Show(false);
        return preview;
    }

    protected override void LateUpdate()
    {
        var now = stage?.Try;
        if (now == null || cube == null || !AimedFlick(out var flick))
        {
            if (stage?.Try == null || stage.IsLoading || cube?.moveMode != EMoveMode.eStop) _hint = null;
            _aiming = false;
            if (Showing) Show(false);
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
        Aimed = flick;
        scratch.CopyFrom(now);
        Outcome = scratch.Roll(flick, _stepper);
        Show(true);
        Place(now.Board, Outcome);
    }

    /// <summary>The flick being aimed: a drag first, then a held key, then a hint.</summary>
    private bool AimedFlick(out Flick flick)
    {
        int design = cube!.DHC?.DesignNumber ?? 0;
        flick = default;
        Vector3 direction;
        float power;
        if (cube.PreviewFlick(out direction, out power) && power > 0) { }
        else if (keys != null && keys.Aim != Vector3.Zero && stage!.IsWaitingForFlick) (direction, power) = (keys.Aim, keys.Charge);
        else if (_hint is { } hint && stage!.IsWaitingForFlick && cube.moveMode == EMoveMode.eStop)
        {
            // The solver's flick, for the plain die it plans with.
            flick = hint;
            return true;
        }
        else return false;
        if (!RollDirections.TryFrom(direction, out var way)) return false;
        flick = new Flick(design, way, MathF.Min(power, DieDesigns.MaxPower));
        return true;
    }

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

    private void Place(StageBoard board, FlickOutcome outcome)
    {
        bool moves = outcome.StopCell != outcome.StartCell;
        if (ring!.ActiveSelf != moves) ring.SetActive(moves);
        if (badge!.GameObject.ActiveSelf != moves) badge.GameObject.SetActive(moves);
        if (!moves) return;
        var cell = new Vector3(outcome.StopCell % board.Width, RingHeight, outcome.StopCell / board.Width);
        ring.Transform.Position = cell;
        faceLabel!.Text = FaceTexts[Math.Clamp(outcome.Face, 0, 6)];
        var camera = World.MainCamera;
        _canvas ??= badge.GetComponentInParent<Canvas>();
        if (camera == null || _canvas == null) return;
        var screen = camera.WorldToScreenPoint(cell);
        badge.AnchoredPosition = new Vector2(screen.X, screen.Y) / _canvas.ScaleFactor + BadgeOffset;
    }

    private void Show(bool shown)
    {
        Showing = shown;
        if (!shown)
        {
            MarkCount = 0;
            ring?.SetActive(false);
            badge?.GameObject.SetActive(false);
        }
    }
}
