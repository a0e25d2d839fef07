using System.Numerics;

namespace Tumble.Engine;

/// <summary>
/// Where a UI element sits inside its parent's rect, in reference pixels of its canvas.
/// The anchors are fractions of the parent rect; their reference point (interpolated by the pivot)
/// plus <see cref="AnchoredPosition"/> is where the pivot lands. The size is the anchors' span plus
/// <see cref="SizeDelta"/>. The object's Transform.LocalScale and its rotation about z turn and scale the
/// element about its pivot. AnchoredPosition is stored in Transform.LocalPosition (x, y), so moving
/// the transform (a tween, say) moves the element.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _sizeDelta = new(100f);

    // Filled by the UI tree when it lays this element out and read by drawing, hit tests and the rect getters.
    internal Matrix3x2 ToScreen;
    internal Vector2 RectMin;
    internal Vector2 RectSize;
    internal ScreenRect? Clip;
    internal Color Tint;
    internal bool BlocksRaycasts;
    internal bool Interactable;
    internal int LaidOutPass;
    internal bool LayoutPending;

    public Vector2 AnchorMin { get => _anchorMin; set => Change(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Change(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Change(ref _pivot, value); }
    public Vector2 SizeDelta { get => _sizeDelta; set => Change(ref _sizeDelta, value); }

    public Vector2 AnchoredPosition
    {
        get => new(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        set
        {
            if (value != AnchoredPosition) Transform.LocalPosition = new Vector3(value, Transform.LocalPosition.Z);
        }
    }

    /// <summary>Width and height in reference pixels, as laid out now.</summary>
    public Vector2 Size
    {
        get
        {
            Current(out _, out var size, out _);
            return size;
        }
    }

    /// <summary>The screen pixels the element covers (the bounding box when it is turned), as laid out now.</summary>
    public ScreenRect ScreenRect
    {
        get
        {
            Current(out var min, out var size, out var toScreen);
            return Bounds(toScreen, min, size);
        }
    }

    /// <summary>
    /// Own rect and the matrix to the screen with every change so far laid out; an element outside a
    /// shown canvas tree is worked out from its parent chain alone.
    /// </summary>
    internal void Current(out Vector2 min, out Vector2 size, out Matrix3x2 toScreen)
    {
        if (World.EventSystem.Tree.IsLaidOut(this))
        {
            min = RectMin;
            size = RectSize;
            toScreen = ToScreen;
            return;
        }
        ResolveInHierarchy(out min, out size, out toScreen);
    }

    /// <summary>The element moved, turned or changed size or look: its branch is laid out again before it is next read.</summary>
    internal void MarkLayoutDirty() => World.EventSystem.Tree.MarkDirty(this);

    /// <summary>Fills the parent rect, keeping the given margins (reference pixels) from its edges.</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-left - right, -top - bottom);
        AnchoredPosition = new Vector2(left - _pivot.X * (left + right), bottom - _pivot.Y * (top + bottom));
    }

    /// <summary>
    /// Pins the element to one point of the parent rect (also its pivot, so (1, 1) with position
    /// (−20, −20) keeps the top-right corner 20 pixels in from the parent's).
    /// </summary>
    public void SetAnchor(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        SizeDelta = size;
        AnchoredPosition = position;
    }

    /// <summary>Own rect (origin at the pivot) and the matrix into the parent's space, for a parent rect.</summary>
    internal void Resolve(Vector2 parentMin, Vector2 parentSize, out Vector2 min, out Vector2 size, out Matrix3x2 toParent)
    {
        var low = parentMin + _anchorMin * parentSize;
        var high = parentMin + _anchorMax * parentSize;
        size = high - low + _sizeDelta;
        min = -_pivot * size;
        var pivotAt = low + (high - low) * _pivot + AnchoredPosition;
        var scale = Transform.LocalScale;
        toParent = Matrix3x2.CreateScale(scale.X, scale.Y) * Matrix3x2.CreateRotation(AngleAboutZ(Transform.LocalRotation)) *
                   Matrix3x2.CreateTranslation(pivotAt);
    }

    private void ResolveInHierarchy(out Vector2 min, out Vector2 size, out Matrix3x2 toScreen)
    {
        var parent = ParentRect;
        if (parent == null)
        {
            var canvas = GetComponent<Canvas>();
            if (canvas != null)
            {
                canvas.Resolve(out min, out size, out toScreen);
                return;
            }
            Resolve(Vector2.Zero, Vector2.Zero, out min, out size, out toScreen);
            return;
        }
        parent.ResolveInHierarchy(out var parentMin, out var parentSize, out var parentToScreen);
        Resolve(parentMin, parentSize, out min, out size, out var toParent);
        toScreen = toParent * parentToScreen;
    }

    /// <summary>The size this element takes in a parent rect of the given size.</summary>
    internal Vector2 SizeIn(Vector2 parentSize) => (_anchorMax - _anchorMin) * parentSize + _sizeDelta;

    /// <summary>Placement by a layout group: offset of the top-left corner from the parent's, x right and y down.</summary>
    internal void PlaceFromTopLeft(Vector2 offset, Vector2 size)
    {
        _anchorMin = _anchorMax = new Vector2(0, 1);
        _sizeDelta = size;
        AnchoredPosition = new Vector2(offset.X + _pivot.X * size.X, -offset.Y - (1 - _pivot.Y) * size.Y);
    }

    internal RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    internal static ScreenRect Bounds(in Matrix3x2 toScreen, Vector2 min, Vector2 size)
    {
        var a = Vector2.Transform(min, toScreen);
        var b = Vector2.Transform(min + new Vector2(size.X, 0), toScreen);
        var c = Vector2.Transform(min + size, toScreen);
        var d = Vector2.Transform(min + new Vector2(0, size.Y), toScreen);
        var low = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var high = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new ScreenRect(low.X, low.Y, high.X - low.X, high.Y - low.Y);
    }

    /// <summary>A local rect as the backend draws it: unturned screen rect about the same centre, and the turn.</summary>
    internal void ToDrawRect(Vector2 min, Vector2 size, out ScreenRect rect, out float degrees)
    {
        var centre = Vector2.Transform(min + size * 0.5f, ToScreen);
        float w = size.X * ScreenScaleX, h = size.Y * ScreenScaleY;
        rect = new ScreenRect(centre.X - w / 2, centre.Y - h / 2, w, h);
        degrees = MathF.Atan2(ToScreen.M12, ToScreen.M11) * (180f / MathF.PI);
    }

    internal float ScreenScaleX => new Vector2(ToScreen.M11, ToScreen.M12).Length();
    internal float ScreenScaleY => new Vector2(ToScreen.M21, ToScreen.M22).Length();

    /// <summary>True when the screen point falls inside the rect as last laid out (turns included).</summary>
    internal bool ContainsScreenPoint(Vector2 point)
    {
        if (!Matrix3x2.Invert(ToScreen, out var toLocal)) return false;
        var p = Vector2.Transform(point, toLocal) - RectMin;
        return p.X >= 0 && p.Y >= 0 && p.X <= RectSize.X && p.Y <= RectSize.Y;
    }

    private static float AngleAboutZ(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W);

    private void Change(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        MarkLayoutDirty();
        ParentLayout?.SetDirty();
    }

    private LayoutGroup? ParentLayout => GameObject?.Transform.Parent?.GameObject.GetComponent<LayoutGroup>();

    protected override void OnEnable() => ParentLayout?.SetDirty();
    protected override void OnDisable() => ParentLayout?.SetDirty();
}
