/*
 * Feeds wheel turns to a headless host and checks that turns made before one step add up, 1.5 -
 * 0.5 = 1, and drop to 0 on the next, while the pointer position stays.
 */
using System.Numerics;
using Tumble.Engine;

namespace Tumble.Engine.Tests.Core;

public class InputTests
{
    [Fact]
    public void TheWheelTurnLastsOnlyTheFrameItHappensIn()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        host.Wheel(new Vector2(100, 200), 1.5f);
        host.Wheel(new Vector2(100, 200), -0.5f);
        host.Step();
        Assert.Equal(1f, world.Input.Wheel);
        Assert.Equal(new Vector2(100, 200), world.Input.Position);

        host.Step();
        Assert.Equal(0f, world.Input.Wheel);
        Assert.Equal(new Vector2(100, 200), world.Input.Position);
    }
}
