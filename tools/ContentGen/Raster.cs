namespace Tumble.ContentGen;

/// <summary>
/// Floating-point RGBA image with premultiplied alpha, so that layered antialiased shapes composite
/// without dark fringes.
/// </summary>
public sealed class Raster
{
    public readonly int Width;
    public readonly int Height;
    private readonly double[] _px; // premultiplied r, g, b, a

    public Raster(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new double[width * height * 4];
    }

    public Rgba Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        double a = _px[i + 3];
        return a <= 0 ? Rgba.Transparent : new Rgba(_px[i] / a, _px[i + 1] / a, _px[i + 2] / a, a);
    }

    public void Set(int x, int y, Rgba c)
    {
        int i = (y * Width + x) * 4;
        _px[i] = c.R * c.A;
        _px[i + 1] = c.G * c.A;
        _px[i + 2] = c.B * c.A;
        _px[i + 3] = c.A;
    }

    /// <summary>Source-over blend of c with the given extra coverage.</summary>
    public void Blend(int x, int y, Rgba c, double coverage)
    {
        double a = c.A * coverage;
        if (a <= 0)
            return;
        int i = (y * Width + x) * 4;
        double k = 1 - a;
        _px[i] = c.R * a + _px[i] * k;
        _px[i + 1] = c.G * a + _px[i + 1] * k;
        _px[i + 2] = c.B * a + _px[i + 2] * k;
        _px[i + 3] = a + _px[i + 3] * k;
    }

    /// <summary>Runs f for every pixel centre in parallel; f must depend only on its arguments.</summary>
    public void ForEach(Action<int, int> f) =>
        Parallel.For(0, Height, y =>
        {
            for (int x = 0; x < Width; x++)
                f(x, y);
        });

    /// <summary>Bilinear sample with clamped edges; u, v in pixels (0,0 = top-left corner).</summary>
    public Rgba Sample(double px, double py)
    {
        double fx = Math.Clamp(px - 0.5, 0, Width - 1);
        double fy = Math.Clamp(py - 0.5, 0, Height - 1);
        int x0 = (int)fx, y0 = (int)fy;
        int x1 = Math.Min(x0 + 1, Width - 1), y1 = Math.Min(y0 + 1, Height - 1);
        double tx = fx - x0, ty = fy - y0;
        Span<double> acc = stackalloc double[4];
        Accumulate(acc, x0, y0, (1 - tx) * (1 - ty));
        Accumulate(acc, x1, y0, tx * (1 - ty));
        Accumulate(acc, x0, y1, (1 - tx) * ty);
        Accumulate(acc, x1, y1, tx * ty);
        return acc[3] <= 0 ? Rgba.Transparent : new Rgba(acc[0] / acc[3], acc[1] / acc[3], acc[2] / acc[3], acc[3]);
    }

    private void Accumulate(Span<double> acc, int x, int y, double w)
    {
        int i = (y * Width + x) * 4;
        for (int c = 0; c < 4; c++)
            acc[c] += _px[i + c] * w;
    }

    /// <summary>8-bit straight RGBA, rounded; fully transparent pixels become 0,0,0,0.</summary>
    public byte[] ToBytes()
    {
        var b = new byte[Width * Height * 4];
        for (int p = 0; p < Width * Height; p++)
        {
            int i = p * 4;
            double a = Math.Clamp(_px[i + 3], 0, 1);
            byte a8 = To8(a);
            if (a8 == 0)
                continue;
            for (int c = 0; c < 3; c++)
                b[i + c] = To8(_px[i + c] / a);
            b[i + 3] = a8;
        }
        return b;
    }

    public byte[] ToPng() => Png.Encode(Width, Height, ToBytes());

    private static byte To8(double v) => (byte)Math.Round(Math.Clamp(v, 0, 1) * 255.0, MidpointRounding.AwayFromZero);
}
