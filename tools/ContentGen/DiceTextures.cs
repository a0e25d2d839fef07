namespace Tumble.ContentGen;

/// <summary>
/// Die texture atlases: 768 x 512, six 256-px cells (top row faces 1, 2, 3; bottom row 4, 5, 6).
/// Each cell is drawn in face coordinates a (right) and b (up) from -1 to 1, the same coordinates
/// the meshes project onto, so what is drawn at (a, b) lands there on every rounded die.
/// </summary>
public static class DiceTextures
{
    public const double PipOffset = 0.5;
    public const double PipRadius = 0.19;
    public const double BigPipRadius = 0.31;

    /// <summary>Classic pip centres for 1..6 in face coordinates; 2, 3 and 6 run top-right to bottom-left and in columns.</summary>
    public static (double A, double B)[] PipLayout(int count)
    {
        const double o = PipOffset;
        return count switch
        {
            1 => [(0, 0)],
            2 => [(o, o), (-o, -o)],
            3 => [(o, o), (0, 0), (-o, -o)],
            4 => [(-o, o), (o, o), (-o, -o), (o, -o)],
            5 => [(-o, o), (o, o), (0, 0), (-o, -o), (o, -o)],
            6 => [(-o, o), (o, o), (-o, 0), (o, 0), (-o, -o), (o, -o)],
            _ => throw new ArgumentOutOfRangeException(nameof(count)),
        };
    }

    public static Raster Atlas(DieDesign design)
    {
        var img = new Raster(DieFaces.AtlasWidth, DieFaces.AtlasHeight);
        foreach (var face in DieFaces.All)
            DrawCell(img, face, design);
        return img;
    }

    private static void DrawCell(Raster img, DieFace face, DieDesign d)
    {
        const int cs = DieFaces.CellSize;
        var (cx, cy) = DieFaces.AtlasPixel(face, 0, 0);
        double scale = (cs - 2 * DieFaces.CellInset) / 2;
        var c = new Canvas(img, face.Column * cs, face.Row * cs, cs, cs, cx, cy, scale, -scale);

        // Body: the face reads as a rounded square through a gentle darkening toward the rim (which the
        // rounded edge of the mesh picks up) and a faint light from the upper left.
        var faceShape = Sdf.RoundBox(0, 0, 0.9, 0.9, 0.34);
        c.Flood((a, b) =>
        {
            double rim = Canvas.SmoothStep(-0.16, 0.1, faceShape(a, b));
            double light = 1 + 0.035 * (b - a) / 2;
            return d.Body.Shade((1 - 0.12 * rim) * light);
        });
        c.Fill(Sdf.Outline(faceShape, 0.012), d.Body.Tint(0.25).WithAlpha(0.35));

        int n = d.PipsOn(face.Number);
        bool big = n == 1;
        Rgba pip = big && d.OnePip is { } one ? one : d.Pip;
        double r = big ? BigPipRadius : PipRadius;
        foreach (var (a, b) in PipLayout(n))
        {
            if (d.Style == PipStyle.Paw)
                DrawPaw(c, a, b, big ? 0.56 : 0.27, pip, d.Body);
            else
                DrawPip(c, a, b, r, pip, d.Body, d.PipRing);
        }
    }

    /// <summary>A drilled, painted pip: a lit lower lip, a shaded rim, and paint darker where the rim shadows it.</summary>
    private static void DrawPip(Canvas c, double a, double b, double r, Rgba pip, Rgba body, bool ring)
    {
        c.FillSoft(Sdf.Circle(a + 0.012, b - 0.018, r + 0.02), body.Tint(0.45).WithAlpha(0.8), 0.03);
        c.Fill(Sdf.Circle(a, b, r + (ring ? 0.045 : 0.022)), ring ? body.Shade(0.62) : body.Shade(0.78));
        c.Fill(Sdf.Circle(a, b, r), (x, y) =>
        {
            // Upper part of the hollow sits in the rim's shadow.
            double t = Math.Clamp((y - b) / r, -1, 1);
            double dark = 0.16 * Canvas.SmoothStep(-0.2, 1, t);
            return pip.Luma > 0.5 ? pip.Shade(1 - dark * 0.8) : Rgba.Lerp(pip, Rgba.Black, dark).Tint(0.05 * (1 - t));
        });
    }

    /// <summary>Paw print: a three-lobed main pad and four toe beans, with a soft darker edge.</summary>
    private static void DrawPaw(Canvas c, double a, double b, double size, Rgba colour, Rgba body)
    {
        var paw = PawShape(a, b, size);
        c.FillSoft(Sdf.Translate(paw, 0.01, -0.016), body.Shade(0.82).WithAlpha(0.7), 0.03);
        c.Fill(paw, colour.Shade(0.86));
        c.Fill(Sdf.Offset(paw, size * 0.07), (x, y) => Rgba.Lerp(colour, colour.Tint(0.35), Math.Clamp((y - b) / size * 0.8 + 0.3, 0, 1)));
    }

    /// <summary>Paw print of radius about size centred at (a, b), toes up.</summary>
    public static Shape PawShape(double a, double b, double size)
    {
        double S(double v) => v * size;
        var pad = Sdf.SmoothUnion(
            Sdf.SmoothUnion(Sdf.Circle(a - S(0.24), b - S(0.42), S(0.27)), Sdf.Circle(a + S(0.24), b - S(0.42), S(0.27)), S(0.12)),
            Sdf.Ellipse(a, b - S(0.22), S(0.4), S(0.3)), S(0.14));
        var toes = Sdf.Union(
            Sdf.Ellipse(a - S(0.66), b + S(0.12), S(0.19), S(0.24), 0.45),
            Sdf.Ellipse(a - S(0.25), b + S(0.5), S(0.2), S(0.26), 0.15),
            Sdf.Ellipse(a + S(0.25), b + S(0.5), S(0.2), S(0.26), -0.15),
            Sdf.Ellipse(a + S(0.66), b + S(0.12), S(0.19), S(0.24), -0.45));
        return Sdf.Union(pad, toes);
    }
}
