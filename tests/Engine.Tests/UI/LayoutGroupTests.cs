/*
 * Checks where column, row and grid layout groups put their children and how fitted groups size
 * themselves. Group makes a group in the lower-left corner and Children fills it, so expected
 * rects can be worked out from the group's size alone. The Layouts table holds a builder and the
 * resulting rects for fixed-size groups. Two further tests follow a fitted column through a series
 * of changes and nest one fitted group in another. Layout is brought up to date by Draws, which
 * therefore comes before sizes are read.
 */
using System.Numerics;
using Tumble.Engine;

namespace Tumble.Engine.Tests.UI;

public class LayoutGroupTests
{
    // 1080 × 1920, scale 1. Each group sits in the lower-left corner, so its top edge is at its height.
    private static T Group<T>(UiFixture ui, Vector2 size) where T : LayoutGroup, new()
    {
        var rect = ui.Element("group", Vector2.Zero, Vector2.Zero);
        rect.SetAnchor(Vector2.Zero, Vector2.Zero, size);
        return rect.GameObject.AddComponent<T>();
    }

    /// <summary>
    /// Children start at an arbitrary (333, 333), so a matching rect shows that the group moved
    /// them. They are created in the order of the sizes, which is also their sibling order.
    /// </summary>
    private static RectTransform[] Children(UiFixture ui, LayoutGroup group, params (float W, float H)[] sizes) =>
        Array.ConvertAll(sizes, s => ui.Element("child", new Vector2(333, 333), new Vector2(s.W, s.H), group));

    public static TheoryData<string, Func<UiFixture, RectTransform[]>, ScreenRect[]> Layouts => new()
    {
        {
            "column from the upper left with padding and spacing", ui =>
            {
                // The top padding leaves 980: the rows start at 980 - 50 = 930, 930 - 10 - 60 =
                // 860 and 860 - 10 - 40 = 810.
                var g = Group<VerticalLayoutGroup>(ui, new Vector2(500, 1000));
                g.Padding = new RectOffset(30, 0, 20, 0);
                g.Spacing = 10;
                return Children(ui, g, (100, 50), (200, 60), (150, 40));
            },
            [new(30, 930, 100, 50), new(30, 860, 200, 60), new(30, 810, 150, 40)]
        },
        {
            "column centred, children as wide as the group", ui =>
            {
                // The children take 200 of 1000, leaving 400 above and below, so the first covers
                // y 500..600. Their own widths of 10 and 20 give way to the group's 500.
                var g = Group<VerticalLayoutGroup>(ui, new Vector2(500, 1000));
                g.ChildAlignment = TextAlign.MiddleCenter;
                g.ChildControlWidth = true;
                return Children(ui, g, (10, 100), (20, 100));
            },
            [new(0, 500, 500, 100), new(0, 400, 500, 100)]
        },
        {
            "row to the upper right, children as high as the group", ui =>
            {
                // The row needs 100 + 20 + 200 = 320 and ends at 1000 - 10 = 990, so it starts at
                // x 670. The padding leaves 200 - 20 = 180 for the height.
                var g = Group<HorizontalLayoutGroup>(ui, new Vector2(1000, 200));
                g.Padding = RectOffset.All(10);
                g.Spacing = 20;
                g.ChildAlignment = TextAlign.UpperRight;
                g.ChildControlHeight = true;
                return Children(ui, g, (100, 10), (200, 20));
            },
            [new(670, 10, 100, 180), new(790, 10, 200, 180)]
        },
        {
            "row sharing the width, centred vertically", ui =>
            {
                // Two gaps of 20 leave 960 to share, so each child gets 320 whatever its own
                // width. Vertically, (200 - 50) / 2 = 75.
                var g = Group<HorizontalLayoutGroup>(ui, new Vector2(1000, 200));
                g.Spacing = 20;
                g.ChildAlignment = TextAlign.MiddleLeft;
                g.ChildControlWidth = true;
                return Children(ui, g, (1, 50), (1, 50), (1, 50));
            },
            [new(0, 75, 320, 50), new(340, 75, 320, 50), new(680, 75, 320, 50)]
        },
        {
            "grid of two columns", ui =>
            {
                // Cells replace the children's own 1 × 1 size. Columns are 110 apart and rows 120,
                // so the fifth child opens a third row at 895 - 240 = 655.
                var g = Group<GridLayoutGroup>(ui, new Vector2(1000, 1000));
                g.CellSize = new Vector2(100, 100);
                g.Spacing = new Vector2(10, 20);
                g.Padding = new RectOffset(5, 0, 5, 0);
                g.Constraint = GridConstraint.FixedColumnCount;
                g.ConstraintCount = 2;
                return Children(ui, g, (1, 1), (1, 1), (1, 1), (1, 1), (1, 1));
            },
            [new(5, 895, 100, 100), new(115, 895, 100, 100), new(5, 775, 100, 100), new(115, 775, 100, 100), new(5, 655, 100, 100)]
        },
        {
            "flexible grid, as many columns as fit, centred", ui =>
            {
                // Three cells with two gaps take 320 of 350, while four would need 430. The block
                // is centred as a whole: x starts at 15 and the lower row at (1000 - 210) / 2 =
                // 395. The lone fourth child keeps the first column instead of being centred in
                // its row.
                var g = Group<GridLayoutGroup>(ui, new Vector2(350, 1000));
                g.CellSize = new Vector2(100, 100);
                g.Spacing = new Vector2(10, 10);
                g.ChildAlignment = TextAlign.MiddleCenter;
                return Children(ui, g, (1, 1), (1, 1), (1, 1), (1, 1));
            },
            [new(15, 505, 100, 100), new(125, 505, 100, 100), new(235, 505, 100, 100), new(15, 395, 100, 100)]
        },
    };

    [Theory]
    [MemberData(nameof(Layouts), DisableDiscoveryEnumeration = true)]
    public void GroupsPlaceTheirChildren(string name, Func<UiFixture, RectTransform[]> build, ScreenRect[] expected)
    {
        var ui = new UiFixture();
        var children = build(ui);
        ui.Draws();
        for (int i = 0; i < expected.Length; i++) RectAssert.Near(expected[i], children[i].ScreenRect, $"{name}, child {i}");
    }

    [Fact]
    public void FittedColumnFollowsChildrenAddedHiddenShownAndDestroyed()
    {
        var ui = new UiFixture();
        var column = Group<VerticalLayoutGroup>(ui, new Vector2(500, 0));
        column.Spacing = 10;
        column.FitHeight = true;
        var rows = Children(ui, column, (100, 100), (100, 100), (100, 100));
        // Draws first, since the fitted size changes when the layout runs.
        float Height() { ui.Draws(); return column.RectTransform.Size.Y; }

        Assert.Equal(320, Height());
        // A hidden row gives up its gap as well as its height: 320 - 100 - 10 = 210, and the last
        // row ends at the column's bottom edge.
        rows[1].GameObject.SetActive(false);
        Assert.Equal(210, Height());
        Assert.Equal(new ScreenRect(0, 0, 100, 100), rows[2].ScreenRect);
        rows[1].GameObject.SetActive(true);
        // Four rows, 350 high in all, plus three gaps make 380. Destroying a 100-high row then
        // takes off 110.
        Children(ui, column, (100, 50));
        Assert.Equal(380, Height());
        rows[0].GameObject.Destroy();
        Assert.Equal(270, Height());
        rows[2].Transform.SetSiblingIndex(0);
        // Reordering and resizing come before a single layout: 200 + 100 + 50 + 20 = 370, and the
        // row now on top starts at 370 - 200 = 170.
        rows[2].SizeDelta = new Vector2(100, 200);
        Assert.Equal(370, Height());
        Assert.Equal(new ScreenRect(0, 170, 100, 200), rows[2].ScreenRect);
    }

    [Fact]
    public void NestedFittedGroupsSettleWithinOnePass()
    {
        var ui = new UiFixture();
        var outer = Group<VerticalLayoutGroup>(ui, Vector2.Zero);
        outer.FitHeight = true;
        outer.FitWidth = true;
        var inner = ui.Element("inner", Vector2.Zero, Vector2.Zero, outer).GameObject.AddComponent<HorizontalLayoutGroup>();
        inner.FitWidth = true;
        inner.FitHeight = true;
        Children(ui, inner, (100, 40), (50, 60));

        // One pass must be enough, so the inner row has to get its size, 100 + 50 wide and the
        // taller child's 60 high, before the outer column fits itself around it.
        ui.Draws();

        Assert.Equal(new Vector2(150, 60), inner.RectTransform.Size);
        Assert.Equal(new Vector2(150, 60), outer.RectTransform.Size);
    }
}
