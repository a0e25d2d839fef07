namespace Tumble.ContentGen;

/// <summary>Textures for board pieces and pick-ups. Tile textures stay neutral: tiles are tinted per material.</summary>
public static class BoardTextures
{
    /// <summary>
    /// Near-white slab top. The slab mesh maps its footprint onto the whole image, so the outer
    /// 1/16 is the rounded bevel (shaded down toward the sides, which reuse the outermost texels)
    /// and a faint highlight runs just inside it.
    /// </summary>
    public static Raster Tile()
    {
        const int size = 256;
        const double bevel = size * TileMeshes.Bevel / (2 * TileMeshes.HalfFootprint);
        var img = new Raster(size, size);
        img.ForEach((x, y) =>
        {
            double px = x + 0.5, py = y + 0.5;
            double edge = Math.Min(Math.Min(px, size - px), Math.Min(py, size - py));
            double n = 0.6 * Rng.ValueNoise(px / 16, py / 16, 16, 11) + 0.4 * Rng.ValueNoise(px / 5, py / 5, 51, 12);
            // Grain fades out on the bevel so the stretched side texels stay even.
            double grain = (n - 0.5) * 0.035 * Canvas.SmoothStep(bevel * 0.4, bevel + 4, edge);
            double shade = 0.955 + grain;
            shade -= 0.085 * (1 - Canvas.SmoothStep(0, bevel, edge));
            double lip = (edge - (bevel + 4)) / 2.2;
            shade += 0.03 * Math.Exp(-lip * lip);
            // Centre slightly brighter, like light pooling on a finished top.
            double cx = (px - size / 2.0) / size, cy = (py - size / 2.0) / size;
            shade += 0.012 * (1 - 4 * (cx * cx + cy * cy));
            double s = Math.Clamp(shade, 0, 1);
            img.Set(x, y, new Rgba(s, s, s));
        });
        return img;
    }

    /// <summary>The marks that tell the two switch numbers apart without their colours.</summary>
    public enum SwitchMark { Stripes, Dots }

    // Darkens what lies under a mark; the tint of the material keeps the kind's colour in it.
    private static readonly Rgba MarkInk = Rgba.Black.WithAlpha(0.4);

    /// <summary>
    /// The slab texture with the switch number's mark on the top, kept inside the bevel so the sides,
    /// which repeat the outermost texels, stay plain.
    /// </summary>
    public static Raster MarkedTile(SwitchMark mark)
    {
        var img = Tile();
        int size = img.Width;
        double inset = size * TileMeshes.Bevel / (2 * TileMeshes.HalfFootprint) + 10;
        double half = size / 2.0 - inset;
        var top = Sdf.RoundBox(size / 2.0, size / 2.0, half, half, 18);
        // Four whole marks across the top, the grid starting where the top does.
        var marks = Sdf.Translate(Mark(mark, 2 * half / 4), inset, inset);
        new Canvas(img).Fill(Sdf.Intersect(marks, top), MarkInk);
        return img;
    }

    /// <summary>
    /// White for the switch button with the same mark, bolder: the button maps its disc onto the inscribed
    /// circle, and a plain ring is left at its edge for the side.
    /// </summary>
    public static Raster MarkedButton(SwitchMark mark)
    {
        const int size = 128;
        var img = new Raster(size, size);
        var c = new Canvas(img);
        c.Flood((_, _) => Rgba.White);
        const double mid = size / 2.0;
        // Dots are placed whole (the five of a die face); stripes run across and stop at the ring.
        var marks = mark == SwitchMark.Dots
            ? Sdf.Union(Sdf.Circle(mid, mid, 12), Sdf.Circle(mid - 27, mid - 27, 12), Sdf.Circle(mid + 27, mid - 27, 12),
                Sdf.Circle(mid - 27, mid + 27, 12), Sdf.Circle(mid + 27, mid + 27, 12))
            : Sdf.Intersect(Mark(mark, size / 3.0), Sdf.Circle(mid, mid, size * 0.4));
        c.Fill(marks, MarkInk);
        return img;
    }

    /// <summary>Diagonal stripes, or a grid of dots, repeating every <paramref name="period"/> pixels from the origin.</summary>
    private static Shape Mark(SwitchMark mark, double period) => mark switch
    {
        SwitchMark.Stripes => (x, y) =>
        {
            double along = (x + y) / Math.Sqrt(2);
            double phase = along - period * Math.Floor(along / period);
            return Math.Abs(phase - period / 2) - period * 0.2;
        },
        _ => (x, y) =>
        {
            double dx = x - period * (Math.Floor(x / period) + 0.5), dy = y - period * (Math.Floor(y / period) + 0.5);
            return Math.Sqrt(dx * dx + dy * dy) - period * 0.27;
        },
    };

    public static Raster White()
    {
        var img = new Raster(4, 4);
        new Canvas(img).Flood((_, _) => Rgba.White);
        return img;
    }

    /// <summary>Gold gradient for the star mesh (its XY outline maps onto the whole image, +Y at the top).</summary>
    public static Raster Star()
    {
        const int size = 64;
        var img = new Raster(size, size);
        Rgba top = Rgba.Hex("#FFE978"), bottom = Rgba.Hex("#F29A0C");
        img.ForEach((x, y) =>
        {
            double u = (x + 0.5) / size, v = (y + 0.5) / size;
            Rgba c = Rgba.Lerp(top, bottom, Canvas.SmoothStep(0.1, 0.95, v));
            double dx = u - 0.4, dy = v - 0.35;
            c = c.Tint(0.35 * Math.Exp(-(dx * dx + dy * dy) / 0.02));
            img.Set(x, y, c);
        });
        return img;
    }

    public static readonly Rgba GoldLight = Rgba.Hex("#FFE27A");
    public static readonly Rgba Gold = Rgba.Hex("#F7BE2A");
    public static readonly Rgba GoldDeep = Rgba.Hex("#D98E0B");
    public static readonly Rgba GoldShadow = Rgba.Hex("#B06A06");
    // Coins are copper, darker than the gold stars, so the two stay apart in greyscale too.
    public static readonly Rgba CopperLight = Rgba.Hex("#F0A878");
    public static readonly Rgba Copper = Rgba.Hex("#C8703C");
    public static readonly Rgba CopperShadow = Rgba.Hex("#7E3F1C");

    /// <summary>
    /// Coin face: the coin mesh maps its disc onto the inscribed circle, the rim (outer 23%) onto
    /// the bright band. The square's corners are copper too, so filtering at the edge stays copper.
    /// A round boss in the middle, no star, so nothing on a coin looks like one.
    /// </summary>
    public static Raster Coin()
    {
        const int size = 256;
        var img = new Raster(size, size);
        var c = new Canvas(img);
        const double mid = size / 2.0;
        double rimIn = mid * 0.17 / PropMeshes.CoinRadius;
        c.Flood((x, y) =>
        {
            double r = Math.Sqrt((x - mid) * (x - mid) + (y - mid) * (y - mid)) / mid;
            return Rgba.Lerp(CopperLight, Copper, Canvas.SmoothStep(0.75, 1.0, r));
        });
        // Recessed face: lit lower-right inside, as the rim throws shade on the upper left.
        c.Fill(Sdf.Circle(mid, mid, rimIn), (x, y) =>
        {
            double t = ((x - mid) + (y - mid)) / (2 * rimIn);
            return Rgba.Lerp(Copper.Shade(0.93), Copper.Tint(0.15), Canvas.SmoothStep(-0.8, 0.8, t));
        });
        Emboss(c, Sdf.Ring(mid, mid, rimIn * 0.84, 3.2), Copper, 2.2, CopperShadow);
        Emboss(c, Sdf.Circle(mid, mid, rimIn * 0.36), Copper.Tint(0.1), 2.6, CopperShadow);
        return img;
    }

    /// <summary>Raised look: a light edge up-left, a dark edge down-right, the shape itself on top.</summary>
    public static void Emboss(Canvas c, Shape s, Rgba colour, double depth) => Emboss(c, s, colour, depth, GoldShadow);

    public static void Emboss(Canvas c, Shape s, Rgba colour, double depth, Rgba shadow)
    {
        c.Fill(Sdf.Translate(s, depth, depth), shadow.WithAlpha(0.75));
        c.Fill(Sdf.Translate(s, -depth * 0.7, -depth * 0.7), Rgba.Hex("#FFF6CF"));
        c.Fill(s, (x, y) => Rgba.Lerp(colour.Tint(0.2), colour.Shade(0.92), Math.Clamp((y - 128) / 128 + 0.5, 0, 1)));
    }
}
