using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Look;
using Tumble.Game.Motion;

namespace Tumble.Game.Play;

/// <summary>
/// While the player drags, shows what letting go would do, as the roll controller reads it from its
/// queue of pointer positions: an arrow beside the die toward the one of four directions it would
/// roll, and a gauge under it filled to the power (full at the most a flick gives).
/// </summary>
public sealed class DragPreview : Component
{
    public const string ArrowSprite = "arrow";
    /// <summary>The power that fills the gauge.</summary>
    public const float FullPower = 5f;
    private const float ArrowSide = 96f;
    // From the die's centre on the screen, in reference pixels.
    private const float ArrowDistance = 120f;
    private const float GaugeBelow = 110f;
    public static readonly Vector2 GaugeSize = new(300, 26);
    private static readonly Color ArrowColor = Color.White with { A = 0.9f };
    private static readonly Color GaugeBack = UiKit.ShadeColor with { A = 0.35f };
    private static readonly Color Weak = Color.FromHex(0xF2EADB);
    private static readonly Color Strong = UiKit.Accent;

    public ControlCube? cube;
    public Canvas? canvas;
    public RectTransform? arrow;
    public RectTransform? gauge;
    public RectTransform? fill;
    public Image? fillImage;

    /// <summary>The roll direction shown (a world axis), or zero while nothing shows.</summary>
    public Vector3 Direction { get; private set; }
    /// <summary>The power shown.</summary>
    public float Power { get; private set; }

    /// <summary>Makes the arrow and the gauge under the canvas, hidden until a drag.</summary>
    public static DragPreview Build(Transform canvasRoot, ControlCube cube)
    {
        var world = canvasRoot.GameObject.World;
        var root = UiKit.Rect("DragPreview", canvasRoot, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var preview = root.AddComponent<DragPreview>();
        preview.cube = cube;
        preview.canvas = canvasRoot.GameObject.GetComponent<Canvas>();
        preview.arrow = UiKit.Icon("Arrow", root.Transform, ArrowSprite, Vector2.Zero, Vector2.Zero, new Vector2(ArrowSide), ArrowColor).RectTransform;
        preview.arrow.Pivot = new Vector2(0.5f);
        var gauge = UiKit.AddImage(UiKit.Rect("Gauge", root.Transform, Vector2.Zero, Vector2.Zero, GaugeSize), UiKit.ButtonSprite(world), GaugeBack, sliced: true);
        preview.gauge = gauge.RectTransform;
        preview.gauge.Pivot = new Vector2(0.5f);
        preview.fillImage = UiKit.AddImage(UiKit.Rect("Fill", gauge.Transform, new Vector2(0, 0.5f), Vector2.Zero, GaugeSize), UiKit.ButtonSprite(world), Weak, sliced: true);
        preview.fill = preview.fillImage.RectTransform;
        preview.Show(false);
        return preview;
    }

    // After the roll controller has taken this frame's pointer position.
    protected override void LateUpdate()
    {
        var camera = World.MainCamera;
        if (cube == null || camera == null || !cube.PreviewFlick(out var direction, out var power) || power <= 0)
        {
            if (Direction != Vector3.Zero) Show(false);
            return;
        }
        if (Direction == Vector3.Zero) Show(true);
        Direction = direction;
        Power = power;

        float unit = canvas.IsAlive() ? canvas!.ScaleFactor : 1f;
        var die = cube.Transform.Position;
        var at = camera.WorldToScreenPoint(die);
        var toward = camera.WorldToScreenPoint(die + direction);
        var screenDirection = Vector2.Normalize(new Vector2(toward.X - at.X, toward.Y - at.Y));
        var centre = new Vector2(at.X, at.Y) / unit;
        arrow!.AnchoredPosition = centre + screenDirection * ArrowDistance;
        arrow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(screenDirection.Y, screenDirection.X));
        gauge!.AnchoredPosition = centre - new Vector2(0, GaugeBelow);
        float share = Math.Clamp(power / FullPower, 0f, 1f);
        fill!.SizeDelta = new Vector2(GaugeSize.X * share, GaugeSize.Y);
        fillImage!.Color = Mix(Weak, Strong, share);
    }

    private static Color Mix(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private void Show(bool shown)
    {
        if (!shown)
        {
            Direction = Vector3.Zero;
            Power = 0;
        }
        arrow?.GameObject.SetActive(shown);
        gauge?.GameObject.SetActive(shown);
    }
}
