using System.Numerics;
using Tumble.Engine;

namespace Tumble.Game.Look;

/// <summary>Where a rect sits in one shape of the window: its anchors, pivot, position, size and scale.</summary>
public readonly record struct Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size, float Scale = 1f)
{
    public static Placement Of(RectTransform rect) =>
        new(rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.SizeDelta, rect.Transform.LocalScale.X);

    /// <summary>Pinned to one point of the parent, which is also the pivot (as <see cref="RectTransform.SetAnchor"/>).</summary>
    public static Placement At(Vector2 anchor, Vector2 position, Vector2 size, float scale = 1f) =>
        new(anchor, anchor, anchor, position, size, scale);

    /// <summary>A column along the parent's left edge, as tall as the parent.</summary>
    public static Placement LeftColumn(float width) =>
        new(Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero, new Vector2(width, 0));

    public void ApplyTo(RectTransform rect)
    {
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.SizeDelta, rect.AnchoredPosition) = (AnchorMin, AnchorMax, Pivot, Size, Position);
        rect.Transform.LocalScale = new Vector3(Scale, Scale, 1);
    }
}

/// <summary>
/// Lays a screen out for the shape of the window: in a window wider than tall every rect added takes
/// its landscape placement, otherwise the one it was built with. It switches before the first frame
/// and again whenever the window changes shape, and tells <see cref="Changed"/> each time. A move made
/// since by something else (the banner raising what stands above it) carries over to the new placement.
/// </summary>
public sealed class OrientationLayout : Component
{
    private readonly List<(RectTransform Rect, Placement Portrait, Placement Landscape)> _rects = new();
    private bool? _landscape;

    /// <summary>Called with true when the window has become wider than tall, false when no longer.</summary>
    public event Action<bool>? Changed;

    public override int UpdateOrder => HookOrder.Layout;

    public static bool IsLandscape(Screen screen) => screen.Width > screen.Height;

    /// <summary>The layout for a window wider than tall is in place.</summary>
    public bool Landscape => _landscape == true;

    /// <summary>The rect keeps its placement as built for a window taller than wide and takes <paramref name="landscape"/> otherwise.</summary>
    public void Add(RectTransform rect, Placement landscape)
    {
        _rects.Add((rect, Placement.Of(rect), landscape));
        if (_landscape == true) landscape.ApplyTo(rect);
    }

    /// <summary>The layout on the world's own screen, made on the object given (one per screen).</summary>
    public static OrientationLayout On(GameObject host) => host.GetComponent<OrientationLayout>() ?? host.AddComponent<OrientationLayout>();

    protected override void Start() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        bool landscape = IsLandscape(World.Screen);
        if (landscape == _landscape) return;
        // Until the first switch every rect stands as built.
        bool wasLandscape = _landscape == true;
        _landscape = landscape;
        foreach (var (rect, portrait, wide) in _rects)
        {
            if (!rect.IsAlive()) continue;
            var moved = rect.AnchoredPosition - (wasLandscape ? wide : portrait).Position;
            (landscape ? wide : portrait).ApplyTo(rect);
            rect.AnchoredPosition += moved;
        }
        Changed?.Invoke(landscape);
    }
}
