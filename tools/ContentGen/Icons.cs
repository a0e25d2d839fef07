/*
 * Draws the button glyphs as combinations of signed-distance shapes and returns them as rasters,
 * which Generator encodes as PNG sprites. The glyph methods share one path: SpriteStyle.New
 * supplies a canvas and the raster behind it, Sdf calls build a single shape, SpriteStyle.Glyph
 * paints it, and the raster is returned. Coordinates are pixels with y pointing down, so moving a
 * shape usually means adjusting the two numbers passed to Glyph, which follow its top and bottom.
 * FlickIcon takes another route and renders a die from the atlas it is given.
 */
namespace Tumble.ContentGen;

/// <summary>
/// Button glyphs, drawn white (with faint grey shading and a soft shadow) so the UI can tint
/// them to whatever the button needs.
/// </summary>
public static class Icons
{
    /// <summary>
    /// Shared by SoundOn and SoundOff so the speaker stays identical when the UI swaps them. It is
    /// symmetric about y = 64 and ends near x = 62, leaving the right half free for waves or a
    /// cross.
    /// </summary>
    private static Shape Speaker() =>
        Sdf.Offset(Sdf.Union(
            Sdf.RoundBox(32, 64, 12, 15, 3),
            Sdf.Polygon([(36, 51), (62, 29), (62, 99), (36, 77)])), -2.5);

    public static Raster SoundOn()
    {
        var c = SpriteStyle.New(128, 128, out var img);
        // Both arcs share the centre (60, 64), near the speaker's mouth, and span equal angles
        // either side of 0, so they open to the right and stay level with it.
        var waves = Sdf.Union(
            Sdf.Arc(60, 64, 22, -Math.PI * 0.27, Math.PI * 0.27, 4.5),
            Sdf.Arc(60, 64, 40, -Math.PI * 0.29, Math.PI * 0.29, 4.5));
        SpriteStyle.Glyph(c, Sdf.Union(Speaker(), waves), 28, 100);
        return img;
    }

    public static Raster SoundOff()
    {
        var c = SpriteStyle.New(128, 128, out var img);
        var cross = Sdf.Union(Sdf.Segment(80, 50, 106, 78, 5), Sdf.Segment(106, 50, 80, 78, 5));
        SpriteStyle.Glyph(c, Sdf.Union(Speaker(), cross), 28, 100);
        return img;
    }

    public static Raster Shop()
    {
        var c = SpriteStyle.New(128, 128, out var img);
        var cart = Sdf.Union(
            Sdf.Segment(14, 30, 27, 30, 5),
            Sdf.Segment(27, 30, 41, 82, 5),
            Sdf.Segment(41, 82, 99, 82, 5),
            Sdf.Offset(Sdf.Polygon([(34, 42), (110, 42), (100, 72), (42, 72)]), -3),
            Sdf.Circle(47, 99, 8.5),
            Sdf.Circle(93, 99, 8.5));
        // The slots run from y = 49 to 65, inside the basket's 42 to 72, so cutting them out
        // leaves the rim whole.
        var slots = Sdf.Union(Sdf.Segment(57, 49, 59, 65, 2.2), Sdf.Segment(73, 49, 73, 65, 2.2), Sdf.Segment(89, 49, 87, 65, 2.2));
        SpriteStyle.Glyph(c, Sdf.Subtract(cart, slots), 26, 108);
        return img;
    }

    public static Raster Close()
    {
        var c = SpriteStyle.New(96, 96, out var img);
        var x = Sdf.Union(Sdf.Segment(27, 27, 69, 69, 8), Sdf.Segment(69, 27, 27, 69, 8));
        // 19 and 77 are the stroke ends widened by the stroke radius: 27 - 8 and 69 + 8.
        SpriteStyle.Glyph(c, x, 19, 77);
        return img;
    }

    /// <summary>Clockwise circular arrow.</summary>
    public static Raster Retry()
    {
        var c = SpriteStyle.New(128, 128, out var img);
        const double cx = 64, cy = 66, r = 34, t = 7;
        // In this y-down frame increasing angle runs clockwise on screen.
        double start = -Math.PI * 0.38, end = start + Math.PI * 1.62;
        var arc = Sdf.Arc(cx, cy, r, start, end, t);
        double ex = cx + r * Math.Cos(end), ey = cy + r * Math.Sin(end);
        // (tx, ty) is the unit tangent in the direction of increasing angle and (nx, ny) the
        // outward radial, so the head follows the arc's end if the angles change.
        double tx = -Math.Sin(end), ty = Math.Cos(end), nx = Math.Cos(end), ny = Math.Sin(end);
        // The tip lies 19 ahead of the arc's end; the base sits 3 behind it, so head and stroke
        // overlap without a seam.
        var head = Sdf.Offset(Sdf.Polygon([
            (ex + tx * 19, ey + ty * 19),
            (ex - tx * 3 + nx * 17, ey - ty * 3 + ny * 17),
            (ex - tx * 3 - nx * 17, ey - ty * 3 - ny * 17)]), -2.5);
        SpriteStyle.Glyph(c, Sdf.Union(arc, head), 24, 106);
        return img;
    }

    public static Raster Next()
    {
        var c = SpriteStyle.New(128, 128, out var img);
        var tri = Sdf.Offset(Sdf.Polygon([(44, 32), (98, 64), (44, 96)]), -6);
        SpriteStyle.Glyph(c, tri, 26, 102);
        return img;
    }

    /// <summary>Four squares: the stage grid.</summary>
    public static Raster Home()
    {
        var c = SpriteStyle.New(128, 128, out var img);
        // Half-size 17 at offset 21 leaves 2 * (21 - 17) = 8 pixels between squares.
        const double h = 17, gap = 21;
        var grid = Sdf.Union(
            Sdf.RoundBox(64 - gap, 64 - gap, h, h, 6), Sdf.RoundBox(64 + gap, 64 - gap, h, h, 6),
            Sdf.RoundBox(64 - gap, 64 + gap, h, h, 6), Sdf.RoundBox(64 + gap, 64 + gap, h, h, 6));
        SpriteStyle.Glyph(c, grid, 26, 102);
        return img;
    }

    /// <summary>Four corner brackets round a small diamond: see the whole board.</summary>
    public static Raster Board()
    {
        var c = SpriteStyle.New(128, 128, out var img);
        const double lo = 24, hi = 104, arm = 24, t = 6;
        var corners = Sdf.Union(
            Sdf.Segment(lo, lo, lo + arm, lo, t), Sdf.Segment(lo, lo, lo, lo + arm, t),
            Sdf.Segment(hi, lo, hi - arm, lo, t), Sdf.Segment(hi, lo, hi, lo + arm, t),
            Sdf.Segment(lo, hi, lo + arm, hi, t), Sdf.Segment(lo, hi, lo, hi - arm, t),
            Sdf.Segment(hi, hi, hi - arm, hi, t), Sdf.Segment(hi, hi, hi, hi - arm, t));
        var diamond = Sdf.Offset(Sdf.Polygon([(64, 40), (90, 64), (64, 88), (38, 64)]), -3);
        SpriteStyle.Glyph(c, Sdf.Union(corners, diamond), 18, 110);
        return img;
    }

    /// <summary>A chevron pointing right, for the direction a drag would roll the die.</summary>
    public static Raster Arrow()
    {
        var c = SpriteStyle.New(128, 128, out var img);
        // The fourth point, (50, 64), notches the back edge 20 pixels inward, turning a triangle
        // into a chevron.
        var head = Sdf.Offset(Sdf.Polygon([(30, 24), (104, 64), (30, 104), (50, 64)]), -4);
        SpriteStyle.Glyph(c, head, 24, 106);
        return img;
    }

    /// <summary>"One flick left" marker: a little die, rendered like the thumbnails.</summary>
    public static Raster FlickIcon(Raster classicAtlas) => Thumbnails.Render(classicAtlas, DieShape.CornerRadius, 64, 0.9, 6);
}
