using Tumble.Engine;
using Tumble.Game.Motion;

namespace Tumble.Game.Motion;

/// <summary>
/// The play camera, following the die and looking down at it from the side of +x and −z; its
/// projection frames the board (<see cref="CameraFit"/>).
/// </summary>
public static class CameraRig
{
    public const string Name = "Main Camera";
    private static readonly Color Sky = Color.FromHex(0x9FD8D6);

    public static CameraFit Build(World world, GameObject die, IStageFlow stage)
    {
        var rig = new GameObject(world, Name);
        var camera = rig.AddComponent<Camera>();
        camera.Background = Sky;
        DieRig.Follow(rig, die);
        var fit = rig.AddComponent<CameraFit>();
        fit.stage = stage;
        return fit;
    }
}
