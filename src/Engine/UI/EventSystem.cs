using System.Numerics;

namespace Tumble.Engine;

/// <summary>A UI element under a screen point; Depth is its place in drawing order (higher is in front).</summary>
public readonly record struct RaycastResult(GameObject GameObject, int Depth);

/// <summary>
/// Finds the UI elements under a screen point and turns the pointer into clicks, focus and drags,
/// once per frame before Update. A click is a press and a release on the same interactable button or
/// input field; once the pointer has moved more than <see cref="DragThreshold"/> from where it was
/// pressed inside a scroll view, the press becomes a drag of that view and clicks nothing. The mouse
/// wheel scrolls the scroll view under the pointer.
/// </summary>
public sealed class EventSystem
{
    private readonly World _world;
    private readonly List<RaycastResult> _hits = new();
    private readonly List<RaycastResult> _overHits = new();
    private bool _pointerDown;
    private bool _dragging;
    private Vector2 _pressPosition;
    private UIBehaviour? _pressTarget;
    private ScrollRect? _pressScroll;
    private InputField? _focused;

    internal EventSystem(World world)
    {
        _world = world;
        Tree = new UiTree(world.Screen);
        KeyFocus = new KeyFocus(this);
    }

    public KeyFocus KeyFocus { get; }

    internal UiTree Tree { get; }

    /// <summary>Screen pixels the pointer may move inside a scroll view before the press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>
    /// Fills results (cleared first) with the raycast targets under the point, front-most first:
    /// active, enabled graphics that are raycast targets, inside the clip of their scroll views and
    /// not in a canvas group that lets raycasts through.
    /// </summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results)
    {
        results.Clear();
        Tree.Prepare();
        var graphics = Tree.Graphics;
        for (int i = graphics.Count - 1; i >= 0; i--)
            if (graphics[i].HitTest(screenPosition)) results.Add(new RaycastResult(graphics[i].GameObject, i));
    }

    /// <summary>True when any raycast target lies under the point.</summary>
    public bool IsOverUi(Vector2 screenPosition)
    {
        RaycastAll(screenPosition, _overHits);
        bool over = _overHits.Count > 0;
        _overHits.Clear();
        return over;
    }

    internal void Process(PointerInput input)
    {
        if (input.Wheel != 0) Wheel(input.Position, input.Wheel);
        if (input.Pressed) Press(input.Position);
        if (!_pointerDown) return;
        if (input.Held) Move(input.Position);
        else if (input.Released) Release(input.Position);
        else EndPress(); // the pointer went away without a release
    }

    /// <summary>Adds the UI of every canvas to the draw list, back to front.</summary>
    internal void CollectDraws(List<UiDraw> draws)
    {
        Tree.Prepare();
        var graphics = Tree.Graphics;
        for (int i = 0; i < graphics.Count; i++) graphics[i].AddDraws(draws);
        KeyFocus.AddRing(draws);
    }

    internal void Focus(InputField field)
    {
        if (_focused != field && _focused.IsAlive()) _focused!.DeactivateInputField();
        _focused = field;
    }

    internal void Unfocus(InputField field)
    {
        if (_focused == field) _focused = null;
    }

    private void Press(Vector2 position)
    {
        EndPress();
        _pointerDown = true;
        _pressPosition = position;
        RaycastAll(position, _hits);
        var hit = _hits.Count > 0 ? _hits[0].GameObject : null;
        _pressTarget = ClickTarget(hit);
        _pressScroll = FindInParents<ScrollRect>(hit);
        if (_pressScroll != null) _pressScroll.Velocity = Vector2.Zero; // a touch stops a gliding view
        if (_focused != null && _focused != _pressTarget) _focused.DeactivateInputField();
        if (_pressTarget is Button { IsInteractable: true } button) button.IsPressed = true;
    }

    private void Wheel(Vector2 position, float notches)
    {
        RaycastAll(position, _hits);
        FindInParents<ScrollRect>(_hits.Count > 0 ? _hits[0].GameObject : null)?.Scroll(notches);
    }

    private void Move(Vector2 position)
    {
        if (!_dragging && _pressScroll.IsAlive() && Vector2.Distance(position, _pressPosition) > DragThreshold)
        {
            _dragging = true;
            ReleaseLook();
            _pressTarget = null;
            _pressScroll!.BeginDrag(_pressPosition);
        }
        if (_dragging && _pressScroll.IsAlive()) _pressScroll!.Drag(position);
    }

    private void Release(Vector2 position)
    {
        var target = _pressTarget;
        if (target.IsAlive() && !_dragging)
        {
            RaycastAll(position, _hits);
            if (ClickTarget(_hits.Count > 0 ? _hits[0].GameObject : null) != target) target = null;
        }
        else target = null;
        EndPress();
        switch (target)
        {
            case Button button:
                button.Click();
                break;
            case InputField field:
                field.ActivateInputField();
                break;
        }
    }

    private void EndPress()
    {
        if (_dragging && _pressScroll.IsAlive()) _pressScroll!.EndDrag();
        ReleaseLook();
        _pointerDown = false;
        _dragging = false;
        _pressTarget = null;
        _pressScroll = null;
    }

    private void ReleaseLook()
    {
        if (_pressTarget is Button button) button.IsPressed = false;
    }

    /// <summary>The nearest enabled button or input field at or above the hit object.</summary>
    internal static UIBehaviour? ClickTarget(GameObject? hit)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Button { Enabled: true } or InputField { Enabled: true }) return (UIBehaviour)components[i];
        }
        return null;
    }

    private static T? FindInParents<T>(GameObject? hit) where T : Component
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null && c.Enabled) return c;
        }
        return null;
    }
}
