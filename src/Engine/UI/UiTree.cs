namespace Tumble.Engine;

/// <summary>
/// The world's canvases and, after <see cref="Prepare"/>, every visible graphic back to front with its
/// rect, clip, tint and raycast flags worked out. Preparing lays out only what changed since the last
/// time: a change to the set of elements (one added, removed, re-parented, reordered, shown, hidden,
/// enabled or disabled, a canvas's order, the screen size) walks every tree again; a change to one
/// element's geometry or look (size, anchors, pivot, position, turn, scale, a layout group's settings,
/// a fade, a button's look) walks only the branch under it. With nothing changed it does nothing, and
/// it allocates nothing once its lists have grown.
/// </summary>
internal sealed class UiTree(Screen screen)
{
    private const int MaxLayoutRounds = 4;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _ordered = new();
    private readonly List<Graphic> _graphics = new();
    // Branches to walk again, each at most once (RectTransform.LayoutPending says it is here); a branch
    // dirtied while the tree is walked waits for the next round.
    private List<RectTransform> _pending = new();
    private List<RectTransform> _round = new();
    private bool _structureDirty = true;
    private bool _preparing;
    private int _laidOutWidth = -1;
    private int _laidOutHeight = -1;

    /// <summary>Raised by every full walk; an element laid out in the current one carries it.</summary>
    public int Pass { get; private set; }

    /// <summary>Back to front as of the last <see cref="Prepare"/>.</summary>
    public List<Graphic> Graphics => _graphics;

    public void Add(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
        _structureDirty = true;
    }

    public void Remove(Canvas canvas)
    {
        _canvases.Remove(canvas);
        _structureDirty = true;
    }

    public void MarkStructureDirty() => _structureDirty = true;

    /// <summary>
    /// The branch under the element needs laying out again. Nothing to note when every tree is to be
    /// walked anyway, or when the element is in none: only a change of structure can put it in one.
    /// </summary>
    public void MarkDirty(RectTransform rect)
    {
        if (_structureDirty || rect.LayoutPending || rect.LaidOutPass != Pass) return;
        rect.LayoutPending = true;
        _pending.Add(rect);
    }

    /// <summary>True when the element sits in a canvas tree as laid out now (laying out first what changed).</summary>
    public bool IsLaidOut(RectTransform rect)
    {
        Prepare();
        return !_preparing && rect.LaidOutPass == Pass;
    }

    public void Prepare()
    {
        if (_preparing) return;
        if (screen.Width != _laidOutWidth || screen.Height != _laidOutHeight) _structureDirty = true;
        if (!_structureDirty && _pending.Count == 0) return;
        _preparing = true;
        try
        {
            if (_structureDirty) WalkAll();
            for (int round = 0; round < MaxLayoutRounds && _pending.Count > 0; round++) WalkPending();
        }
        finally
        {
            _preparing = false;
        }
    }

    private void WalkAll()
    {
        _structureDirty = false;
        for (int i = 0; i < _pending.Count; i++) _pending[i].LayoutPending = false;
        _pending.Clear();
        _laidOutWidth = screen.Width;
        _laidOutHeight = screen.Height;
        Pass++;
        OrderRootCanvases();
        _graphics.Clear();
        for (int i = 0; i < _ordered.Count; i++)
            Visit(_ordered[i].RectTransform, null, _ordered[i], null, collect: true);
    }

    private void WalkPending()
    {
        (_round, _pending) = (_pending, _round);
        for (int i = 0; i < _round.Count; i++)
        {
            var rect = _round[i];
            if (!rect.LayoutPending) continue; // walked already, under a branch above it
            rect.LayoutPending = false;
            if (rect.LaidOutPass != Pass || rect.GameObject.IsDestroyed) continue; // not in a shown tree
            var parent = rect.ParentRect;
            if (parent == null) Visit(rect, null, rect.GetComponent<Canvas>(), null, collect: false);
            else if (parent.LaidOutPass == Pass) Visit(rect, parent, null, ViewportAbove(parent), collect: false);
        }
        _round.Clear();
    }

    // Sort order, then creation order; an insertion sort keeps it allocation-free.
    private void OrderRootCanvases()
    {
        _ordered.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.GameObject.IsDestroyed || canvas.RectTransform.ParentRect != null) continue;
            int at = _ordered.Count;
            while (at > 0 && Before(canvas, _ordered[at - 1])) at--;
            _ordered.Insert(at, canvas);
        }
    }

    private static bool Before(Canvas a, Canvas b) => a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.Order < b.Order;

    /// <summary>The clipping rect a branch under this element is in: that of the nearest scroll view at or above it.</summary>
    private static RectTransform? ViewportAbove(RectTransform? rect)
    {
        for (; rect != null; rect = rect.ParentRect)
            if (rect.GetComponent<ScrollRect>() is { Enabled: true } scroll) return scroll.ViewRect;
        return null;
    }

    private void Visit(RectTransform rect, RectTransform? parent, Canvas? canvas, RectTransform? viewport, bool collect)
    {
        rect.LaidOutPass = Pass;
        Place(rect, parent, canvas);
        rect.Clip = parent?.Clip;
        rect.Tint = parent?.Tint ?? Color.White;
        rect.BlocksRaycasts = parent?.BlocksRaycasts ?? true;
        rect.Interactable = parent?.Interactable ?? true;

        var components = rect.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case LayoutGroup { Enabled: true } layout:
                    if (layout.Relayout(rect.RectSize)) Place(rect, parent, canvas);
                    break;
                case CanvasGroup { Enabled: true } group:
                    rect.Tint = rect.Tint with { A = rect.Tint.A * group.Alpha };
                    rect.BlocksRaycasts &= group.BlocksRaycasts;
                    rect.Interactable &= group.Interactable;
                    break;
                case ScrollRect { Enabled: true } scroll:
                    viewport = scroll.ViewRect;
                    break;
            }
        }
        // Its own layout (a group fitting itself to its children) is part of this walk.
        rect.LayoutPending = false;
        if (viewport == rect)
        {
            var bounds = RectTransform.Bounds(rect.ToScreen, rect.RectMin, rect.RectSize);
            rect.Clip = rect.Clip is { } outer ? outer.Intersect(bounds) : bounds;
        }
        // A button's look depends on the canvas groups of its own object, whatever their component order.
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Button { Enabled: true } button:
                    rect.Tint *= button.Look(rect.Interactable);
                    break;
                case Graphic { Enabled: true } graphic when collect:
                    _graphics.Add(graphic);
                    break;
            }
        }

        var transform = rect.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).GameObject;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var childRect = child.GetComponent<RectTransform>();
            if (childRect != null) Visit(childRect, rect, null, viewport, collect);
        }
    }

    private static void Place(RectTransform rect, RectTransform? parent, Canvas? canvas)
    {
        if (parent == null)
        {
            canvas!.Resolve(out rect.RectMin, out rect.RectSize, out rect.ToScreen);
            return;
        }
        rect.Resolve(parent.RectMin, parent.RectSize, out rect.RectMin, out rect.RectSize, out var toParent);
        rect.ToScreen = toParent * parent.ToScreen;
    }
}
