using System.Numerics;
using Tumble.Engine;
using Tumble.Rules;
using Tumble.Stage;

namespace Tumble.Game.Motion;

/// <summary>
/// Keeps the die model's rest pose and turns the model a quarter turn per cell travelled; the
/// orientation is never simulated. Faces: 1 on +Y, 6 on −Y, 4 on +X, 3 on −X, 5 on +Z, 2 on −Z.
/// Sits on the die model, a child of the die root that carries the <see cref="ControlCube"/>.
/// </summary>
public sealed class RotateCube : Component
{
    /// <summary>World direction of the model's +Y in the rest pose.</summary>
    public Vector3 PoseUp = Vector3.UnitY;
    /// <summary>World direction of the model's +Z in the rest pose.</summary>
    public Vector3 PoseForward = Vector3.UnitZ;
    /// <summary>Die root position at which the rest pose was taken.</summary>
    public Vector3 PosePosition = Vector3.Zero;
    public ControlCube? controler;
    /// <summary>The model has been snapped since the last roll.</summary>
    public bool stoped;
    /// <summary>[up − 1, front − 1, 0] is PoseUp and [.., .., 1] PoseForward of the pose with that upper and front face.</summary>
    public readonly Vector3[,,] posUp = BuildPoseTable();

    protected override void Start() => controler = GetComponentInParent<ControlCube>();

    /// <summary>Places the die root on the cell and the model with face <paramref name="up"/> on top and
    /// <paramref name="forward"/> toward −Z; an impossible pair changes nothing.</summary>
    public void SetRotate(int up, int forward, iVector2 sp)
    {
        if (DiePose.FromFaces(up, forward) < 0) return;
        PoseUp = posUp[up - 1, forward - 1, 0];
        PoseForward = posUp[up - 1, forward - 1, 1];
        var p = new Vector3(sp.x, 0, sp.y);
        controler = GetComponentInParent<ControlCube>();
        if (controler != null) controler.Transform.Position = p;
        PosePosition = p;
        Transform.Rotation = Rotations.LookRotation(PoseForward, PoseUp);
    }

    /// <summary>The model's rotation after travelling <paramref name="d"/> (in cells) from the rest pose: the top of
    /// the die turns toward the direction of travel, a quarter turn per cell.</summary>
    public static Quaternion Turned(Vector3 poseForward, Vector3 poseUp, Vector3 d)
    {
        var rest = Rotations.LookRotation(poseForward, poseUp);
        // As a turn about a world axis: the turn after the rest pose.
        var turn = d.Z != 0 ? Turn(Vector3.UnitX, 90 * d.Z) : Turn(Vector3.UnitZ, -90 * d.X);
        return turn * rest;
    }

    private static Quaternion Turn(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);

    /// <summary>Each component rounded to the nearest whole number, ties to even.</summary>
    internal static Vector3 StepVector(Vector3 v) => Rotations.Round(v);

    // After all updates, so the pose follows the position the roll controller left this frame.
    protected override void LateUpdate()
    {
        if (controler == null) return;
        bool resting = controler.moveMode == EMoveMode.eStop;
        if (stoped && resting) return;
        stoped = false;

        var rootPosition = controler.Transform.Position;
        Transform.Rotation = Turned(PoseForward, PoseUp, rootPosition - PosePosition);
        if (!resting) return;

        // Rounding makes every rest pose one of exact axis vectors.
        PoseUp = StepVector(Transform.Up);
        PoseForward = StepVector(Transform.Forward);
        PosePosition = rootPosition;
        Transform.Rotation = Rotations.LookRotation(PoseForward, PoseUp);
        stoped = true;
    }

    /// <summary>[up − 1, front − 1, 0] is the rest pose's up and [.., .., 1] its forward, from the rules' poses; default where the pair is impossible.</summary>
    public static Vector3[,,] BuildPoseTable()
    {
        var table = new Vector3[6, 6, 2];
        for (int pose = 0; pose < DiePose.Count; pose++)
        {
            var (up, forward) = DiePose.Axes(pose);
            int u = DiePose.Upper(pose) - 1, f = DiePose.Front(pose) - 1;
            table[u, f, 0] = new Vector3(up.X, up.Y, up.Z);
            table[u, f, 1] = new Vector3(forward.X, forward.Y, forward.Z);
        }
        return table;
    }
}
