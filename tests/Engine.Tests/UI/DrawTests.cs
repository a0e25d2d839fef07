/*
 * Tests the list of draws that UiFixture.Draws() returns for a tree of elements: order, colours,
 * sprites and text settings. Each test builds its elements, changes their properties and asks for
 * the list again, with no pointer input. Fixtures of 540 × 960 have a canvas scale of 0.5, so
 * sizes and fonts come out at half their set value.
 */
using System.Numerics;
using Tumble.Engine;

namespace Tumble.Engine.Tests.UI;

public class DrawTests
{
    private static Label Label(UiFixture ui, string text, Component? parent = null)
    {
        var label = ui.Element(text, Vector2.Zero, new Vector2(100, 100), parent).GameObject.AddComponent<Label>();
        label.Text = text;
        return label;
    }

    [Fact]
    public void CanvasesDrawBySortOrderThenParentsBeforeChildrenAndEarlierSiblingsFirst()
    {
        var ui = new UiFixture();
        ui.Canvas.SortOrder = 2;
        var under = new GameObject(ui.World, "under").AddComponent<Canvas>();
        var sameOrder = new GameObject(ui.World, "sameOrder").AddComponent<Canvas>();
        sameOrder.SortOrder = 2;
        var parent = Label(ui, "parent");
        Label(ui, "child", parent);
        Label(ui, "sibling");
        Label(ui, "below", under);
        Label(ui, "later canvas", sameOrder);
        var hidden = Label(ui, "hidden");
        hidden.GameObject.SetActive(false);
        var moved = Label(ui, "moved first");
        moved.Transform.SetSiblingIndex(0);

        var texts = ui.Draws().ConvertAll(d => d.Text);

        // "below" is first because its canvas keeps a lower sort order. "later canvas" ties at 2
        // and follows the canvas made before it. "moved first" was created last but leads its
        // siblings, and the inactive "hidden" is missing.
        Assert.Equal(new[] { "below", "moved first", "parent", "child", "sibling", "later canvas" }, texts);
    }

    [Fact]
    public void ColourCarriesTheFadesOfEveryGroupAbove()
    {
        var ui = new UiFixture();
        var outer = ui.Element("outer", Vector2.Zero, new Vector2(400, 400));
        outer.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = ui.Element("inner", Vector2.Zero, new Vector2(400, 400), outer);
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var image = ui.Image("image", Vector2.Zero, new Vector2(100, 100), inner);
        image.Color = new Color(1, 0.5f, 0, 0.8f);

        // The alphas multiply, 0.8 × 0.5 × 0.5 = 0.2, while red, green and blue stay as set.
        Assert.Equal(new Color(1, 0.5f, 0, 0.2f), Assert.Single(ui.Draws()).Color);

        inner.GetComponent<CanvasGroup>()!.Alpha = 0;
        // At zero alpha the image is left out of the list rather than drawn transparent.
        Assert.Empty(ui.Draws());
    }

    [Fact]
    public void ImageDrawsItsOverrideSpriteAndFitsItsAspectOrSlicesIt()
    {
        var ui = new UiFixture(540, 960);
        var texture = new Texture("t", 64, 32, new byte[64 * 32 * 4]);
        var wide = new Sprite(texture);
        var bordered = new Sprite(texture, border: 8);
        var image = ui.Image("image", Vector2.Zero, new Vector2(400, 400));
        image.Sprite = bordered;
        image.OverrideSprite = wide;
        image.PreserveAspect = true;

        var fitted = Assert.Single(ui.Draws());
        Assert.Same(wide, fitted.Sprite);
        // The 400 square is 200 pixels on screen, centred on (270, 480). Fitting the 2:1 sprite
        // gives 200 × 100, so the corner is at (170, 430).
        RectAssert.Near(new ScreenRect(170, 430, 200, 100), fitted.Rect);

        // With no override the image goes back to its own Sprite.
        image.OverrideSprite = null;
        image.PreserveAspect = false;
        image.Sliced = true;
        var sliced = Assert.Single(ui.Draws());
        Assert.True(sliced.Sliced);
        Assert.Same(bordered, sliced.Sprite);
        Assert.Equal(0.5f, sliced.SliceScale); // borders scale with the canvas

        image.RectTransform.SizeDelta = new Vector2(16, 16);
        Assert.Equal(0.5f, Assert.Single(ui.Draws()).SliceScale); // 8 screen pixels: the border halves still fit
        image.RectTransform.SizeDelta = new Vector2(8, 8);
        // Two borders of 8 must share 4 screen pixels, so the scale drops from 0.5 to 4 / 16 =
        // 0.25. At size 16 they needed exactly the 8 pixels there were.
        Assert.Equal(0.25f, Assert.Single(ui.Draws()).SliceScale, 4);
    }

    [Fact]
    public void LabelPassesItsTextSettingsWithTheFontSizeInScreenPixels()
    {
        var ui = new UiFixture(540, 960);
        var label = Label(ui, "Score");
        label.FontSize = 60;
        label.Alignment = TextAlign.UpperLeft;
        label.Wrap = false;
        label.Bold = true;

        var draw = Assert.Single(ui.Draws());

        // The font size is 60 × 0.5 = 30; the other settings pass through unchanged.
        Assert.Equal((UiDrawKind.Text, "Score", 30f, TextAlign.UpperLeft, false, true),
            (draw.Kind, draw.Text, draw.FontSize, draw.Align, draw.Wrap, draw.Bold));
        label.Text = "";
        Assert.Empty(ui.Draws());
    }
}
