using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Motion;

namespace Tumble.Game.Tests.Motion;

/// <summary>The flick of a die at rest, driven frame by frame (the stage flow is not in the test).</summary>
public class FlickTests
{
    /// <summary>Presses at <paramref name="from"/>, holds for the given positions (one a frame), releases at <paramref name="to"/>.</summary>
    private static ControlCube Flick(Vector2 from, Vector2[] held, Vector2 to)
    {
        var die = new DieFixture();
        var host = new HeadlessHost(die.World, DieFixture.Dt);
        die.World.Screen.Width = 540;
        host.Down(from);
        for (int i = 0; i < held.Length; i++) host.Move(held[i], i + 1);
        host.Up(to, held.Length + 1);
        for (int i = 0; i < held.Length + 2; i++)
        {
            host.Step();
            die.Cube.Flick();
        }
        return die.Cube;
    }

    private static Vector2[] Line(Vector2 from, Vector2 step, int count) =>
        Enumerable.Range(1, count).Select(i => from + step * i).ToArray();

    [Theory]
    [InlineData(10, 10, 0, 0, 1)]
    [InlineData(10, -10, 1, 0, 0)]
    [InlineData(-10, 10, -1, 0, 0)]
    [InlineData(-10, -10, 0, 0, -1)]
    [InlineData(10, 0, 1, 0, 0)]     // straight right
    [InlineData(0, 10, -1, 0, 0)]    // straight up
    public void EachQuadrantOfTheDragPicksOneBoardDirection(float dx, float dy, float x, float y, float z)
    {
        var start = new Vector2(200, 300);
        var step = new Vector2(dx, dy);
        var cube = Flick(start, Line(start, step, 3), start + step * 4);
        Assert.Equal(EMoveMode.eMove, cube.moveMode);
        Assert.Equal(new Vector3(x, y, z), cube.targetPos);
    }

    [Theory]
    // Queue (110, 120, 130), release at 140: 30 px over 3 queued frames of 1/60 s = 600 px/s; / 540 px.
    [InlineData(10f, 3, 600f / 540f)]
    // Six held frames keep the last five: oldest 120, release at 170: 50 px / 5 frames × 60 = 600 px/s.
    [InlineData(10f, 6, 600f / 540f)]
    // 200 px a frame is 12000 px/s, over 22 screen widths: capped at 5.
    [InlineData(200f, 3, 5f)]
    public void PowerIsTheDragSpeedInScreenWidthsPerSecondCappedAtFive(float stepX, int heldFrames, float power)
    {
        var start = new Vector2(100, 100);
        var step = new Vector2(stepX, 0);
        var cube = Flick(start, Line(start, step, heldFrames), start + step * (heldFrames + 1));
        Assert.Equal(power, cube.power, 3);
        Assert.Empty(cube.touchQueue);
    }

    [Fact]
    public void TwoHeldFramesAreTooFewAndAStillPointerStartsNothing()
    {
        var start = new Vector2(100, 100);
        var tooShort = Flick(start, Line(start, new Vector2(10, 0), 2), start + new Vector2(30, 0));
        Assert.Equal(EMoveMode.eStop, tooShort.moveMode);
        Assert.Equal(2, tooShort.touchQueue.Count);

        var still = Flick(start, [start, start, start], start);
        Assert.Equal(EMoveMode.eStop, still.moveMode);
        Assert.Equal(0, still.power);
    }
}
