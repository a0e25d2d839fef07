using System.Numerics;

namespace Tumble.Game.Motion.Solver;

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

    /// <summary>The roll controller's unit direction.</summary>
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

    public static bool IsNegative(this RollDirection d) => d is RollDirection.MinusX or RollDirection.MinusZ;

    public static string Name(this RollDirection d) => d switch
    {
        RollDirection.PlusX => "+x",
        RollDirection.MinusX => "-x",
        RollDirection.PlusZ => "+z",
        _ => "-z",
    };
}
