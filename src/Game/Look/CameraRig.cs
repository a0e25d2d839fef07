using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Look;
using Tumble.Game.Motion;

namespace Tumble.Game.Look;

/// <summary>The play camera, following the die and looking down at it from the side of +x and −z.</summary>
public static class CameraRig
{
    public const string Name = "Main Camera";
    /// <summary>Up and down, as seen in a wide window (fullscreen on a landscape screen).</summary>
    public const float FieldOfView = 35f;
    /// <summary>Across, kept however narrow the window: the shipped boards fit across the portrait window (46° up and down there).</summary>
    public const float MinHorizontalFieldOfView = 27f;
    /// <summary>
    /// Where the camera aims, from the die: a little up the screen, so the die sits in the middle of
    /// the room between the HUD at the top and the picker at the bottom rather than the window's.
    /// </summary>
    public static readonly Vector3 AimFromDie = new(-1.5f, 0f, 1.5f);
    private static readonly Color Sky = Color.FromHex(0x9FD8D6);

    public static GameObject Build(World world, GameObject die)
    {
        var rig = new GameObject(world, Name);
        var camera = rig.AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        camera.MinHorizontalFieldOfView = MinHorizontalFieldOfView;
        camera.Background = Sky;
        DieRig.Follow(rig, die, AimFromDie);
        return rig;
    }
}
