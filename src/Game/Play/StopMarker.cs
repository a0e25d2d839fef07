using System.Numerics;
using Tumble.Rules;
using Tumble.Engine;
using Tumble.Game.Look;
using Tumble.Game.Motion;
using Tumble.Stage;

namespace Tumble.Game.Play;

/// <summary>
/// A small label under the die after each stop that moved it, saying why the die stopped: the cell ahead
/// is blocked, the power is spent, the design has rolled its fixed number of cells, or the goal. A flick
/// that left the die where it was gets no label (the hint line says it was too gentle). It goes with the
/// next press or roll, a new try, an undone flick, or after <see cref="ShowSeconds"/>; it never takes a press.
/// </summary>
public sealed class StopMarker : Component
{
    public const float ShowSeconds = 1.6f;
    public const string Blocked = "Blocked ahead";
    public const string PowerSpent = "Out of power";
    public const string StepLimit = "Steps used up";
    public const string Goal = "Goal!";
    // Under the die on the screen, in reference pixels from its root, clear of its bottom corner.
    private const float Below = 120f;

    public ControlCube? cube;
    /// <summary>The label's backing pill; shown only with a reason.</summary>
    public GameObject? marker;
    public Label? label;
    /// <summary>The reason on show, or none.</summary>
    public RollStop Shown { get; private set; }

    private bool _wasRolling;
    private float _left;
    private Vector3 _restedAt;
    private RectTransform? _rect;
    private Canvas? _canvas;

    public static string TextOf(RollStop reason) => reason switch
    {
        RollStop.Blocked => Blocked,
        RollStop.PowerSpent => PowerSpent,
        RollStop.StepLimit => StepLimit,
        RollStop.Goal => Goal,
        _ => "",
    };

    protected override void LateUpdate()
    {
        if (cube == null || marker == null) return;
        bool rolling = cube.moveMode != EMoveMode.eStop;
        if (_wasRolling && !rolling && cube.StopReason != RollStop.None && LeftTheStart()) Show(cube.StopReason);
        else if (Shown != RollStop.None && (rolling || cube.capture || Moved() || (_left -= World.Time.DeltaTime) <= 0)) Show(RollStop.None);
        _wasRolling = rolling;
        if (Shown != RollStop.None) Place();
    }

    private bool LeftTheStart()
    {
        var at = cube!.Transform.Position;
        return iVector2.Round(at.X) != cube.beforePos.x || iVector2.Round(at.Z) != cube.beforePos.y;
    }

    // Put somewhere else at rest: a new try or an undone flick.
    private bool Moved() => cube!.stage is { IsLoading: true } || cube.Transform.Position != _restedAt;

    private void Show(RollStop reason)
    {
        Shown = reason;
        _restedAt = cube!.Transform.Position;
        _left = ShowSeconds;
        if (label != null) label.Text = TextOf(reason);
        marker!.SetActive(reason != RollStop.None);
    }

    private void Place()
    {
        var camera = World.MainCamera;
        _rect ??= marker!.GetComponent<RectTransform>();
        _canvas ??= marker!.GetComponentInParent<Canvas>();
        if (camera == null || _rect == null || _canvas == null) return;
        var screen = camera.WorldToScreenPoint(cube!.Transform.Position);
        _rect.AnchoredPosition = new Vector2(screen.X, screen.Y) / _canvas.ScaleFactor - new Vector2(0, Below);
    }

    /// <summary>Makes the marker on the HUD canvas, hidden until the first stop.</summary>
    public static StopMarker Build(ControlCube cube, Transform canvas)
    {
        var world = canvas.GameObject.World;
        var pill = UiKit.Rect("StopMarker", canvas, Vector2.Zero, Vector2.Zero, new Vector2(440, 100));
        // Placed by the middle of its upper edge, just under the die.
        pill.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1f);
        UiKit.AddImage(pill, UiKit.ButtonSprite(world), UiKit.Ink.WithAlpha(0.85f), sliced: true);
        var marker = canvas.GameObject.AddComponent<StopMarker>();
        marker.cube = cube;
        marker.marker = pill;
        marker.label = UiKit.FillText(pill.Transform, "", 46f, Color.White, bold: true);
        pill.SetActive(false);
        return marker;
    }
}
