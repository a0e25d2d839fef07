namespace Tumble.ContentGen;

/// <summary>Colour as a function of position in canvas units (gradients, noise).</summary>
public delegate Rgba Paint(double x, double y);

/// <summary>
/// Draws signed-distance shapes onto a region of a raster. Canvas units map to pixels by
/// pixel = origin + unit * scale, so a die cell can be drawn in face coordinates (-1..1, y up)
/// while sprites are drawn straight in pixels.
/// </summary>
public sealed class Canvas
{
    public readonly Raster Target;
    private readonly int _x0, _y0, _x1, _y1;
    private readonly double _ox, _oy, _sx, _sy;

    /// <summary>Whole raster, one unit per pixel, y down.</summary>
    public Canvas(Raster target) : this(target, 0, 0, target.Width, target.Height, 0, 0, 1, 1) { }

    public Canvas(Raster target, int clipX, int clipY, int clipW, int clipH, double originX, double originY, double scaleX, double scaleY)
    {
        Target = target;
        (_x0, _y0, _x1, _y1) = (clipX, clipY, clipX + clipW, clipY + clipH);
        (_ox, _oy, _sx, _sy) = (originX, originY, scaleX, scaleY);
    }

    /// <summary>Size of one pixel in canvas units.</summary>
    public double PixelSize => 1 / Math.Abs(_sx);

    public (double X, double Y) ToUnits(double px, double py) => ((px - _ox) / _sx, (py - _oy) / _sy);

    public void Fill(Shape shape, Rgba colour) => Fill(shape, (_, _) => colour);

    /// <summary>Fills the shape with exact-ish pixel coverage derived from the distance.</summary>
    public void Fill(Shape shape, Paint paint)
    {
        double ps = PixelSize;
        Each((x, y, u, v) =>
        {
            double cov = Math.Clamp(0.5 - shape(u, v) / ps, 0, 1);
            if (cov > 0)
                Target.Blend(x, y, paint(u, v), cov);
        });
    }

    /// <summary>Fills with a soft edge of the given width (in units): shadows, glows, highlights.</summary>
    public void FillSoft(Shape shape, Rgba colour, double softness) => FillSoft(shape, (_, _) => colour, softness);

    public void FillSoft(Shape shape, Paint paint, double softness)
    {
        double w = Math.Max(softness, PixelSize);
        Each((x, y, u, v) =>
        {
            double cov = 1 - SmoothStep(-w, w, shape(u, v));
            if (cov > 0)
                Target.Blend(x, y, paint(u, v), cov);
        });
    }

    /// <summary>Replaces every pixel in the clip with paint (coverage 1).</summary>
    public void Flood(Paint paint) => Each((x, y, u, v) => Target.Set(x, y, paint(u, v)));

    public static double SmoothStep(double e0, double e1, double x)
    {
        double t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    private void Each(Action<int, int, double, double> f) =>
        Parallel.For(_y0, _y1, y =>
        {
            for (int x = _x0; x < _x1; x++)
            {
                var (u, v) = ToUnits(x + 0.5, y + 0.5);
                f(x, y, u, v);
            }
        });
}
