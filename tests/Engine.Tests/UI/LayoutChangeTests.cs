/*
 * Checks that a single change to a settled UI shows up in drawing, hit testing and rect reads.
 * Scene builds a column with two images plus one free image, and the Changes table pairs an action
 * on it with the screen rect that must result. Two theories share that table: one goes through a
 * new draw and a raycast, the other reads ScreenRect straight after the change. The remaining
 * tests cover an unchanged frame, colour and fade changes, and the clip of a moved scroll
 * viewport.
 */
using System.Numerics;
using Tumble.Engine;

namespace Tumble.Engine.Tests.UI;

/// <summary>
/// The UI is laid out only when something changed, so every change must reach the screen: what is
/// drawn, what the pointer hits and what game code reads of a rect mid-frame.
/// </summary>
public class LayoutChangeTests
{
    // 1080 × 1920, scale 1. A column at the lower left, 500 × 1000, holds First (100 × 100) and the
    // probe (200 × 50): the probe covers x 0..200, y 850..900. Free (200 × 100) sits alone at the
    // canvas centre, covering x 440..640, y 910..1010.
    public sealed class Scene
    {
        public readonly UiFixture Ui;
        public readonly VerticalLayoutGroup Column;
        public readonly RectTransform First;
        public readonly Image Probe;
        public readonly Image Free;

        public Scene(UiFixture ui)
        {
            Ui = ui;
            var column = ui.Element("column", Vector2.Zero, Vector2.Zero);
            // Anchor and position are both the lower-left corner, so the column's top edge is at y
            // 1000 and its children are stacked down from there.
            column.SetAnchor(Vector2.Zero, Vector2.Zero, new Vector2(500, 1000));
            Column = column.GameObject.AddComponent<VerticalLayoutGroup>();
            First = ui.Image("first", Vector2.Zero, new Vector2(100, 100), Column).RectTransform;
            Probe = ui.Image("probe", Vector2.Zero, new Vector2(200, 50), Column);
            // The offset of 10 puts the centre at (540, 970), so the rect starts out at y
            // 920..1020. The expected rects for the free element build on this: with the pivot at
            // its lower-left corner it starts at (540, 970).
            Free = ui.Image("free", new Vector2(0, 10), new Vector2(200, 100));
        }

        public RectTransform ColumnRect => Column.RectTransform;

        /// <summary>The image's draw, told apart from the others (all white) by its red, whatever tints it.</summary>
        public UiDraw DrawOf(Image image)
        {
            // The image stays red afterwards, so use DrawOf for one image per Scene; with two red
            // images the search would return whichever is drawn first.
            image.Color = new Color(1, 0, 0);
            // Tints and fades multiply the colour, so green and blue stay 0 and red stays above 0
            // unless a tint removes it. Alpha is left out of the match because the fade test
            // changes it.
            foreach (var draw in Ui.Draws())
                if (draw.Color is { R: > 0, G: 0, B: 0 }) return draw;
            throw new InvalidOperationException($"{image.GameObject.Name} is not drawn");
        }
    }

    /// <summary>
    /// Without First above it, the probe's top edge is the column's: 1000 - 50 = 950.
    /// </summary>
    private static readonly ScreenRect ProbeMoved = new(0, 950, 200, 50);
    /// <summary>
    /// The resting probe (0, 850, 200, 50) with every number halved. Scaling the column about its
    /// lower-left corner, halving the window and doubling the reference resolution all lead here.
    /// </summary>
    private static readonly ScreenRect ProbeAtHalfScale = new(0, 425, 100, 25);

    /// <summary>
    /// Each action makes its change, then returns the image to be measured. Column results count
    /// down from the top edge at 1000: a spacing of 20 gives 1000 - 100 - 20 - 50 = 830, and a top
    /// padding of 30 gives 1000 - 30 - 100 - 50 = 820.
    /// </summary>
    public static TheoryData<string, Func<Scene, Image>, ScreenRect> Changes => new()
    {
        { "the probe resized", s => { s.Probe.RectTransform.SizeDelta = new Vector2(300, 80); return s.Probe; }, new(0, 820, 300, 80) },
        { "the child above it resized", s => { s.First.SizeDelta = new Vector2(100, 200); return s.Probe; }, new(0, 750, 200, 50) },
        { "the column's spacing", s => { s.Column.Spacing = 20; return s.Probe; }, new(0, 830, 200, 50) },
        { "the column's padding", s => { s.Column.Padding = new RectOffset(10, 0, 30, 0); return s.Probe; }, new(10, 820, 200, 50) },
        { "the column's alignment", s => { s.Column.ChildAlignment = TextAlign.UpperRight; return s.Probe; }, new(300, 850, 200, 50) },
        {
            "a child added above it", s =>
            {
                // The new element is 60 high and goes first, so the probe drops by 60, from 850 to
                // 790.
                s.Ui.Element("added", Vector2.Zero, new Vector2(100, 60), s.Column).Transform.SetSiblingIndex(0);
                return s.Probe;
            },
            new(0, 790, 200, 50)
        },
        { "moved to the top of the column", s => { s.Probe.Transform.SetSiblingIndex(0); return s.Probe; }, ProbeMoved },
        { "the child above it hidden", s => { s.First.GameObject.SetActive(false); return s.Probe; }, ProbeMoved },
        { "the child above it destroyed", s => { s.First.GameObject.Destroy(); return s.Probe; }, ProbeMoved },
        { "the column moved", s => { s.ColumnRect.AnchoredPosition = new Vector2(40, 0); return s.Probe; }, new(40, 850, 200, 50) },
        { "the column resized", s => { s.ColumnRect.SizeDelta = new Vector2(500, 800); return s.Probe; }, new(0, 650, 200, 50) },
        { "the column scaled", s => { s.ColumnRect.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1); return s.Probe; }, ProbeAtHalfScale },
        { "the window resized", s => { s.Ui.World.Screen.Width = 540; s.Ui.World.Screen.Height = 960; return s.Probe; }, ProbeAtHalfScale },
        { "the canvas's reference resolution", s => { s.Ui.Canvas.ReferenceResolution = new Vector2(2160, 3840); return s.Probe; }, ProbeAtHalfScale },
        { "a free element's position", s => { s.Free.RectTransform.AnchoredPosition = new Vector2(100, 0); return s.Free; }, new(540, 910, 200, 100) },
        { "a free element's pivot", s => { s.Free.RectTransform.Pivot = Vector2.Zero; return s.Free; }, new(540, 970, 200, 100) },
        { "a free element's anchors", s => { s.Free.RectTransform.AnchorMin = s.Free.RectTransform.AnchorMax = Vector2.Zero; return s.Free; }, new(-100, -40, 200, 100) },
        {
            "a free element turned", s =>
            {
                // A quarter turn about the centre (540, 970) swaps width and height: x 490..590, y
                // 870..1070.
                s.Free.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
                return s.Free;
            },
            new(490, 870, 100, 200)
        },
    };

    [Theory]
    [MemberData(nameof(Changes), DisableDiscoveryEnumeration = true)]
    public void AChangeReachesWhatIsDrawnAndHit(string change, Func<Scene, Image> apply, ScreenRect expected)
    {
        var scene = new Scene(new UiFixture());
        scene.Ui.Host.Step();
        // The result is not needed; the call settles the layout before the change. Without it the
        // first layout would happen after the change and the test would pass even if changes went
        // unnoticed.
        scene.Ui.Draws();

        var image = apply(scene);

        // DrawOf draws anew, so the raycast below runs on a UI already laid out after the change.
        // The next theory covers reading without a draw.
        RectAssert.Near(expected, Bounds(scene.DrawOf(image)), $"{change}: drawn");
        var centre = new Vector2(expected.X + expected.Width / 2, expected.Y + expected.Height / 2);
        Assert.Contains(image.GameObject.Name, scene.Ui.HitNames(centre));
    }

    /// <summary>The screen box a draw covers once turned about its centre.</summary>
    private static ScreenRect Bounds(UiDraw draw)
    {
        float turn = draw.RotationDegrees * MathF.PI / 180f;
        // A turned box w × h spans w·|cos| + h·|sin| across and w·|sin| + h·|cos| up. A 200 × 100
        // draw turned 90 degrees gives 100 × 200; the absolute values make the direction of the
        // turn irrelevant.
        float cos = MathF.Abs(MathF.Cos(turn)), sin = MathF.Abs(MathF.Sin(turn));
        var r = draw.Rect;
        float w = r.Width * cos + r.Height * sin, h = r.Width * sin + r.Height * cos;
        return new ScreenRect(r.Center.X - w / 2, r.Center.Y - h / 2, w, h);
    }

    [Theory]
    [MemberData(nameof(Changes), DisableDiscoveryEnumeration = true)]
    public void RectsReadMidFrameSeeTheChangeAtOnce(string change, Func<Scene, Image> apply, ScreenRect expected)
    {
        var scene = new Scene(new UiFixture());
        scene.Ui.Draws();

        var image = apply(scene);

        // Nothing is stepped or drawn between the change and this read, so ScreenRect itself has
        // to bring the layout up to date.
        RectAssert.Near(expected, image.RectTransform.ScreenRect, $"{change}: read");
    }

    [Fact]
    public void AnUnchangedFrameDrawsTheSameAsTheLast()
    {
        var scene = new Scene(new UiFixture());
        var first = scene.Ui.Draws();
        scene.Ui.Host.Step(3);

        Assert.Equal(first, scene.Ui.Draws());
    }

    [Fact]
    public void FadesAndButtonLooksReachTheDrawnColour()
    {
        var scene = new Scene(new UiFixture());
        var group = scene.ColumnRect.GameObject.AddComponent<CanvasGroup>();
        var button = scene.Probe.GameObject.AddComponent<Button>();
        scene.Ui.Draws();

        group.Alpha = 0.5f;
        Assert.Equal(0.5f, scene.DrawOf(scene.Probe).Color.A, 3);
        button.Interactable = false;
        // The group's fade and the button's disabled tint multiply, so neither may replace the
        // other.
        Assert.Equal(0.5f * button.DisabledColor.A, scene.DrawOf(scene.Probe).Color.A, 3);
        group.BlocksRaycasts = false;
        // The point (100, 875) is the middle of the probe, which would be hit if its parent's
        // group still blocked raycasts.
        Assert.DoesNotContain("probe", scene.Ui.HitNames(new Vector2(100, 875)));
    }

    [Fact]
    public void ScrollClipFollowsItsMovedViewport()
    {
        var ui = new UiFixture();
        var scroll = ui.Element("scroll", Vector2.Zero, new Vector2(600, 800)).GameObject.AddComponent<ScrollRect>();
        var viewport = ui.Element("viewport", Vector2.Zero, new Vector2(400, 400), scroll);
        scroll.Viewport = viewport;
        var content = ui.Image("content", Vector2.Zero, new Vector2(1000, 1000), viewport);
        content.Color = new Color(0, 1, 0);
        ui.Draws();

        // The viewport's centre moves to (640, 960), so the clip must be x 440..840, y 760..1160.
        // The scroll's own 600 × 800 rect stays put and must not be the one used.
        viewport.AnchoredPosition = new Vector2(100, 0);

        var clip = ui.Draws().Find(d => d.Color == content.Color).Clip;
        Assert.NotNull(clip);
        RectAssert.Near(new ScreenRect(440, 760, 400, 400), clip.Value, "clip");
    }
}
