namespace Tumble.ContentGen;

/// <summary>
/// The shared UI look: flat fills with a vertical gradient, a darker rim on coloured objects, a
/// soft gloss on the upper part and a soft drop shadow. Sprite canvases are in pixels, y down.
/// </summary>
public static class SpriteStyle
{
    public static readonly Rgba Shadow = Rgba.Hex("#1E2A3C").WithAlpha(0.28);
    public static readonly Rgba Navy = Rgba.Hex("#24324A");
    public static readonly Rgba Teal = Rgba.Hex("#22B3A6");
    public static readonly Rgba Green = Rgba.Hex("#34BE73");
    public static readonly Rgba Coral = Rgba.Hex("#EC5A5F");
    public static readonly Rgba Steel = Rgba.Hex("#AEB7C4");
    public static readonly Rgba Dim = Rgba.Hex("#C7CCD4");

    public static Canvas New(int w, int h, out Raster img)
    {
        img = new Raster(w, h);
        return new Canvas(img);
    }

    public static void DropShadow(Canvas c, Shape s, double dy = 4, double blur = 3.5, double alpha = 1)
    {
        c.FillSoft(Sdf.Translate(Sdf.Offset(s, -1), 0, dy), Shadow.WithAlpha(Shadow.A * alpha), blur);
    }

    /// <summary>Vertical gradient between y0 and y1.</summary>
    public static Paint Vertical(Rgba top, Rgba bottom, double y0, double y1) =>
        (_, y) => Rgba.Lerp(top, bottom, Canvas.SmoothStep(y0, y1, y));

    /// <summary>
    /// A coloured object: shadow, dark rim of width rim, gradient body, and a gloss band over the
    /// upper part clipped to the body.
    /// </summary>
    public static void Object(Canvas c, Shape s, Rgba light, Rgba mid, Rgba rimColour, double top, double bottom, double rim = 3.5, double gloss = 0.3)
    {
        DropShadow(c, s);
        c.Fill(s, rimColour);
        var body = Sdf.Offset(s, rim);
        c.Fill(body, Vertical(light, mid, top, bottom));
        if (gloss > 0)
        {
            double split = top + (bottom - top) * 0.42;
            var band = Sdf.Intersect(Sdf.Offset(body, 2.5), (x, y) => y - split);
            c.FillSoft(band, Rgba.White.WithAlpha(gloss), 1.5);
        }
    }

    /// <summary>
    /// A white glyph to be tinted at draw time: white top, a faint grey toward the bottom so tinting
    /// keeps some depth, and a soft shadow so it still reads untinted on light panels.
    /// </summary>
    public static void Glyph(Canvas c, Shape s, double top, double bottom)
    {
        DropShadow(c, s, 3, 2.5, 0.9);
        c.Fill(s, Vertical(Rgba.White, Rgba.Hex("#E4E9EF"), top + (bottom - top) * 0.45, bottom));
    }
}
