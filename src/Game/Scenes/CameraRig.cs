using System.Numerics;
using Tumble.Engine;

namespace Tumble.Game.Scenes;

/// <summary>The play camera, looking down at the die from the side of +x and −z.</summary>
public static class CameraRig
{
    public const string Name = "Main Camera";
    public static readonly Vector3 Offset = new(10, 9, -10);
    public const float FieldOfView = 32f;
    private static readonly Color Sky = Color.FromHex(0x9FD8D6);

    public static GameObject Build(World world, Transform target)
    {
        var rig = new GameObject(world, Name);
        var camera = rig.AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        camera.Background = Sky;
        rig.Transform.Rotation = Rotations.LookRotation(-Offset, Vector3.UnitY);
        var follow = rig.AddComponent<FollowTarget>();
        follow.target = target;
        follow.offset = Offset;
        return rig;
    }
}

/// <summary>Keeps its object at a fixed offset from a target, after the target has moved.</summary>
public sealed class FollowTarget : Component
{
    public Transform? target;
    public Vector3 offset;

    protected override void LateUpdate()
    {
        if (target != null) Transform.Position = target.Position + offset;
    }
}
