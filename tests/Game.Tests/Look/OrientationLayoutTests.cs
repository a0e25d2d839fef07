using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Look;

namespace Tumble.Game.Tests.Look;

public sealed class OrientationLayoutTests
{
    // A rect built for a tall window, its wide placement, and the window turned over and back; a move
    // made by something else in between (the banner's room) carries over each way.
    [Fact]
    public void TheWindowsShapePicksThePlacementAndAMoveMadeSinceCarriesOver()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var canvas = UiKit.Canvas(world, "Canvas");
        var rect = UiKit.Rect("Part", canvas.Transform, new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(300, 100)).GetComponent<RectTransform>()!;
        var layout = OrientationLayout.On(canvas);
        layout.Add(rect, Placement.At(Vector2.Zero, new Vector2(20, 0), new Vector2(200, 100), 1.5f));
        var turns = new List<bool>();
        layout.Changed += turns.Add;

        host.Step();
        Assert.Equal((new Vector2(0.5f, 0), new Vector2(0, 10), 1f), (rect.AnchorMin, rect.AnchoredPosition, rect.Transform.LocalScale.X));

        (world.Screen.Width, world.Screen.Height) = (1280, 720);
        host.Step();
        Assert.Equal((Vector2.Zero, new Vector2(20, 0), new Vector2(200, 100), 1.5f), (rect.AnchorMin, rect.AnchoredPosition, rect.SizeDelta, rect.Transform.LocalScale.X));

        rect.AnchoredPosition += new Vector2(0, 50);
        (world.Screen.Width, world.Screen.Height) = (540, 960);
        host.Step(2);
        Assert.Equal((new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(300, 100), 1f), (rect.AnchorMin, rect.AnchoredPosition, rect.SizeDelta, rect.Transform.LocalScale.X));
        Assert.Equal([false, true, false], turns);
    }
}
