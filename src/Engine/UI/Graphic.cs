using System.Numerics;

namespace Tumble.Engine;

/// <summary>A visible UI element: it draws in its rect and, as a raycast target, is what the pointer hits.</summary>
public abstract class Graphic : UIBehaviour
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the pointer can hit this element (and through it, the buttons and scroll views above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour with the fades and button looks of the element's branch, as last laid out.</summary>
    internal Color DrawColor => Color * RectTransform.Tint;

    internal abstract void AddDraws(List<UiDraw> draws);

    internal bool HitTest(Vector2 screenPoint)
    {
        var rect = RectTransform;
        if (!RaycastTarget || !rect.BlocksRaycasts) return false;
        if (rect.Clip is { } clip && !clip.Contains(screenPoint)) return false;
        return rect.ContainsScreenPoint(screenPoint);
    }

    /// <summary>The draw rect of a part of the own rect; false when it has no area or lies outside the clip.</summary>
    private protected bool TryDrawRect(Vector2 min, Vector2 size, out ScreenRect rect, out float degrees)
    {
        RectTransform.ToDrawRect(min, size, out rect, out degrees);
        if (!(rect.Width > 0 && rect.Height > 0)) return false;
        return RectTransform.Clip is not { } clip || clip.Overlaps(RectTransform.Bounds(RectTransform.ToScreen, min, size));
    }
}
