namespace Tumble.ContentGen;

/// <summary>
/// The stage editor's cells, 64 × 64, seen from above. Tile bodies stay near-white with grey shading
/// so the editor can tint them with the tile's board colour; stars keep their gold and coins their copper, which
/// the pale floors they sit on hardly change.
/// </summary>
public static class CellSprites
{
    private const int Size = 64;
    private const double Mid = Size / 2.0;
    private static readonly Rgba Mark = Rgba.Hex("#59606C");

    private static Shape Square(double inset, double radius = 8) => Sdf.RoundBox(Mid, Mid, Mid - inset, Mid - inset, radius);

    /// <summary>A slab top: a light face inside a soft darker bevel.</summary>
    private static Canvas Slab(out Raster img, Rgba? face = null)
    {
        var c = SpriteStyle.New(Size, Size, out img);
        c.Fill(Square(2), Rgba.Hex("#C9CDD3"));
        c.Fill(Square(5, 6), SpriteStyle.Vertical(Rgba.White, face ?? Rgba.Hex("#EEF0F2"), 5, Size - 5));
        return c;
    }

    public static Raster Empty()
    {
        var c = SpriteStyle.New(Size, Size, out var img);
        c.Fill(Square(2), Rgba.White.WithAlpha(0.10));
        c.Fill(Sdf.Outline(Square(2.5), 0.9), Rgba.White.WithAlpha(0.35));
        return img;
    }

    public static Raster Floor()
    {
        Slab(out var img);
        return img;
    }

    /// <summary>A raised block: a dark rim all round and a lit top, so it reads as taller than a slab.</summary>
    public static Raster Block()
    {
        var c = SpriteStyle.New(Size, Size, out var img);
        c.Fill(Square(1.5), Rgba.Hex("#8A9099"));
        c.Fill(Square(4, 7), Rgba.Hex("#B5BAC2"));
        c.Fill(Square(9, 5), SpriteStyle.Vertical(Rgba.White, Rgba.Hex("#E6E8EB"), 9, Size - 9));
        c.FillSoft(Sdf.Intersect(Square(9, 5), (x, y) => y - 26), Rgba.White.WithAlpha(0.35), 2);
        return img;
    }

    /// <summary>A lowered block: sunk into the floor, its top in shadow behind a light lip.</summary>
    public static Raster LoweredBlock()
    {
        var c = SpriteStyle.New(Size, Size, out var img);
        c.Fill(Square(2), Rgba.White);
        c.Fill(Square(7, 5), Rgba.Hex("#A9AEB6"));
        c.Fill(Square(10, 4), SpriteStyle.Vertical(Rgba.Hex("#C9CDD3"), Rgba.Hex("#E3E6EA"), 10, Size - 10));
        return img;
    }

    public static Raster Start()
    {
        var c = Slab(out var img);
        c.Fill(Sdf.Ring(Mid, Mid, 15, 3.2), Mark.WithAlpha(0.75));
        c.Fill(Sdf.Circle(Mid, Mid, 6), Mark.WithAlpha(0.75));
        return img;
    }

    /// <summary>The goal ring with its flag, as the board's goal marker looks from above.</summary>
    public static Raster Goal()
    {
        var c = Slab(out var img);
        c.Fill(Sdf.Ring(Mid, Mid + 4, 15, 2.6), Mark.WithAlpha(0.6));
        c.Fill(Sdf.Segment(22, 12, 22, 46, 2), Mark);
        c.Fill(Sdf.Polygon([(23, 12), (46, 19), (23, 27)]), Rgba.Hex("#E0565B"));
        return img;
    }

    /// <summary>The round switch button; the one-shot switch's has a broken ring, as it goes once used.</summary>
    public static Raster Switch(bool once)
    {
        var c = Slab(out var img);
        SpriteStyle.DropShadow(c, Sdf.Circle(Mid, Mid, 16), 2, 2, 0.8);
        c.Fill(Sdf.Circle(Mid, Mid, 16), Rgba.Hex("#9AA0A8"));
        c.Fill(Sdf.Circle(Mid, Mid, 13), SpriteStyle.Vertical(Rgba.White, Rgba.Hex("#D5D9DE"), 19, 45));
        if (once)
        {
            for (int i = 0; i < 6; i++)
            {
                double a = i * Math.PI / 3;
                c.Fill(Sdf.Arc(Mid, Mid, 22, a, a + Math.PI / 6, 1.6), Mark.WithAlpha(0.7));
            }
        }
        return img;
    }

    public static Raster Star()
    {
        var c = Slab(out var img);
        Sprites.Star(c, Mid, Mid + 2, 21, true);
        return img;
    }

    public static Raster Coin()
    {
        Slab(out var img);
        var coin = Sprites.Coin(40);
        for (int y = 0; y < coin.Height; y++)
            for (int x = 0; x < coin.Width; x++)
            {
                var p = coin.Get(x, y);
                if (p.A > 0) img.Blend(x + 12, y + 12, p with { A = 1 }, p.A);
            }
        return img;
    }

    /// <summary>An index the palette does not know: kept in the drawing, shown plainly as unknown.</summary>
    public static Raster Unknown()
    {
        var c = SpriteStyle.New(Size, Size, out var img);
        c.Fill(Square(2), Rgba.Hex("#7E4F9A"));
        c.Fill(Sdf.Outline(Square(6, 6), 1.2), Rgba.White.WithAlpha(0.5));
        c.Fill(Sdf.Arc(Mid, 24, 9, -Math.PI, Math.PI * 0.5, 3.5), Rgba.White);
        c.Fill(Sdf.Segment(Mid, 33, Mid, 38, 3.5), Rgba.White);
        c.Fill(Sdf.Circle(Mid, 48, 3.8), Rgba.White);
        return img;
    }

    /// <summary>The highlight over the cell under the pointer: a white frame to tint.</summary>
    public static Raster Cursor()
    {
        var c = SpriteStyle.New(Size, Size, out var img);
        c.Fill(Sdf.Outline(Square(3, 9), 2.6), Rgba.White);
        c.Fill(Square(4, 8), Rgba.White.WithAlpha(0.18));
        return img;
    }
}
