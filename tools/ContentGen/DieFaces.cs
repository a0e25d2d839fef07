namespace Tumble.ContentGen;

/// <summary>
/// One face of the die: its number, outward normal, and the directions that are "right" and "up"
/// in its texture cell. Right x Up = -Normal, which makes each face read unmirrored when seen from
/// outside in the game's left-handed world.
/// </summary>
public sealed record DieFace(int Number, V3 Normal, V3 Right, V3 Up, int Column, int Row);

/// <summary>Face numbering and the texture atlas layout shared by the die meshes, textures and thumbnails.</summary>
public static class DieFaces
{
    public const int CellSize = 256;
    public const int AtlasWidth = 3 * CellSize;
    public const int AtlasHeight = 2 * CellSize;

    /// <summary>Texels kept between a face's uv range and its cell border, so filtering never reaches a neighbour.</summary>
    public const double CellInset = 2;

    public static readonly DieFace[] All =
    [
        new(1, V3.UnitY, V3.UnitX, V3.UnitZ, 0, 0),
        new(2, -V3.UnitZ, V3.UnitX, V3.UnitY, 1, 0),
        new(3, -V3.UnitX, -V3.UnitZ, V3.UnitY, 2, 0),
        new(4, V3.UnitX, V3.UnitZ, V3.UnitY, 0, 1),
        new(5, V3.UnitZ, -V3.UnitX, V3.UnitY, 1, 1),
        new(6, -V3.UnitY, V3.UnitX, -V3.UnitZ, 2, 1),
    ];

    /// <summary>Cell-space pixel position (top-left origin) for face coordinates a (right), b (up) in -1..1.</summary>
    public static (double X, double Y) AtlasPixel(DieFace f, double a, double b)
    {
        double span = CellSize - 2 * CellInset;
        return (f.Column * CellSize + CellInset + (a + 1) / 2 * span,
                f.Row * CellSize + CellInset + (1 - b) / 2 * span);
    }

    /// <summary>OBJ texture coordinates (v = 0 at the bottom of the image).</summary>
    public static (double U, double V) AtlasUv(DieFace f, double a, double b)
    {
        var (x, y) = AtlasPixel(f, a, b);
        return (x / AtlasWidth, 1 - y / AtlasHeight);
    }

    /// <summary>
    /// Face a direction falls on and its face coordinates, by central (cube-map) projection: the
    /// same mapping the meshes use, so a point anywhere on a rounded die finds its texel.
    /// </summary>
    public static (DieFace Face, double A, double B) Project(V3 p)
    {
        DieFace best = All[0];
        double bestDot = double.MinValue;
        foreach (var f in All)
        {
            double d = V3.Dot(p, f.Normal);
            if (d > bestDot)
                (best, bestDot) = (f, d);
        }
        return (best, V3.Dot(p, best.Right) / bestDot, V3.Dot(p, best.Up) / bestDot);
    }
}
