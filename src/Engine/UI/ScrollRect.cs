using System.Numerics;

namespace Tumble.Engine;

public enum ScrollMovement
{
    /// <summary>The content may be moved anywhere.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: the pointer drags <see cref="Content"/> (a direct child of the viewport) inside the
/// viewport, which clips everything under it. After release the content glides on and slows down, and
/// springs back when pulled past its edges. Presses reach it through the graphics inside it, so give
/// the viewport an image (a clear one will do) to make its empty parts draggable.
/// </summary>
public sealed class ScrollRect : UIBehaviour
{
    private const float RestOffset = 0.001f;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _previousPosition;

    private RectTransform? _viewport;

    public RectTransform? Content { get; set; }
    /// <summary>The clipping rect the content moves in; the scroll view's own rect when not set.</summary>
    public RectTransform? Viewport
    {
        get => _viewport;
        set
        {
            _viewport = value;
            GameObject?.World.EventSystem.Tree.MarkStructureDirty();
        }
    }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;
    /// <summary>Seconds it takes, roughly, to spring back from past an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Speed of the content in reference pixels per second.</summary>
    public Vector2 Velocity { get; set; }
    public bool IsDragging { get; private set; }

    public RectTransform ViewRect => Viewport ?? RectTransform;

    internal void BeginDrag(Vector2 screenPosition)
    {
        if (Content == null || !ToViewLocal(screenPosition, out _pointerStart)) return;
        IsDragging = true;
        _contentStart = Content.AnchoredPosition;
    }

    internal void Drag(Vector2 screenPosition)
    {
        if (!IsDragging || Content == null || !ToViewLocal(screenPosition, out var pointer)) return;
        var position = _contentStart + Movable(pointer - _pointerStart);
        var offset = Offset(position - Content.AnchoredPosition, out var viewSize);
        position += offset;
        if (MovementType == ScrollMovement.Elastic)
        {
            // Past an edge the content follows the pointer less and less.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        Content.AnchoredPosition = position;
    }

    internal void EndDrag() => IsDragging = false;

    /// <summary>Reference pixels the content moves per notch of the mouse wheel.</summary>
    public float WheelStep { get; set; } = 120f;

    /// <summary>
    /// The mouse wheel turned over the view: away from the user shows what lies left (or above),
    /// and the content stops at its edges.
    /// </summary>
    internal void Scroll(float notches)
    {
        if (Content == null || IsDragging) return;
        Velocity = Vector2.Zero;
        var delta = Movable(new Vector2(notches, -notches) * WheelStep);
        var position = Content.AnchoredPosition + delta;
        if (MovementType != ScrollMovement.Unrestricted) position += Offset(delta, out _);
        Content.AnchoredPosition = position;
    }

    protected override void OnDisable()
    {
        IsDragging = false;
        Velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        float dt = World.Time.DeltaTime;
        if (Content == null || dt <= 0) return;
        var position = Content.AnchoredPosition;
        if (IsDragging)
        {
            if (Inertia) Velocity = Vector2.Lerp(Velocity, (position - _previousPosition) / dt, MathF.Min(1f, dt * 10f));
        }
        else
        {
            var offset = Offset(Vector2.Zero, out _);
            if (offset != Vector2.Zero || Velocity != Vector2.Zero)
            {
                var velocity = Velocity;
                position.X = Glide(position.X, offset.X, ref velocity.X, dt);
                position.Y = Glide(position.Y, offset.Y, ref velocity.Y, dt);
                Velocity = Movable(velocity);
                if (MovementType == ScrollMovement.Clamped) position += Offset(position - Content.AnchoredPosition, out _);
                Content.AnchoredPosition = position;
            }
        }
        _previousPosition = Content.AnchoredPosition;
    }

    private float Glide(float position, float offset, ref float velocity, float dt)
    {
        if (MovementType == ScrollMovement.Elastic && offset != 0)
        {
            position = SmoothDamp(position, position + offset, ref velocity, Elasticity, dt);
            if (MathF.Abs(velocity) < 1) velocity = 0;
            return position;
        }
        if (!Inertia)
        {
            velocity = 0;
            return position;
        }
        velocity *= MathF.Pow(DecelerationRate, dt);
        if (MathF.Abs(velocity) < 1) velocity = 0;
        return position + velocity * dt;
    }

    private Vector2 Movable(Vector2 v) => new(Horizontal ? v.X : 0, Vertical ? v.Y : 0);

    /// <summary>
    /// How far the content, moved by delta, would have to move back to cover the viewport (content
    /// smaller than the viewport rests against the side its pivot names). Zero when unrestricted.
    /// </summary>
    private Vector2 Offset(Vector2 delta, out Vector2 viewSize)
    {
        ViewRect.Current(out var viewMin, out viewSize, out _);
        if (MovementType == ScrollMovement.Unrestricted) return Vector2.Zero;
        Content!.Resolve(viewMin, viewSize, out var min, out var size, out var toView);
        var extra = Vector2.Max(Vector2.Zero, viewSize - size);
        var low = toView.Translation + min - extra * Content.Pivot + delta;
        var high = low + size + extra;
        var viewMax = viewMin + viewSize;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            if (viewMin.X - low.X < -RestOffset) offset.X = viewMin.X - low.X;
            else if (viewMax.X - high.X > RestOffset) offset.X = viewMax.X - high.X;
        }
        if (Vertical)
        {
            if (viewMax.Y - high.Y > RestOffset) offset.Y = viewMax.Y - high.Y;
            else if (viewMin.Y - low.Y < -RestOffset) offset.Y = viewMin.Y - low.Y;
        }
        return offset;
    }

    private bool ToViewLocal(Vector2 screenPosition, out Vector2 local)
    {
        ViewRect.Current(out _, out _, out var toScreen);
        if (!Matrix3x2.Invert(toScreen, out var toLocal))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screenPosition, toLocal);
        return true;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    // Critically damped spring toward the target (the usual game smoothing formula).
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        float result = target + (change + temp) * decay;
        if (target - current > 0f == result > target)
        {
            result = target;
            velocity = 0;
        }
        return result;
    }
}
