/*
 * Checks how the die's model and the camera respond when the die's root moves. Each test sets the
 * root's position on a fresh DieFixture, calls Frame and only then reads heights or positions. One
 * test covers the lift of the model during a step, the other the camera's offset and the side it
 * views from.
 */
using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Motion;

namespace Tumble.Game.Tests.Motion;

public class ModelAndCameraTests
{
    [Theory]
    [InlineData(3f, 4f, 0.707f, 0.5f)]
    [InlineData(3.5f, 4f, 0.707f, 0.707f)]
    [InlineData(3.25f, 4f, 0.707f, 0.6464f)]   // 0.5 + 0.207 × sin(π/4)
    [InlineData(3f, 4.5f, 0.707f, 0.707f)]
    [InlineData(3.5f, 4f, 0.5f, 0.5f)]
    public void TheModelRisesWithTheProgressOfAStep(float x, float z, float radius, float height)
    {
        var die = new DieFixture();
        die.Height.radius = radius;
        die.Root.Transform.Position = new Vector3(x, 0, z);
        die.Frame();
        // The cases fit 0.5 + (radius − 0.5) × sin(π × fraction of the cell travelled), along x or
        // z; radius 0.5 stays flat.
        Assert.Equal(height, die.Model.Transform.LocalPosition.Y, 3);
        Assert.Equal(0, die.Model.Transform.LocalPosition.X);
        Assert.Equal(0, die.Model.Transform.LocalPosition.Z);
    }

    [Fact]
    public void TheCameraKeepsItsOffsetFromTheDieAndSeesPlusZUpperRight()
    {
        var die = new DieFixture();
        var cameraObject = new GameObject(die.World, "Camera");
        var camera = cameraObject.AddComponent<Camera>();
        DieRig.Follow(cameraObject, die.Root);
        die.Root.Transform.Position = new Vector3(2, 0, 5);
        die.Frame();

        // The die at (2, 0, 5) plus the offset (10, 9, −10).
        Assert.Equal(new Vector3(12, 9, -5), cameraObject.Transform.Position);
        var centre = camera.WorldToScreenPoint(die.Root.Transform.Position);
        var plusZ = camera.WorldToScreenPoint(die.Root.Transform.Position + Vector3.UnitZ);
        var plusX = camera.WorldToScreenPoint(die.Root.Transform.Position + Vector3.UnitX);
        Assert.True(plusZ.X > centre.X && plusZ.Y > centre.Y, $"+z at {plusZ}");
        Assert.True(plusX.X > centre.X && plusX.Y < centre.Y, $"+x at {plusX}");
    }
}
