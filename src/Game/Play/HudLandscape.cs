using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Look;

namespace Tumble.Game.Play;

/// <summary>
/// The HUD's middle column (points, flicks left, the star multiplier, the tip card) stands under the
/// top centre in a portrait window and in a column at the left, beside the home button, in a window
/// wider than tall, so the board can take the window's height. It moves only when the shape changes.
/// </summary>
public static class HudLandscape
{
    /// <summary>The middle of the left column, in reference pixels from the left edge.</summary>
    public const float ColumnCentre = 720f;
    private static readonly Vector2 TopLeft = new(0, 1);

    /// <summary>Takes the named children of the HUD canvas that make the middle column.</summary>
    public static void Build(Transform canvasRoot, params string[] names)
    {
        var layout = OrientationLayout.On(canvasRoot.GameObject);
        foreach (var name in names)
            if (canvasRoot.Find(name)?.GameObject.GetComponent<RectTransform>() is { } rect)
            {
                var built = Placement.Of(rect);
                layout.Add(rect, built with { AnchorMin = TopLeft, AnchorMax = TopLeft, Position = built.Position + new Vector2(ColumnCentre, 0) });
            }
    }
}
