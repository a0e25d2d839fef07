/*
 * Drives a ScrollRect with scripted pointer and wheel input and checks how its content moves.
 * ScrollView builds ten button rows in a fitted column whose AnchoredPosition.Y, exposed as Y, is
 * 0 at the top and 200 at the bottom. The tests run a script, step the host so that motion can
 * play out, then read Y, the click counts or the draws.
 */
using System.Numerics;
using Tumble.Engine;

namespace Tumble.Engine.Tests.UI;

public class ScrollRectTests
{
    // 1080 × 1920, scale 1: the view covers x 240..840, y 560..1360; ten 100-pixel rows make the
    // content 1000 high, so it can scroll 200. Row i covers y 1260 − 100 i .. 1360 − 100 i at rest.
    private sealed class ScrollView
    {
        public readonly UiFixture Ui = new();
        public readonly ScrollRect Scroll;
        public readonly RectTransform Content;
        public readonly Button[] Rows = new Button[10];
        public readonly int[] Clicks = new int[10];

        public ScrollView()
        {
            var view = Ui.Image("view", Vector2.Zero, new Vector2(600, 800));
            view.Color = Color.Clear;
            Scroll = view.GameObject.AddComponent<ScrollRect>();
            Content = Ui.Element("content", Vector2.Zero, Vector2.Zero, view);
            // The content is stretched along the view's top edge with its pivot there, so it grows
            // downward as rows are added and a positive Y moves it up.
            Content.AnchorMin = new Vector2(0, 1);
            Content.AnchorMax = Vector2.One;
            Content.Pivot = new Vector2(0.5f, 1);
            var column = Content.GameObject.AddComponent<VerticalLayoutGroup>();
            column.ChildControlWidth = true;
            column.FitHeight = true;
            Scroll.Content = Content;
            for (int i = 0; i < Rows.Length; i++)
            {
                // A for loop has one variable for all its passes, so without this copy every
                // listener would see i at 10, past the end of Clicks.
                int row = i;
                // The width of 0 is replaced by the view's 600, since the column controls its
                // children's width.
                Rows[i] = Ui.Button($"row{i}", Vector2.Zero, new Vector2(0, 100), Content);
                Rows[i].OnClick.AddListener(() => Clicks[row]++);
            }
        }

        public float Y => Content.AnchoredPosition.Y;
    }

    [Theory]
    [InlineData(3f, 1)]
    [InlineData(40f, 0)]
    public void DragFromAButtonScrollsAndDoesNotClickIt(float moveBy, int clicks)
    {
        var v = new ScrollView();
        // The press at y 1110 lands on row 2, which covers 1060..1160. A move of 3 still counts as
        // a click, one of 40 as a drag. Invariant formatting keeps the point in 1111.5 under any
        // culture.
        v.Ui.Run(FormattableString.Invariant($"0 down 540 1110; 1 move 540 {1110 + moveBy / 2}; 2 move 540 {1110 + moveBy}; 3 up 540 {1110 + moveBy}"));

        Assert.Equal(clicks, v.Clicks[2]);
        if (clicks == 0) Assert.True(v.Y >= moveBy, $"content at {v.Y}");
        else Assert.Equal(0f, v.Y);
    }

    [Fact]
    public void PulledPastTheTopItFollowsLessThanThePointerAndSpringsBack()
    {
        var v = new ScrollView();
        v.Ui.Run("0 down 540 1110; 1 move 540 1010; 2 move 540 910");
        // The pointer went down 200 while the content was already at its top, so it must follow by
        // less than that.
        Assert.InRange(v.Y, -199f, -1f);

        v.Ui.Run("0 up 540 910");
        v.Ui.Host.Step(120);
        Assert.Equal(0f, v.Y, 1);
    }

    [Fact]
    public void FlungContentGlidesAfterReleaseThenRestsInsideItsBounds()
    {
        var v = new ScrollView();
        // The pointer is still moving 30 pixels a frame when it is let go, which gives the content
        // its speed.
        v.Ui.Run("0 down 540 900; 1 move 540 930; 2 move 540 960; 3 move 540 990; 3 up 540 990");
        float atRelease = v.Y;
        v.Ui.Host.Step(5);
        Assert.True(v.Y > atRelease, $"{v.Y} after release at {atRelease}");

        v.Ui.Host.Step(300);
        // The end of the range is 1000 - 800 = 200, with half a pixel of tolerance. Velocity must
        // be exactly zero by then.
        Assert.InRange(v.Y, 0f, 200.5f);
        Assert.Equal(Vector2.Zero, v.Scroll.Velocity);
    }

    /// <summary>
    /// One notch down scrolls 120, so five would ask for 600 and stop at 200. A notch up at the top
    /// leaves the content at 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 120f)]
    [InlineData(-5f, 200f)]
    [InlineData(1f, 0f)]
    public void TheWheelOverTheViewScrollsItAndStopsAtItsEdges(float notches, float expected)
    {
        var v = new ScrollView();
        v.Ui.Host.Wheel(new Vector2(540, 1110), notches);
        v.Ui.Host.Step(2);
        Assert.Equal(expected, v.Y, 1);

        // Outside the view the wheel scrolls nothing.
        v.Ui.Host.Wheel(new Vector2(100, 100), -1);
        v.Ui.Host.Step(2);
        Assert.Equal(expected, v.Y, 1);
    }

    [Fact]
    public void ContentDrawsClippedToTheViewAndRowsOutsideItAreLeftOut()
    {
        var v = new ScrollView();
        var draws = v.Ui.Draws();

        Assert.Equal(8, draws.Count); // rows 0..7 (the clear view draws nothing); rows 8 and 9 lie below it
        foreach (var d in draws) Assert.Equal(new ScreenRect(240, 560, 600, 800), d.Clip);
        // Row 0 is drawn first, and its rect is its own; the clip is carried separately.
        RectAssert.Near(new ScreenRect(240, 1260, 600, 100), draws[0].Rect);
    }
}
