using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Look;

namespace Tumble.Game.Look;

/// <summary>The scene's sun: warm light from high up on the viewer's left, soft blue-grey fill.</summary>
public static class LightRig
{
    public const string Name = "Directional Light";
    // Travels down and away from the viewer, so the faces the camera sees are the lit ones.
    private static readonly Vector3 Direction = new(0.35f, -1f, 0.75f);

    public static GameObject Build(World world)
    {
        var sun = new GameObject(world, Name);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = Color.FromHex(0xFFF3E0);
        light.Intensity = 1f;
        light.Ambient = Color.FromHex(0x6E7A8E);
        sun.Transform.Rotation = Rotations.LookRotation(Direction, Vector3.UnitY);
        return sun;
    }
}
