/*
 * Checks Camera's mapping between world and window by projecting points whose place on the screen
 * can be worked out by hand. Window coordinates start at the lower left, so a larger y is higher
 * up. Most tests run with and without Orthographic, because both projections must agree on
 * directions, lens shift and the way back to the world.
 */
using System.Numerics;
using Tumble.Engine;

namespace Tumble.Engine.Tests.Core;

public class CameraTests
{
    private static Camera PlayCamera(World world, bool orthographic = false)
    {
        // Above the floor on the +x, -z side, looking at the origin, so the origin must land in
        // the middle of the window.
        var offset = new Vector3(10, 9, -10);
        var go = new GameObject(world, "cam");
        go.Transform.Position = offset;
        go.Transform.Rotation = Rotations.LookRotation(-offset, Vector3.UnitY);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        return cam;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FromThePlayCameraPlusXIsLowerRightAndPlusZUpperRight(bool orthographic)
    {
        var world = new World();
        var cam = PlayCamera(world, orthographic);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(world.Screen.Width / 2f, centre.X, 2);
        Assert.Equal(world.Screen.Height / 2f, centre.Y, 2);

        var x = cam.WorldToScreenPoint(Vector3.UnitX);
        var z = cam.WorldToScreenPoint(Vector3.UnitZ);
        // Moving along +x comes nearer to the camera and +z goes away from it, and both lead to
        // the right; hence one is lower and the other higher.
        Assert.True(x.X > centre.X && x.Y < centre.Y, $"+x at {x}");
        Assert.True(z.X > centre.X && z.Y > centre.Y, $"+z at {z}");
    }

    /// <summary>35° up and down, at least 27° across: narrow windows widen the view, wide ones keep the 35°.</summary>
    [Theory]
    [InlineData(540, 960, true)]
    [InlineData(540, 1200, true)]
    [InlineData(960, 960, false)]
    [InlineData(1280, 720, false)]
    public void ANarrowWindowWidensTheViewToKeepTheMinimumAcross(int width, int height, bool narrow)
    {
        var world = new World();
        world.Screen.Width = width;
        world.Screen.Height = height;
        var cam = new GameObject(world, "cam").AddComponent<Camera>();
        cam.FieldOfView = 35f;
        cam.MinHorizontalFieldOfView = 27f;

        // The camera stands at the origin looking along +z. At depth 10 these points lie on the
        // edges of the two angles, half of 27° to the side and half of 35° up.
        float side = cam.WorldToScreenPoint(new Vector3(10f * MathF.Tan(13.5f * MathF.PI / 180f), 0f, 10f)).X;
        float top = cam.WorldToScreenPoint(new Vector3(0f, 10f * MathF.Tan(17.5f * MathF.PI / 180f), 10f)).Y;

        // Both angles fit in the window, and the one that binds reaches its edge.
        Assert.True(side <= width + 0.01f, $"less than 27° across: its edge at x {side}");
        Assert.True(top <= height + 0.01f, $"less than 35° up and down: its edge at y {top}");
        // The two angles balance at a width of about 0.76 of the height (tan 13.5° / tan 17.5°).
        // At 540 × 960 the ratio is 0.56, so the width binds; at 960 × 960 it is 1, so the height
        // does.
        Assert.Equal(narrow ? width : height, narrow ? side : top, 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALensShiftMovesThePictureByHalvesOfTheWindow(bool orthographic)
    {
        var world = new World();
        var cam = PlayCamera(world, orthographic);
        var before = cam.WorldToScreenPoint(new Vector3(1, 0, 2));
        cam.LensShift = new Vector2(0.5f, -0.25f);
        var after = cam.WorldToScreenPoint(new Vector3(1, 0, 2));
        // A shift of 1 is half a window, so 0.5 moves the point by a quarter of the width and
        // -0.25 lowers it by an eighth of the height.
        Assert.Equal(before.X + world.Screen.Width / 4f, after.X, 2);
        Assert.Equal(before.Y - world.Screen.Height / 8f, after.Y, 2);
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
        // An uneven shift in a window that is not square would expose swapped axes or a shift that
        // is not undone.
        cam.LensShift = new Vector2(0.3f, -0.2f);
        var p = new Vector3(1.5f, 0.25f, -2f);
        var s = cam.WorldToScreenPoint(p);
        // The projected point has to carry its depth as well, since a place on the screen alone
        // stands for a whole line of world points.
        var back = cam.ScreenToWorldPoint(s);
        Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} -> {s} -> {back}");
    }
}
