/*
 * Checks how a canvas scales to its window and how anchors, pivot, scale and rotation turn into
 * screen rects. The Layouts table builds one element per case, and its theory compares both the
 * ScreenRect and the centre of the resulting draw. Two more tests cover drawing and hitting a
 * turned image and one scaled to zero. Apart from the canvas theory and the zero-scale test, the
 * window is 960 × 960, so screen numbers are half the reference pixels.
 */
using System.Numerics;
using Tumble.Engine;

namespace Tumble.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// The scale is the smaller of width / 1080 and height / 1920, and the canvas size is the
    /// window divided by it. For 960 × 960 that is min(0.89, 0.5) = 0.5, giving 1920 × 1920.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f, 1080, 1920)]
    [InlineData(540, 960, 0.5f, 1080, 1920)]
    [InlineData(960, 960, 0.5f, 1920, 1920)] // square window: the height limits, the width grows
    [InlineData(540, 1920, 0.5f, 1080, 3840)] // narrow window: the width limits, the height grows
    public void CanvasFitsTheReferenceResolutionInsideAnyWindow(int width, int height, float scale, float refWidth, float refHeight)
    {
        var ui = new UiFixture(width, height);
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(refWidth, refHeight), ui.Canvas.Size);
    }

    /// <summary>
    /// Elements are built in reference pixels and expected in screen pixels. In the first case the
    /// centre is (1060, 1010), so the 200 × 100 element starts at (960, 960), which halves to (480,
    /// 480).
    /// </summary>
    public static TheoryData<string, Func<UiFixture, RectTransform>, ScreenRect> Layouts => new()
    {
        // 960 × 960 window: scale 0.5, canvas 1920 × 1920 reference pixels.
        { "centred", ui => ui.Element("e", new Vector2(100, 50), new Vector2(200, 100)), new ScreenRect(480, 480, 100, 50) },
        {
            "stretched with margins", ui =>
            {
                var e = ui.Element("e", Vector2.Zero, Vector2.Zero);
                // An off-centre pivot must not affect the margins: x 100..1620 and y 400..1720
                // halve to (50, 200) with size 760 × 660.
                e.Pivot = new Vector2(0.25f, 0.75f);
                e.Stretch(left: 100, top: 200, right: 300, bottom: 400);
                return e;
            },
            new ScreenRect(50, 200, 760, 660)
        },
        {
            "pinned to the top right", ui =>
            {
                var e = ui.Element("e", Vector2.Zero, Vector2.Zero);
                // SetAnchor uses the corner as the pivot too: the element's upper right is at
                // (1900, 1880), so it starts at (1700, 1780), halved to (850, 890).
                e.SetAnchor(Vector2.One, new Vector2(-20, -40), new Vector2(200, 100));
                return e;
            },
            new ScreenRect(850, 890, 100, 50)
        },
        {
            "inside a parent", ui =>
            {
                var parent = ui.Element("p", Vector2.Zero, Vector2.Zero);
                // The parent covers 100..500 both ways, so its centred child covers 250..350,
                // halved to 125..175.
                parent.SetAnchor(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 400));
                return ui.Element("e", Vector2.Zero, new Vector2(100, 100), parent);
            },
            new ScreenRect(125, 125, 50, 50)
        },
        {
            "scaled about a corner pivot", ui =>
            {
                var e = ui.Element("e", Vector2.Zero, new Vector2(200, 200));
                // The upper-right corner stays at the canvas centre, 960, while the size shrinks
                // to 100: 860..960 halves to 430..480.
                e.Pivot = Vector2.One;
                e.Transform.LocalScale = new Vector3(0.5f);
                return e;
            },
            new ScreenRect(430, 430, 50, 50)
        },
        {
            "turned a quarter about a corner pivot", ui =>
            {
                var e = ui.Element("e", Vector2.Zero, new Vector2(200, 100));
                e.Pivot = Vector2.Zero;
                // The turn is counter-clockwise about the lower-left corner at (960, 960), so the
                // element ends up to the left of it and above: x 860..960, y 960..1160.
                e.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
                return e;
            },
            new ScreenRect(430, 480, 50, 100)
        },
    };

    [Theory]
    [MemberData(nameof(Layouts), DisableDiscoveryEnumeration = true)]
    public void ScreenRectFollowsAnchorsPivotScaleAndTurn(string name, Func<UiFixture, RectTransform> build, ScreenRect expected)
    {
        var ui = new UiFixture(960, 960);
        var rect = build(ui);
        // Without a graphic there would be no draw to compare below.
        rect.GameObject.AddComponent<Image>();

        RectAssert.Near(expected, rect.ScreenRect, name);
        var draw = Assert.Single(ui.Draws());
        // The backend turns the draw rect about its centre, so the centres must agree.
        Assert.True(Vector2.Distance(expected.Center, draw.Rect.Center) < 0.01f, name);
    }

    [Fact]
    public void TurnedImageDrawsItsUnturnedRectAboutTheSameCentreAndIsHitWhereItIsShown()
    {
        var ui = new UiFixture(960, 960);
        var image = ui.Image("spinner", Vector2.Zero, new Vector2(400, 100));
        image.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

        var draw = Assert.Single(ui.Draws());
        // The draw keeps the unturned 200 × 50 rect and carries the turn separately. What is shown
        // covers x 455..505, y 380..580.
        RectAssert.Near(new ScreenRect(380, 455, 200, 50), draw.Rect);
        Assert.Equal(90f, draw.RotationDegrees, 3);
        Assert.Equal(new[] { "spinner" }, ui.HitNames(new Vector2(480, 570)));
        // This point is inside the unturned rect but outside the turned one, so a hit test that
        // ignored the rotation would fail here.
        Assert.Empty(ui.HitNames(new Vector2(570, 480)));
    }

    [Fact]
    public void ZeroScaleDrawsNothingAndIsNotHit()
    {
        var ui = new UiFixture();
        var image = ui.Image("panel", Vector2.Zero, new Vector2(400, 400));
        image.Transform.LocalScale = Vector3.Zero;

        Assert.Empty(ui.Draws());
        // The point is the image's own centre, where a rect shrunk to nothing could most easily
        // still be hit.
        Assert.Empty(ui.HitNames(ui.ScreenPoint(Vector2.Zero)));
    }
}
