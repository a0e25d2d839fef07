using System.Numerics;
using Tumble.Engine;

namespace Tumble.Game.Play;

/// <summary>
/// The HUD's middle column (points, flicks left, the star multiplier, the tip card) stands under the
/// top centre in a portrait window and in a column at the left, beside the home button, in a window
/// wider than tall, so the board can take the window's height. It moves only when the shape changes.
/// </summary>
public sealed class HudLandscape : Component
{
    /// <summary>The middle of the left column, in reference pixels from the left edge.</summary>
    public const float ColumnCentre = 720f;
    private static readonly Vector2 TopCentre = new(0.5f, 1);
    private static readonly Vector2 TopLeft = new(0, 1);

    private readonly List<(RectTransform Rect, Vector2 Position)> _parts = new();
    private bool? _landscape;

    /// <summary>Takes the named children of the HUD canvas that make the middle column.</summary>
    public static HudLandscape Build(Transform canvasRoot, params string[] names)
    {
        var layout = canvasRoot.GameObject.AddComponent<HudLandscape>();
        foreach (var name in names)
            if (canvasRoot.Find(name)?.GameObject.GetComponent<RectTransform>() is { } rect)
                layout._parts.Add((rect, rect.AnchoredPosition));
        layout.Apply();
        return layout;
    }

    // Before the camera frames the board from where the parts stand.
    protected override void Update() => Apply();

    private void Apply()
    {
        bool landscape = World.Screen.Width > World.Screen.Height;
        if (_landscape == landscape) return;
        _landscape = landscape;
        foreach (var (rect, position) in _parts)
        {
            var anchor = landscape ? TopLeft : TopCentre;
            rect.AnchorMin = anchor;
            rect.AnchorMax = anchor;
            rect.AnchoredPosition = landscape ? position + new Vector2(ColumnCentre, 0) : position;
        }
    }
}
