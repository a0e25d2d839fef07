using System.Numerics;

namespace Tumble.Engine;

/// <summary>
/// Buttons chosen with keys: Tab (Shift+Tab back), and the arrows where <see cref="ArrowsMoveFocus"/>
/// allows, move the focus among the buttons a press could reach, in reading order; Enter, Space or the
/// pad's confirm button click the focused one. The focused button gets a ring.
/// </summary>
public sealed class KeyFocus
{
    private const float RingWidth = 6f;
    private const float RingGap = 6f;
    private readonly EventSystem _events;
    private readonly List<Button> _reachable = new();
    private readonly List<RaycastResult> _hits = new();

    internal KeyFocus(EventSystem events) => _events = events;

    public Button? Focused { get; private set; }
    /// <summary>Off where the arrows do something else (the play screen rolls the die with them).</summary>
    public bool ArrowsMoveFocus { get; set; } = true;
    public Color RingColor { get; set; } = new(1f, 0.85f, 0.2f);
    /// <summary>The button the first move focuses while nothing is focused, when it can be reached (a screen's main action).</summary>
    public Button? First { get; set; }

    internal void Process(KeyboardInput keys)
    {
        int step = 0;
        if (keys.WasPressed(Key.Tab)) step = keys.IsDown(Key.Shift) ? -1 : 1;
        else if (ArrowsMoveFocus && (keys.WasPressed(Key.Down) || keys.WasPressed(Key.Right))) step = 1;
        else if (ArrowsMoveFocus && (keys.WasPressed(Key.Up) || keys.WasPressed(Key.Left))) step = -1;
        if (step != 0) Move(step);
        else if (keys.WasPressed(Key.Enter) || keys.WasPressed(Key.Space) || keys.WasPressed(Key.PadConfirm))
        {
            if (IsReachable(Focused)) Focused!.Click();
        }
    }

    /// <summary>The next reachable button after the focused one, wrapping round.</summary>
    public void Move(int step)
    {
        CollectReachable();
        if (_reachable.Count == 0)
        {
            Focused = null;
            return;
        }
        if (Focused == null && First != null && _reachable.Contains(First))
        {
            Focused = First;
            return;
        }
        int at = Focused == null ? -1 : _reachable.IndexOf(Focused);
        at = at < 0 ? (step > 0 ? 0 : _reachable.Count - 1) : (at + step + _reachable.Count) % _reachable.Count;
        Focused = _reachable[at];
    }

    internal void AddRing(List<UiDraw> draws)
    {
        if (!IsReachable(Focused)) return;
        var r = Focused!.GetComponent<RectTransform>()!.ScreenRect;
        float x = r.X - RingGap - RingWidth, y = r.Y - RingGap - RingWidth;
        float w = r.Width + 2 * (RingGap + RingWidth), h = r.Height + 2 * (RingGap + RingWidth);
        draws.Add(new UiDraw(UiDrawKind.Image, new ScreenRect(x, y, w, RingWidth), RingColor));
        draws.Add(new UiDraw(UiDrawKind.Image, new ScreenRect(x, y + h - RingWidth, w, RingWidth), RingColor));
        draws.Add(new UiDraw(UiDrawKind.Image, new ScreenRect(x, y, RingWidth, h), RingColor));
        draws.Add(new UiDraw(UiDrawKind.Image, new ScreenRect(x + w - RingWidth, y, RingWidth, h), RingColor));
    }

    // Reachable: shown, interactable, and the front-most target at its centre (not under a panel).
    private bool IsReachable(Button? button)
    {
        if (!button.IsAlive() || !button!.IsActiveAndEnabled || !button.IsInteractable) return false;
        var rect = button.GetComponent<RectTransform>();
        if (rect == null) return false;
        var r = rect.ScreenRect;
        _events.RaycastAll(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), _hits);
        bool front = _hits.Count > 0 && EventSystem.ClickTarget(_hits[0].GameObject) == button;
        _hits.Clear();
        return front;
    }

    private void CollectReachable()
    {
        _reachable.Clear();
        _events.Tree.Prepare();
        var graphics = _events.Tree.Graphics;
        for (int i = 0; i < graphics.Count; i++)
        {
            if (EventSystem.ClickTarget(graphics[i].GameObject) is Button button && !_reachable.Contains(button) && IsReachable(button))
                _reachable.Add(button);
        }
        // Reading order: rows from the top, then left to right.
        _reachable.Sort(static (a, b) =>
        {
            var ra = a.GetComponent<RectTransform>()!.ScreenRect;
            var rb = b.GetComponent<RectTransform>()!.ScreenRect;
            float rowA = ra.Y + ra.Height, rowB = rb.Y + rb.Height;
            if (MathF.Abs(rowA - rowB) > MathF.Min(ra.Height, rb.Height) / 2) return rowB.CompareTo(rowA);
            return ra.X.CompareTo(rb.X);
        });
    }
}
