using System.Globalization;

namespace Tumble.ContentGen;

/// <summary>Straight (non-premultiplied) colour with channels in 0..1.</summary>
public readonly record struct Rgba(double R, double G, double B, double A = 1.0)
{
    public static readonly Rgba Transparent = new(0, 0, 0, 0);
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Rgba Hex(string hex)
    {
        string h = hex.TrimStart('#');
        double C(int i) => int.Parse(h.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255.0;
        return new Rgba(C(0), C(2), C(4), h.Length >= 8 ? C(6) : 1.0);
    }

    public static Rgba Lerp(Rgba a, Rgba b, double t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public Rgba WithAlpha(double a) => this with { A = a };

    /// <summary>Multiplies the colour channels (t &lt; 1 darkens), leaving alpha.</summary>
    public Rgba Shade(double t) => new(Math.Clamp(R * t, 0, 1), Math.Clamp(G * t, 0, 1), Math.Clamp(B * t, 0, 1), A);

    /// <summary>Moves the colour toward white by t.</summary>
    public Rgba Tint(double t) => new(R + (1 - R) * t, G + (1 - G) * t, B + (1 - B) * t, A);

    /// <summary>Perceived brightness, used to pick contrasting colours.</summary>
    public double Luma => 0.299 * R + 0.587 * G + 0.114 * B;
}
