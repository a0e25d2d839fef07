using System.Numerics;

namespace Tumble.Engine;

/// <summary>Space kept free inside a rect's edges, in reference pixels.</summary>
public readonly record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    public static RectOffset All(float value) => new(value, value, value, value);
    public Vector2 Total => new(Left + Right, Top + Bottom);
}

/// <summary>
/// Places the active children of its object (their anchors become the top-left corner). It lays out
/// again only when a setting, its size, its list of children or a child's activity or size changed,
/// when the UI is next drawn, hit or asked for a rect. With FitWidth or FitHeight the group
/// also resizes itself to its children, so a scroll view's content grows with them.
/// </summary>
public abstract class LayoutGroup : UIBehaviour
{
    private const float Tolerance = 0.001f;
    private RectOffset _padding;
    private TextAlign _childAlignment = TextAlign.UpperLeft;
    private bool _fitWidth;
    private bool _fitHeight;
    private bool _dirty = true;
    private int _laidOutVersion = -1;
    private Vector2 _laidOutSize = new(float.NaN);

    public RectOffset Padding { get => _padding; set => Change(ref _padding, value); }
    /// <summary>Where the children sit in the space inside the padding when they don't fill it.</summary>
    public TextAlign ChildAlignment { get => _childAlignment; set => Change(ref _childAlignment, value); }
    public bool FitWidth { get => _fitWidth; set => Change(ref _fitWidth, value); }
    public bool FitHeight { get => _fitHeight; set => Change(ref _fitHeight, value); }

    public void SetDirty() => BranchChanged();

    private protected override void BranchChanged()
    {
        _dirty = true;
        base.BranchChanged();
    }

    protected override void OnEnable() => SetDirty();

    /// <summary>Lays the children out if anything changed; true when that resized the group itself.</summary>
    internal bool Relayout(Vector2 size)
    {
        if (!_dirty && _laidOutVersion == Transform.Version && Near(_laidOutSize, size)) return false;
        var preferred = PreferredSize(size);
        var fitted = new Vector2(_fitWidth ? preferred.X : size.X, _fitHeight ? preferred.Y : size.Y);
        bool resized = !Near(fitted, size);
        if (resized) RectTransform.SizeDelta += fitted - size;
        Arrange(fitted);
        _dirty = false;
        _laidOutVersion = Transform.Version;
        _laidOutSize = fitted;
        return resized;
    }

    /// <summary>The size the children need, padding included, for a group of the given size.</summary>
    private protected abstract Vector2 PreferredSize(Vector2 size);

    private protected abstract void Arrange(Vector2 size);

    /// <summary>The rect of the child at index, when it takes part in the layout (active, alive, a UI element).</summary>
    private protected bool TryGetChild(int index, out RectTransform child)
    {
        var go = Transform.GetChild(index).GameObject;
        child = null!;
        if (!go.ActiveSelf || go.IsDestroyed) return false;
        var rect = go.GetComponent<RectTransform>();
        if (rect == null) return false;
        child = rect;
        return true;
    }

    private protected int CountChildren()
    {
        int n = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
            if (TryGetChild(i, out _)) n++;
        return n;
    }

    /// <summary>Alignment as fractions of the free space: x from the left, y from the top.</summary>
    private protected Vector2 AlignmentFractions => new((int)_childAlignment % 3 * 0.5f, (int)_childAlignment / 3 * 0.5f);

    private static bool Near(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) < Tolerance && MathF.Abs(a.Y - b.Y) < Tolerance;
}

/// <summary>Children in a row or a column, in sibling order, with their own sizes unless the group controls them.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _childControlWidth;
    private bool _childControlHeight;

    public float Spacing { get => _spacing; set => Change(ref _spacing, value); }
    /// <summary>
    /// The group sets the children's widths: along a row they share the width inside the padding
    /// equally; in a column each takes all of it.
    /// </summary>
    public bool ChildControlWidth { get => _childControlWidth; set => Change(ref _childControlWidth, value); }
    /// <summary>As <see cref="ChildControlWidth"/>, for heights.</summary>
    public bool ChildControlHeight { get => _childControlHeight; set => Change(ref _childControlHeight, value); }

    /// <summary>0 for a row (x), 1 for a column (y).</summary>
    private protected abstract int Axis { get; }

    private protected override Vector2 PreferredSize(Vector2 size)
    {
        int axis = Axis, n = 0;
        float along = 0, across = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (!TryGetChild(i, out var child)) continue;
            var s = child.SizeIn(size);
            along += s[axis];
            across = MathF.Max(across, s[1 - axis]);
            n++;
        }
        if (n > 1) along += _spacing * (n - 1);
        return (axis == 0 ? new Vector2(along, across) : new Vector2(across, along)) + Padding.Total;
    }

    private protected override void Arrange(Vector2 size)
    {
        int axis = Axis, cross = 1 - axis, n = CountChildren();
        if (n == 0) return;
        var inner = size - Padding.Total;
        bool controlAlong = axis == 0 ? _childControlWidth : _childControlHeight;
        bool controlAcross = axis == 0 ? _childControlHeight : _childControlWidth;
        float share = (inner[axis] - _spacing * (n - 1)) / n;
        float total = controlAlong ? inner[axis] : PreferredSize(size)[axis] - Padding.Total[axis];
        var align = AlignmentFractions;
        float at = (inner[axis] - total) * align[axis];
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (!TryGetChild(i, out var child)) continue;
            var s = child.SizeIn(size);
            if (controlAlong) s[axis] = share;
            if (controlAcross) s[cross] = inner[cross];
            var offset = new Vector2(Padding.Left, Padding.Top);
            offset[axis] += at;
            offset[cross] += (inner[cross] - s[cross]) * align[cross];
            child.PlaceFromTopLeft(offset, s);
            at += s[axis] + _spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override int Axis => 0;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override int Axis => 1;
}
