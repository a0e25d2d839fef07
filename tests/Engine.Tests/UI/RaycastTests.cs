/*
 * Checks which elements EventSystem.RaycastAll reports at a screen point, and in what order. One
 * test stacks two canvases and overlapping siblings to fix the front-to-back order. The other puts
 * a front image over a back one, confirms that both are hit, then applies one action from the
 * Exclusions table and expects the back image alone.
 */
using System.Numerics;
using Tumble.Engine;

namespace Tumble.Engine.Tests.UI;

public class RaycastTests
{
    [Fact]
    public void ListsEveryTargetUnderThePointFrontMostFirst()
    {
        var ui = new UiFixture();
        var top = new GameObject(ui.World, "TopCanvas").AddComponent<Canvas>();
        top.SortOrder = 1;
        // The sort orders are set explicitly, so the canvas order decides that "onTop" comes
        // before everything in the fixture's canvas.
        ui.Canvas.SortOrder = 0;
        ui.Image("onTop", Vector2.Zero, new Vector2(100, 100), top);
        var panel = ui.Image("panel", Vector2.Zero, new Vector2(400, 400));
        ui.Image("first", Vector2.Zero, new Vector2(200, 200), panel);
        // The later sibling lies in front, and a child in front of its parent, which gives second,
        // first, panel. This one spans x -50..150 from the centre, so the point is inside it.
        ui.Image("second", new Vector2(50, 0), new Vector2(200, 200), panel);
        ui.Element("caption", Vector2.Zero, new Vector2(400, 100), panel).GameObject.AddComponent<Label>().Text = "labels let presses through";

        var hits = new List<RaycastResult>();
        ui.World.EventSystem.RaycastAll(ui.ScreenPoint(Vector2.Zero), hits);

        Assert.Equal(new[] { "onTop", "second", "first", "panel" }, hits.ConvertAll(h => h.GameObject.Name));
        Assert.True(hits[0].Depth > hits[1].Depth && hits[1].Depth > hits[2].Depth);

        // At x -150 the point is left of "first" (-100) and "second" (-50) but inside the panel
        // (-200). The list is reused, so the four earlier hits must be gone.
        ui.World.EventSystem.RaycastAll(ui.ScreenPoint(new Vector2(-150, 0)), hits);
        Assert.Equal("panel", Assert.Single(hits).GameObject.Name);
    }

    public static TheoryData<string, Action<UiFixture, Image>> Exclusions => new()
    {
        { "not a raycast target", (_, front) => front.RaycastTarget = false },
        { "inactive object", (_, front) => front.GameObject.SetActive(false) },
        { "inactive parent", (_, front) => front.Transform.Parent!.GameObject.SetActive(false) },
        { "disabled component", (_, front) => front.Enabled = false },
        { "destroyed object", (_, front) => front.GameObject.Destroy() },
        { "group lets raycasts through", (_, front) => front.Transform.Parent!.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false },
        {
            "outside the scroll view's clip", (ui, front) =>
            {
                // The holder becomes a viewport ending left of the point; the front image sticks out of it.
                var holder = front.Transform.Parent!.GameObject.GetComponent<RectTransform>()!;
                // The holder now spans x -250..-50 from the centre. Shifting the front image by
                // 150 inside it puts that image back over the point, so the clip is what excludes
                // it.
                holder.AnchoredPosition = new Vector2(-150, 0);
                holder.SizeDelta = new Vector2(200, 200);
                front.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(150, 0);
                holder.GameObject.AddComponent<ScrollRect>().Content = front.GetComponent<RectTransform>();
            }
        },
    };

    [Theory]
    [MemberData(nameof(Exclusions), DisableDiscoveryEnumeration = true)]
    public void SkipsElementsThatCannotBeHit(string why, Action<UiFixture, Image> exclude)
    {
        var ui = new UiFixture();
        ui.Image("back", Vector2.Zero, new Vector2(400, 400));
        var holder = ui.Element("holder", Vector2.Zero, new Vector2(400, 400));
        var front = ui.Image("front", Vector2.Zero, new Vector2(100, 100), holder);
        // The list starts with a stale entry to show that RaycastAll replaces the contents rather
        // than adding to them.
        var hits = new List<RaycastResult> { new(front.GameObject, 99) };
        ui.World.EventSystem.RaycastAll(ui.ScreenPoint(Vector2.Zero), hits);
        // Makes sure the front image can be hit before the exclusion; otherwise its absence later
        // would prove nothing.
        Assert.Equal(new[] { "front", "back" }, hits.ConvertAll(h => h.GameObject.Name));

        exclude(ui, front);
        ui.World.EventSystem.RaycastAll(ui.ScreenPoint(Vector2.Zero), hits);

        Assert.True(hits is [{ GameObject.Name: "back" }], $"{why}: {string.Join(", ", hits.ConvertAll(h => h.GameObject.Name))}");
    }
}
