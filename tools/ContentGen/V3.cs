/*
 * Immutable vector arithmetic for mesh building: each operator and helper returns a new value, so
 * operands are never altered. Abs, Max, Sign and Mul treat each axis separately, while Dot and
 * Length reduce to one number.
 */
namespace Tumble.ContentGen;

/// <summary>Double-precision 3D vector; meshes are built in double and rounded only when written.</summary>
public readonly record struct V3(double X, double Y, double Z)
{
    public static readonly V3 UnitX = new(1, 0, 0);
    public static readonly V3 UnitY = new(0, 1, 0);
    public static readonly V3 UnitZ = new(0, 0, 1);

    public static V3 operator +(V3 a, V3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static V3 operator -(V3 a, V3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static V3 operator -(V3 a) => new(-a.X, -a.Y, -a.Z);
    public static V3 operator *(V3 a, double s) => new(a.X * s, a.Y * s, a.Z * s);
    public static V3 operator *(double s, V3 a) => a * s;
    public static V3 operator /(V3 a, double s) => new(a.X / s, a.Y / s, a.Z / s);

    public static double Dot(V3 a, V3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    /// <summary>
    /// Order matters: Cross(UnitX, UnitY) gives UnitZ, and swapping the operands flips the sign.
    /// </summary>
    public static V3 Cross(V3 a, V3 b) => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    public double Length => Math.Sqrt(X * X + Y * Y + Z * Z);

    /// <summary>
    /// A zero vector comes back unchanged instead of being divided into NaN, so the result is not
    /// guaranteed to have length 1.
    /// </summary>
    public V3 Normalized()
    {
        double l = Length;
        return l > 0 ? this / l : this;
    }

    public static V3 Abs(V3 a) => new(Math.Abs(a.X), Math.Abs(a.Y), Math.Abs(a.Z));

    public static V3 Max(V3 a, double m) => new(Math.Max(a.X, m), Math.Max(a.Y, m), Math.Max(a.Z, m));

    /// <summary>
    /// A zero component gives 0, not 1, so multiplying by the result wipes out that axis.
    /// </summary>
    public static V3 Sign(V3 a) => new(Math.Sign(a.X), Math.Sign(a.Y), Math.Sign(a.Z));

    public static V3 Mul(V3 a, V3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);
}
