using System.Numerics;

namespace Tumble.Engine;

/// <summary>A sprite (or, without one, a plain rect of its colour) filling the element's rect.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    /// <summary>Shown instead of <see cref="Sprite"/> while set.</summary>
    public Sprite? OverrideSprite { get; set; }
    /// <summary>Nine-slice: the sprite's border keeps its size and only the middle stretches.</summary>
    public bool Sliced { get; set; }
    /// <summary>Fits the sprite inside the rect at its own aspect instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    internal override void AddDraws(List<UiDraw> draws)
    {
        var color = DrawColor;
        if (color.A <= 0) return;
        var sprite = ActiveSprite;
        var min = RectTransform.RectMin;
        var size = RectTransform.RectSize;
        if (PreserveAspect && sprite is { Width: > 0, Height: > 0 }) FitAspect(sprite, ref min, ref size);
        if (!TryDrawRect(min, size, out var rect, out var degrees)) return;
        bool sliced = Sliced && sprite is { Border: > 0 };
        // A border wider than half the rect would overlap itself, so it shrinks with small rects.
        float sliceScale = sliced
            ? MathF.Min(RectTransform.ScreenScaleX, MathF.Min(rect.Width, rect.Height) / (2 * sprite!.Border))
            : 1f;
        draws.Add(new UiDraw(UiDrawKind.Image, rect, color, sprite, sliced,
            RotationDegrees: degrees, Clip: RectTransform.Clip, SliceScale: sliceScale));
    }

    private void FitAspect(Sprite sprite, ref Vector2 min, ref Vector2 size)
    {
        float aspect = sprite.Width / sprite.Height;
        var fitted = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
        min += (size - fitted) * RectTransform.Pivot;
        size = fitted;
    }
}
