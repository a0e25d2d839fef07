namespace Tumble.Engine;

/// <summary>
/// The world's canvases and, after <see cref="Prepare"/>, every visible graphic back to front with its
/// rect, clip, tint and raycast flags worked out. Preparing walks the trees once (again when a layout
/// changed a size another layout depends on) and allocates nothing once its lists have grown.
/// </summary>
internal sealed class UiTree
{
    private const int MaxLayoutPasses = 4;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _ordered = new();
    private readonly List<Graphic> _graphics = new();
    private bool _relayoutRequested;

    /// <summary>Back to front as of the last <see cref="Prepare"/>.</summary>
    public List<Graphic> Graphics => _graphics;

    public void Add(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    public void Remove(Canvas canvas) => _canvases.Remove(canvas);

    public void RequestRelayout() => _relayoutRequested = true;

    public void Prepare()
    {
        OrderRootCanvases();
        for (int pass = 0; pass < MaxLayoutPasses; pass++)
        {
            _relayoutRequested = false;
            _graphics.Clear();
            for (int i = 0; i < _ordered.Count; i++)
                Visit(_ordered[i].RectTransform, null, _ordered[i], null);
            if (!_relayoutRequested) break;
        }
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

    private void Visit(RectTransform rect, RectTransform? parent, Canvas? canvas, RectTransform? viewport)
    {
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
                case Graphic { Enabled: true } graphic:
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
            if (childRect != null) Visit(childRect, rect, null, viewport);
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
