using System.Numerics;

namespace Tumble.Rules;

/// <summary>The four board directions a flick can roll the die.</summary>
public enum RollDirection
{
    PlusX = 0,
    MinusX = 1,
    PlusZ = 2,
    MinusZ = 3,
}

public static class RollDirections
{
    public const int Count = 4;

    /// <summary>The roll's unit direction in the world.</summary>
    public static Vector3 Vector(this RollDirection d) => d switch
    {
        RollDirection.PlusX => Vector3.UnitX,
        RollDirection.MinusX => -Vector3.UnitX,
        RollDirection.PlusZ => Vector3.UnitZ,
        _ => -Vector3.UnitZ,
    };

    /// <summary>The grid step: x the column, y the row (world z).</summary>
    public static (int X, int Y) Step(this RollDirection d) => d switch
    {
        RollDirection.PlusX => (1, 0),
        RollDirection.MinusX => (-1, 0),
        RollDirection.PlusZ => (0, 1),
        _ => (0, -1),
    };

    /// <summary>The direction of a unit world vector along a board axis; false for any other vector.</summary>
    public static bool TryFrom(Vector3 v, out RollDirection direction)
    {
        direction = default;
        if (v == Vector3.UnitX) direction = RollDirection.PlusX;
        else if (v == -Vector3.UnitX) direction = RollDirection.MinusX;
        else if (v == Vector3.UnitZ) direction = RollDirection.PlusZ;
        else if (v == -Vector3.UnitZ) direction = RollDirection.MinusZ;
        else return false;
        return true;
    }

    /// <summary>The direction of a one-cell grid step; false for any other step.</summary>
    public static bool TryFromStep(int dx, int dy, out RollDirection direction)
    {
        direction = (dx, dy) switch
        {
            (1, 0) => RollDirection.PlusX,
            (-1, 0) => RollDirection.MinusX,
            (0, 1) => RollDirection.PlusZ,
            (0, -1) => RollDirection.MinusZ,
            _ => (RollDirection)(-1),
        };
        return (int)direction >= 0;
    }

    public static bool IsNegative(this RollDirection d) => d is RollDirection.MinusX or RollDirection.MinusZ;

    public static string Name(this RollDirection d) => d switch
    {
        RollDirection.PlusX => "+x",
        RollDirection.MinusX => "-x",
        RollDirection.PlusZ => "+z",
        _ => "-z",
    };
}
