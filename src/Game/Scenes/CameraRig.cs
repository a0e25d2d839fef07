using Tumble.Engine;
using Tumble.Game.Dice;

namespace Tumble.Game.Scenes;

/// <summary>The play camera, following the die and looking down at it from the side of +x and −z.</summary>
public static class CameraRig
{
    public const string Name = "Main Camera";
    public const float FieldOfView = 35f;
    private static readonly Color Sky = Color.FromHex(0x9FD8D6);

    public static GameObject Build(World world, GameObject die)
    {
        var rig = new GameObject(world, Name);
        var camera = rig.AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        camera.Background = Sky;
        DieRig.Follow(rig, die);
        return rig;
    }
}
