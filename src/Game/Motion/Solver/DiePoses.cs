using System.Numerics;
using Tumble.Engine;

namespace Tumble.Game.Motion.Solver;

/// <summary>
/// The die's 24 rest poses, the pose after a roll of so many cells in each direction and the face on
/// top of each, all from the orientation component's own turn, snap and face reading.
/// </summary>
internal sealed class DiePoses
{
    public const int Count = 24;
    /// <summary>More cells than any roll enters.</summary>
    public const int MaxCells = 16;

    private readonly Vector3[] _up = new Vector3[Count];
    private readonly Vector3[] _forward = new Vector3[Count];
    private readonly int[] _upper = new int[Count];
    private readonly int[] _front = new int[Count];
    private readonly int[] _face = new int[Count];
    private readonly int[] _after = new int[Count * RollDirections.Count * MaxCells];

    public DiePoses()
    {
        var table = RotateCube.BuildPoseTable();
        int n = 0;
        for (int u = 1; u <= 6; u++)
            for (int f = 1; f <= 6; f++)
            {
                if (u == f || u + f == 7) continue;
                (_upper[n], _front[n]) = (u, f);
                _up[n] = table[u - 1, f - 1, 0];
                _forward[n] = table[u - 1, f - 1, 1];
                _face[n] = Dice.FaceOf(Rotations.LookRotation(_forward[n], _up[n]));
                n++;
            }
        for (int pose = 0; pose < Count; pose++)
            for (int d = 0; d < RollDirections.Count; d++)
                for (int cells = 0; cells < MaxCells; cells++)
                {
                    var turned = RotateCube.Turned(_forward[pose], _up[pose], ((RollDirection)d).Vector() * cells);
                    var up = RotateCube.StepVector(Vector3.Transform(Vector3.UnitY, turned));
                    var forward = RotateCube.StepVector(Vector3.Transform(Vector3.UnitZ, turned));
                    _after[(pose * RollDirections.Count + d) * MaxCells + cells] = IndexOf(up, forward);
                }
    }

    /// <summary>The pose with this upper and front face (toward −z), as a stage header names it.</summary>
    public int Of(int upper, int front)
    {
        for (int i = 0; i < Count; i++)
            if (_upper[i] == upper && _front[i] == front) return i;
        throw new ArgumentException($"the faces {upper} and {front} are no pose");
    }

    public int Face(int pose) => _face[pose];

    public int After(int pose, RollDirection direction, int cells) =>
        _after[(pose * RollDirections.Count + (int)direction) * MaxCells + cells];

    private int IndexOf(Vector3 up, Vector3 forward)
    {
        for (int i = 0; i < Count; i++)
            if (_up[i] == up && _forward[i] == forward) return i;
        throw new InvalidOperationException($"a roll left the die in no clean pose ({up}, {forward})");
    }
}
