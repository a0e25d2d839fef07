namespace Tumble.Rules;

/// <summary>
/// The die's 24 rest poses as numbers 0 to 23, with the face on top, the face toward −z and the pose
/// after a roll of one cell in each direction, all in whole numbers. Faces: 1 on the model's +Y, 6 on −Y,
/// 4 on +X, 3 on −X, 5 on +Z, 2 on −Z. A pose is the pair of world axes that the model's +Y and +Z point
/// along; its +X is then +Y × +Z.
/// </summary>
public static class DiePose
{
    public const int Count = 24;

    // World axes: 0 +X, 1 −X, 2 +Y, 3 −Y, 4 +Z, 5 −Z.
    private const int PX = 0, NX = 1, PY = 2, NY = 3, PZ = 4, NZ = 5;

    private static readonly int[] UpAxis = new int[Count];
    private static readonly int[] ForwardAxis = new int[Count];
    private static readonly int[] UpperFace = new int[Count];
    private static readonly int[] FrontFace = new int[Count];
    private static readonly int[] ByFaces = new int[7 * 7];
    private static readonly int[] Rolled = new int[Count * RollDirections.Count];

    static DiePose()
    {
        Array.Fill(ByFaces, -1);
        int n = 0;
        for (int up = 0; up < 6; up++)
            for (int forward = 0; forward < 6; forward++)
            {
                if (up / 2 == forward / 2) continue;
                (UpAxis[n], ForwardAxis[n]) = (up, forward);
                UpperFace[n] = FaceAlong(up, forward, PY);
                FrontFace[n] = FaceAlong(up, forward, NZ);
                ByFaces[UpperFace[n] * 7 + FrontFace[n]] = n;
                n++;
            }
        for (int pose = 0; pose < Count; pose++)
            for (int d = 0; d < RollDirections.Count; d++)
                Rolled[pose * RollDirections.Count + d] =
                    Of(Turn(UpAxis[pose], (RollDirection)d), Turn(ForwardAxis[pose], (RollDirection)d));
    }

    /// <summary>The face on top in the pose.</summary>
    public static int Upper(int pose) => UpperFace[pose];

    /// <summary>The face toward −z in the pose.</summary>
    public static int Front(int pose) => FrontFace[pose];

    /// <summary>The pose with this upper and front face, as a stage header names it; −1 when the pair is no pose.</summary>
    public static int FromFaces(int upper, int front) =>
        upper is >= 1 and <= 6 && front is >= 1 and <= 6 ? ByFaces[upper * 7 + front] : -1;

    /// <summary>The pose after rolling one cell in the direction: the top turns toward the direction of travel.</summary>
    public static int Roll(int pose, RollDirection direction) => Rolled[pose * RollDirections.Count + (int)direction];

    /// <summary>The pose after rolling <paramref name="cells"/> cells in one direction (four turns come full circle).</summary>
    public static int Roll(int pose, RollDirection direction, int cells)
    {
        for (int i = cells & 3; i > 0; i--) pose = Roll(pose, direction);
        return pose;
    }

    /// <summary>The world axes (as unit steps x, y, z) that the model's +Y and +Z point along in the pose.</summary>
    public static ((int X, int Y, int Z) Up, (int X, int Y, int Z) Forward) Axes(int pose) =>
        (Unit(UpAxis[pose]), Unit(ForwardAxis[pose]));

    private static int Of(int up, int forward)
    {
        for (int i = 0; i < Count; i++)
            if (UpAxis[i] == up && ForwardAxis[i] == forward) return i;
        throw new InvalidOperationException("a turn left the die in no pose");
    }

    /// <summary>The face that looks along world axis <paramref name="axis"/> when the model's +Y and +Z point along up and forward.</summary>
    private static int FaceAlong(int up, int forward, int axis)
    {
        int right = Cross(up, forward);
        if (up == axis) return 1;
        if (up == Opposite(axis)) return 6;
        if (right == axis) return 4;
        if (right == Opposite(axis)) return 3;
        if (forward == axis) return 5;
        return 2;
    }

    private static int Opposite(int axis) => axis ^ 1;

    private static (int X, int Y, int Z) Unit(int axis)
    {
        int sign = (axis & 1) == 0 ? 1 : -1;
        return (axis / 2) switch
        {
            0 => (sign, 0, 0),
            1 => (0, sign, 0),
            _ => (0, 0, sign),
        };
    }

    private static int AxisOf((int X, int Y, int Z) v) => v switch
    {
        (1, 0, 0) => PX,
        (-1, 0, 0) => NX,
        (0, 1, 0) => PY,
        (0, -1, 0) => NY,
        (0, 0, 1) => PZ,
        _ => NZ,
    };

    private static int Cross(int a, int b)
    {
        var (u, v) = (Unit(a), Unit(b));
        return AxisOf((u.Y * v.Z - u.Z * v.Y, u.Z * v.X - u.X * v.Z, u.X * v.Y - u.Y * v.X));
    }

    /// <summary>
    /// A world axis after a quarter turn of a roll: toward +x the top goes to +x ((x, y, z) → (y, −x, z)),
    /// toward +z the top goes to +z ((x, y, z) → (x, −z, y)), and the reverse turns for −x and −z.
    /// </summary>
    private static int Turn(int axis, RollDirection direction)
    {
        var (x, y, z) = Unit(axis);
        return AxisOf(direction switch
        {
            RollDirection.PlusX => (y, -x, z),
            RollDirection.MinusX => (-y, x, z),
            RollDirection.PlusZ => (x, -z, y),
            _ => (x, z, -y),
        });
    }
}
