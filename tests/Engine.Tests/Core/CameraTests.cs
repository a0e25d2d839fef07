using System.Numerics;
using Tumble.Engine;

namespace Tumble.Engine.Tests.Core;

public class CameraTests
{
    private static Camera PlayCamera(World world, bool orthographic = false)
    {
        var offset = new Vector3(10, 9, -10);
        var go = new GameObject(world, "cam");
        go.Transform.Position = offset;
        go.Transform.Rotation = Rotations.LookRotation(-offset, Vector3.UnitY);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        return cam;
    }

    [Fact]
    public void FromThePlayCameraPlusXIsLowerRightAndPlusZUpperRight()
    {
        var world = new World();
        var cam = PlayCamera(world);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(world.Screen.Width / 2f, centre.X, 2);
        Assert.Equal(world.Screen.Height / 2f, centre.Y, 2);

        var x = cam.WorldToScreenPoint(Vector3.UnitX);
        var z = cam.WorldToScreenPoint(Vector3.UnitZ);
        Assert.True(x.X > centre.X && x.Y < centre.Y, $"+x at {x}");
        Assert.True(z.X > centre.X && z.Y > centre.Y, $"+z at {z}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScreenToWorldUndoesWorldToScreen(bool orthographic)
    {
        var world = new World();
        world.Screen.Width = 800;
        world.Screen.Height = 600;
        var cam = PlayCamera(world, orthographic);
        var p = new Vector3(1.5f, 0.25f, -2f);
        var s = cam.WorldToScreenPoint(p);
        var back = cam.ScreenToWorldPoint(s);
        Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} -> {s} -> {back}");
    }
}
