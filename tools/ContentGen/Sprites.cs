/*
 * Paints interface sprites by layering signed-distance shapes on a fresh pixel canvas and
 * returning the raster beneath it. Star is the exception: it draws on a canvas its caller
 * supplies, so StarIcon and StarRow can share it. Layers go down back to front, usually shadow,
 * full silhouette in a rim colour, then the same shape shrunk by a positive Sdf.Offset as the
 * body, so reordering fills changes what is hidden. Coordinates are pixels with y down, and
 * gradients take absolute y values that must move along with the shape. The methods share only
 * colour constants and can be called in any order.
 */
namespace Tumble.ContentGen;

/// <summary>UI sprites that are objects in their own colours (stars, coin, trophy...) and the 9-slice frames.</summary>
public static class Sprites
{
    /// <summary>
    /// Rim colours are filled over the whole silhouette first; the inset body then covers all but a
    /// thin edge, which is what remains visible as the outline.
    /// </summary>
    private static readonly Rgba GoldRim = Rgba.Hex("#D1860A");
    private static readonly Rgba CopperRim = Rgba.Hex("#9A4A22");
    private static readonly Rgba DimRim = Rgba.Hex("#A3AAB5");

    public static void Star(Canvas c, double cx, double cy, double radius, bool lit)
    {
        // Rounding is taken out of the requested radii inside Sdf.Star, so the tips still reach
        // radius.
        var s = Sdf.Star(cx, cy, radius, radius * 0.5, radius * 0.16);
        // The lower tips of a five-pointed star lie cos 36° = 0.81 of the radius below its centre,
        // not a full radius, so the gradient ends at 0.8.
        double top = cy - radius, bottom = cy + radius * 0.8;
        if (lit)
        {
            SpriteStyle.Object(c, s, BoardTextures.GoldLight, BoardTextures.Gold, GoldRim, top, bottom, radius * 0.07);
            // Facets: a lighter inner star gives the puffy look of the 3D star.
            c.FillSoft(Sdf.Offset(s, radius * 0.3), Rgba.White.WithAlpha(0.18), radius * 0.08);
        }
        else
        {
            // The unlit star has no gloss or facet and a weaker shadow, but keeps the 0.07 inset
            // of the lit one, so both have the same outline and rim width.
            SpriteStyle.DropShadow(c, s, 3, 3, 0.5);
            c.Fill(s, DimRim);
            c.Fill(Sdf.Offset(s, radius * 0.07), SpriteStyle.Vertical(Rgba.Hex("#DDE1E7"), SpriteStyle.Dim, top, bottom));
        }
    }

    public static Raster StarIcon(bool lit)
    {
        var c = SpriteStyle.New(128, 128, out var img);
        // The centre sits 3 px below the middle because the star reaches further up than down:
        // with radius 58 it spans y = 9 to about 114.
        Star(c, 64, 67, 58, lit);
        return img;
    }

    /// <summary>Three stars in a row, the first n lit; the middle one bigger and higher, as on a results screen.</summary>
    public static Raster StarRow(int lit)
    {
        var c = SpriteStyle.New(256, 96, out var img);
        // The thresholds follow reading order, not drawing order: lit = 2 lights the left and
        // middle stars. Zero or less lights none, and 3 or more lights all.
        Star(c, 46, 54, 33, lit >= 1);
        Star(c, 210, 54, 33, lit >= 3);
        Star(c, 128, 47, 41, lit >= 2);
        return img;
    }

    /// <summary>A copper coin with a round boss: no star on it, and darker than the gold stars.</summary>
    public static Raster Coin(int size = 128)
    {
        var c = SpriteStyle.New(size, size, out var img);
        // Radii and rim scale with size, while the shadow, the boss's 2 px drop and the blurs are
        // fixed in pixels, so they weigh more on a small coin.
        double m = size / 2.0, r = size * 0.44;
        var disc = Sdf.Circle(m, m - 1, r);
        // Gloss 0 skips the gloss band in SpriteStyle.Object; the shine at the end takes its
        // place.
        SpriteStyle.Object(c, disc, BoardTextures.CopperLight, BoardTextures.Copper, CopperRim, m - r, m + r, size * 0.03, 0);
        // This gradient runs dark to light, opposite to the disc around it, which makes the middle
        // look sunken.
        c.Fill(Sdf.Circle(m, m - 1, r * 0.76), SpriteStyle.Vertical(BoardTextures.Copper.Shade(0.95), BoardTextures.CopperLight, m - r, m + r));
        c.Fill(Sdf.Ring(m, m - 1, r * 0.76, size * 0.012), CopperRim.WithAlpha(0.6));
        var boss = Sdf.Circle(m, m, r * 0.34);
        c.Fill(Sdf.Translate(boss, 0, 2), CopperRim.WithAlpha(0.8));
        c.Fill(boss, SpriteStyle.Vertical(Rgba.Hex("#FBD3B5"), BoardTextures.Copper, m - r * 0.4, m + r * 0.4));
        // Shine across the upper left of the rim.
        c.FillSoft(Sdf.Intersect(Sdf.Ring(m, m - 1, r * 0.88, size * 0.035), (x, y) => (x - m) + (y - m) + r * 0.3), Rgba.White.WithAlpha(0.45), 2);
        return img;
    }

    public static Raster Trophy()
    {
        var c = SpriteStyle.New(128, 128, out var img);
        // The half-plane 28 - y is negative below y = 28, so only the lower half of the ellipse
        // survives as the cup, under the box that forms the lip.
        var bowl = Sdf.Union(
            Sdf.RoundBox(64, 26, 33, 9, 4),
            Sdf.Intersect(Sdf.Ellipse(64, 28, 33, 36), (x, y) => 28 - y));
        // With y down, angles run clockwise on screen. The left arc is centred on π and the right
        // one on 0, so they bulge outward; a1 must exceed a0 for the sweep test in Sdf.Arc.
        var handles = Sdf.Union(Sdf.Arc(31, 40, 14, Math.PI * 0.45, Math.PI * 1.55, 4.5), Sdf.Arc(97, 40, 14, -Math.PI * 0.55, Math.PI * 0.55, 4.5));
        // The negative offset grows the stem by 2 px and rounds its corners, taking it to y = 88,
        // past the top of the base at 84.
        var stem = Sdf.Offset(Sdf.Polygon([(59, 60), (69, 60), (73, 86), (55, 86)]), -2);
        var cup = Sdf.Union(bowl, handles, stem);
        var baseShape = Sdf.Union(Sdf.RoundBox(64, 90, 22, 6, 3), Sdf.RoundBox(64, 104, 30, 10, 5));
        SpriteStyle.DropShadow(c, Sdf.Union(cup, baseShape));
        c.Fill(baseShape, Rgba.Hex("#1F2A3F"));
        c.Fill(Sdf.Offset(baseShape, 3), SpriteStyle.Vertical(Rgba.Hex("#4A5D80"), SpriteStyle.Navy, 84, 114));
        c.Fill(Sdf.RoundBox(64, 104, 14, 3.5, 2), BoardTextures.Gold);
        // Filled after the base so that the foot of the stem overlaps it.
        c.Fill(cup, GoldRim);
        c.Fill(Sdf.Offset(cup, 3.5), SpriteStyle.Vertical(BoardTextures.GoldLight, BoardTextures.Gold, 16, 80));
        c.FillSoft(Sdf.Intersect(Sdf.Offset(bowl, 3.5), Sdf.Ellipse(50, 36, 9, 20, -0.15)), Rgba.White.WithAlpha(0.4), 2);
        var star = Sdf.Star(67, 40, 13, 6, 2);
        c.Fill(Sdf.Translate(star, 0, 1.5), GoldRim.WithAlpha(0.7));
        c.Fill(star, Rgba.Hex("#FFF1B0"));
        return img;
    }

    public static Raster Lock()
    {
        var c = SpriteStyle.New(128, 128, out var img);
        // The arc from π to 2π is the upper half when y points down. Its ends, 64 ± 24, meet the
        // legs at x = 40 and 88, so radius and legs must change together.
        var shackle = Sdf.Union(
            Sdf.Arc(64, 46, 24, Math.PI, 2 * Math.PI, 7.5),
            Sdf.Segment(40, 46, 40, 64, 7.5),
            Sdf.Segment(88, 46, 88, 64, 7.5));
        var body = Sdf.RoundBox(64, 84, 38, 29, 12);
        SpriteStyle.DropShadow(c, Sdf.Union(shackle, body));
        c.Fill(shackle, Rgba.Hex("#7F8A99"));
        c.Fill(Sdf.Offset(shackle, 3), SpriteStyle.Vertical(Rgba.Hex("#E3E8EE"), SpriteStyle.Steel, 20, 60));
        // The body starts at y = 55 and is painted over the shackle, hiding the round leg ends
        // that reach 71.5.
        c.Fill(body, GoldRim);
        c.Fill(Sdf.Offset(body, 3.5), SpriteStyle.Vertical(BoardTextures.GoldLight, BoardTextures.Gold, 56, 112));
        c.FillSoft(Sdf.Intersect(Sdf.Offset(body, 6), (x, y) => y - 70), Rgba.White.WithAlpha(0.3), 1.5);
        var keyhole = Sdf.Union(Sdf.Circle(64, 80, 8.5), Sdf.Offset(Sdf.Polygon([(61, 82), (67, 82), (69.5, 98), (58.5, 98)]), -1.5));
        // A pale copy 1.5 px lower stays visible only along the bottom edge, so the keyhole looks
        // cut in.
        c.Fill(Sdf.Translate(keyhole, 0, 1.5), Rgba.White.WithAlpha(0.45));
        c.Fill(keyhole, Rgba.Hex("#4A3308"));
        return img;
    }

    public static Raster Gift()
    {
        var c = SpriteStyle.New(128, 128, out var img);
        Rgba red = SpriteStyle.Coral, redDark = Rgba.Hex("#B8353C");
        var box = Sdf.RoundBox(64, 84, 40, 25, 6);
        var lid = Sdf.RoundBox(64, 54, 47, 11, 6);
        // The opposite tilts turn the inner end of both loops down toward the knot at (64, 40).
        var bow = Sdf.Union(
            Sdf.Ellipse(48, 32, 17, 10, 0.5), Sdf.Ellipse(80, 32, 17, 10, -0.5),
            Sdf.Circle(64, 40, 8));
        SpriteStyle.DropShadow(c, Sdf.Union(box, lid, bow));
        c.Fill(bow, GoldRim);
        c.Fill(Sdf.Offset(bow, 3), SpriteStyle.Vertical(BoardTextures.GoldLight, BoardTextures.Gold, 18, 46));
        // Subtracting a circle slightly larger than the knot keeps the loop shading off it.
        c.Fill(Sdf.Subtract(Sdf.Union(Sdf.Ellipse(48, 32, 8, 3.5, 0.5), Sdf.Ellipse(80, 32, 8, 3.5, -0.5)), Sdf.Circle(64, 40, 9)), GoldRim.WithAlpha(0.7));
        c.Fill(box, redDark);
        c.Fill(Sdf.Offset(box, 3.5), SpriteStyle.Vertical(red, red.Shade(0.88), 60, 108));
        c.Fill(lid, redDark);
        c.Fill(Sdf.Offset(lid, 3.5), SpriteStyle.Vertical(red.Tint(0.25), red, 44, 64));
        // Clipping to the inset box and lid leaves their dark rims uncovered where the ribbon
        // meets the outer edge.
        var ribbon = Sdf.Intersect(Sdf.RoundBox(64, 78, 8, 40, 0), Sdf.Union(Sdf.Offset(box, 3.5), Sdf.Offset(lid, 3.5)));
        c.Fill(ribbon, SpriteStyle.Vertical(BoardTextures.GoldLight, BoardTextures.Gold, 44, 108));
        c.Fill(Sdf.Intersect(Sdf.RoundBox(64, 66, 9, 1.6, 0), Sdf.Offset(ribbon, -1)), GoldRim.WithAlpha(0.6));
        // The knot is painted again because the lid, whose top is at y = 43, has covered its lower
        // part.
        c.Fill(Sdf.Circle(64, 40, 5.5), BoardTextures.Gold);
        return img;
    }

    public static Raster Check()
    {
        var c = SpriteStyle.New(128, 128, out var img);
        var disc = Sdf.Circle(64, 62, 54);
        SpriteStyle.Object(c, disc, Rgba.Hex("#5BD893"), SpriteStyle.Green, Rgba.Hex("#20985A"), 8, 116, 3.5, 0.18);
        // Both strokes share the point (56, 82) and the same radius, which gives a round elbow.
        var tick = Sdf.Union(Sdf.Segment(38, 64, 56, 82, 8), Sdf.Segment(56, 82, 91, 45, 8));
        c.Fill(Sdf.Translate(tick, 0, 3), Rgba.Hex("#1C7E4A").WithAlpha(0.55));
        c.Fill(tick, Rgba.White);
        return img;
    }

    /// <summary>Ribbon banner for the high-score line; the text is drawn over it by the UI.</summary>
    public static Raster HighScore()
    {
        var c = SpriteStyle.New(256, 96, out var img);
        Rgba red = SpriteStyle.Coral, dark = Rgba.Hex("#B23A40"), fold = Rgba.Hex("#8E2A31");
        // The right-hand tail and fold mirror the left ones through x → 256 - x, so edit them in
        // pairs.
        var tailL = Sdf.Offset(Sdf.Polygon([(6, 30), (50, 30), (50, 82), (6, 82), (22, 56)]), -2);
        var tailR = Sdf.Offset(Sdf.Polygon([(250, 30), (206, 30), (206, 82), (250, 82), (234, 56)]), -2);
        // The folds fill the corner between the band's lower edge at y = 70 and the tails' inner
        // ends at 82, as if the ribbon turned behind the band.
        var foldL = Sdf.Polygon([(34, 70), (50, 70), (50, 82)]);
        var foldR = Sdf.Polygon([(222, 70), (206, 70), (206, 82)]);
        var band = Sdf.RoundBox(128, 42, 96, 28, 6);
        SpriteStyle.DropShadow(c, Sdf.Union(tailL, tailR, band));
        c.Fill(Sdf.Union(tailL, tailR), dark);
        c.Fill(Sdf.Offset(Sdf.Union(tailL, tailR), 3), SpriteStyle.Vertical(red.Shade(0.85), dark, 32, 82));
        c.Fill(Sdf.Union(foldL, foldR), fold);
        c.Fill(band, dark);
        c.Fill(Sdf.Offset(band, 3), SpriteStyle.Vertical(red.Tint(0.2), red, 16, 68));
        // The gloss stops at y = 34. In the stitching below it, the double modulo keeps the phase
        // in 0..8 even left of x = 40, and values under 5 are inside: 5 px dashes with 3 px gaps.
        c.FillSoft(Sdf.Intersect(Sdf.Offset(band, 6), (x, y) => y - 34), Rgba.White.WithAlpha(0.22), 1.5);
        // Stitch lines along the band, a classic ribbon detail.
        foreach (double y in new[] { 21.0, 63.0 })
            c.Fill(Sdf.Intersect(Sdf.RoundBox(128, y, 88, 0.9, 0), (x, _) => Math.Abs(((x - 40) % 8 + 8) % 8 - 2.5) - 2.5), Rgba.White.WithAlpha(0.45));
        return img;
    }

    /// <summary>White rounded panel (radius 32) with a soft 1-px border; 9-sliced with border 40.</summary>
    public static Raster Panel()
    {
        var c = SpriteStyle.New(128, 128, out var img);
        // The rounded corner ends 1 + 32 = 33 px in, inside the 40 px slice border, so stretching
        // doesn't distort it.
        var s = Sdf.RoundBox(64, 64, 63, 63, 32);
        c.Fill(s, Rgba.Hex("#D3D5D9"));
        c.Fill(Sdf.Offset(s, 1), Rgba.White);
        return img;
    }

    /// <summary>White rounded button (radius 40) with a darker lip along the bottom; 9-sliced with border 44.</summary>
    public static Raster Button()
    {
        var c = SpriteStyle.New(128, 128, out var img);
        var outer = Sdf.RoundBox(64, 64, 63, 63, 40);
        c.Fill(outer, Rgba.Hex("#C9CDD3"));
        // The face shares its top and sides with the outer box but ends at y = 120 instead of 127,
        // leaving a 7 px lip.
        var face = Sdf.RoundBox(64, 60.5, 63, 59.5, 40);
        // The gradient starts at y = 90, within the bottom slice that begins at 128 - 44 = 84, so
        // the stretched middle stays plain white.
        c.Fill(face, SpriteStyle.Vertical(Rgba.White, Rgba.Hex("#F1F3F6"), 90, 120));
        return img;
    }

    public static Raster Circle()
    {
        var c = SpriteStyle.New(128, 128, out var img);
        c.Fill(Sdf.Circle(64, 64, 63), Rgba.White);
        return img;
    }

    /// <summary>Calendar card for the daily reward grid: white, rounded, with a bottom lip like a button.</summary>
    public static Raster DayCell()
    {
        var c = SpriteStyle.New(192, 192, out var img);
        var outer = Sdf.RoundBox(96, 96, 94, 94, 28);
        c.FillSoft(Sdf.Translate(outer, 0, 1), SpriteStyle.Shadow.WithAlpha(0.12), 1.5);
        c.Fill(outer, Rgba.Hex("#D6D9DE"));
        // The face is inset 1 px at the sides, flush at the top and 6 px short at the bottom; its
        // radius is 1 less so the corners stay concentric in width.
        c.Fill(Sdf.RoundBox(96, 93, 93, 91, 27), SpriteStyle.Vertical(Rgba.White, Rgba.Hex("#F3F4F7"), 120, 186));
        return img;
    }

    /// <summary>
    /// A bar of the score chart, 64 x 128: rounded, a rim, a gradient body and a gloss stripe down its
    /// left; 9-sliced with border 22 so it stretches to any height. own: the player's own bar, warm
    /// instead of cool, with a light inner ring.
    /// </summary>
    public static Raster GraphBar(bool own)
    {
        var c = SpriteStyle.New(64, 128, out var img);
        var outer = Sdf.RoundBox(32, 64, 30, 62, 16);
        var (light, dark, rim) = own
            ? (Rgba.Hex("#FFB067"), Rgba.Hex("#EC5A5F"), Rgba.Hex("#B8393E"))
            : (Rgba.Hex("#5FD3C8"), Rgba.Hex("#1E9A8F"), Rgba.Hex("#157369"));
        c.Fill(outer, rim);
        var body = Sdf.Offset(outer, 3);
        c.Fill(body, SpriteStyle.Vertical(light, dark, 8, 120));
        // Shrinking by 8 and taking a half thickness of 2 puts the ring 6 to 10 px inside the
        // edge, so 3 px of body show between it and the rim.
        if (own) c.Fill(Sdf.Intersect(Sdf.Outline(Sdf.Offset(outer, 8), 2), body), Rgba.White.WithAlpha(0.85));
        // The stripe spans x = 13 to 21, just inside the ring's left side at 8 to 12, and its
        // rounded ends fall within the 22 px slice border.
        c.Fill(Sdf.Intersect(Sdf.RoundBox(17, 64, 4, 52, 4), body), Rgba.White.WithAlpha(0.3));
        return img;
    }
}
