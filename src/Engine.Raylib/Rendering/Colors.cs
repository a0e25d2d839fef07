using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Tumble.Engine.Raylib;

internal static class Colors
{
    public static RlColor ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>The colour's RGB taken from display (gamma 2.2) to linear light, times a factor.</summary>
    public static Vector3 ToLinear(Color c, float factor = 1f) =>
        new Vector3(MathF.Pow(Math.Clamp(c.R, 0f, 1f), 2.2f), MathF.Pow(Math.Clamp(c.G, 0f, 1f), 2.2f), MathF.Pow(Math.Clamp(c.B, 0f, 1f), 2.2f)) * factor;

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
