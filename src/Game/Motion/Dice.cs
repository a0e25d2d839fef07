using System.Numerics;
using Tumble.Engine;

namespace Tumble.Game.Motion;

/// <summary>Reads the upper face of the die model it sits on.</summary>
public sealed class Dice : Component
{
    // A tilt of up to about 25.8 degrees still reads as that face.
    private const float Clear = 0.9f;

    /// <summary>The face that looks up, 1 to 6, or 7 when none does clearly.</summary>
    public int GetDiceMe() => FaceOf(Transform.Rotation);

    /// <summary>The face that looks up when the model has this world rotation.</summary>
    public static int FaceOf(Quaternion rotation)
    {
        // Dot products with world up are the axes' Y components.
        float a = Vector3.Transform(Vector3.UnitY, rotation).Y;
        if (a > Clear) return 1;
        if (a < -Clear) return 6;
        float b = Vector3.Transform(Vector3.UnitX, rotation).Y;
        if (b > Clear) return 4;
        if (b < -Clear) return 3;
        float c = Vector3.Transform(Vector3.UnitZ, rotation).Y;
        if (c > Clear) return 5;
        if (c < -Clear) return 2;
        return 7;
    }
}
