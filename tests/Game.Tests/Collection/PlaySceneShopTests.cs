/*
 * Drives the picker of a running play scene with pointer and wheel input sent through the headless
 * host. Each test waits until the stage is waiting for a flick, finds the picker by its tag, and
 * sends presses at coordinates read from the controls' screen rectangles. The outcome is read from
 * the stage's game mode and from where the strip's contents have moved.
 */
using Tumble.Stage;
using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Collection;
using Tumble.Game.Tests.Play;
using static Tumble.Game.Play.StageSystem;

namespace Tumble.Game.Tests.Collection;

/// <summary>The picker of the real play scene: its shop button, fixed at the strip's end, opens the dice shop.</summary>
public class PlaySceneShopTests
{
    /// <summary>
    /// Presses at the centre of the button's current rectangle and releases one frame later; the
    /// two steps then carry out both events, so callers can assert straight away.
    /// </summary>
    private static void Click(PlayFixture f, Button button)
    {
        var r = button.RectTransform.ScreenRect;
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        f.Host.Down(centre);
        f.Host.Up(centre, 1);
        f.Host.Step(2);
    }

    [Fact]
    public void TheShopButtonOpensTheShopAndClosingItGoesBackToWaiting()
    {
        using var f = new PlayFixture(board: Boards.Open);
        var picker = f.World.FindWithTag(Names.DiceSelector)!.GetComponent<DiceSelect>()!;
        f.UntilWaiting();

        Click(f, picker.Transform.Find(DicePickerUi.ShopName)!.GameObject.GetComponent<Button>()!);

        Assert.Equal(GameMode.Shopping, f.Stage.gameMode);
        var shop = picker.Transform.Parent!.GameObject.GetComponentInChildren<DiceShop>()!;
        // The press was on the UI, so the die did not follow it.
        Assert.False(f.Cube.capture);
        Click(f, shop.Transform.Find("Panel")!.Find("Close")!.GameObject.GetComponent<Button>()!);
        Assert.True(shop.GameObject.IsDestroyed);
        Assert.Equal(GameMode.Wait, f.Stage.gameMode);
    }

    /// <summary>
    /// The saved value has one bit for each design: a set of three would give (1 &lt;&lt; 3) - 1 =
    /// 7, binary 111. It is stored before the scene is built.
    /// </summary>
    [Fact]
    public void ScrollingTheDesignsLeavesTheShopButtonWhereItIsAndAClickThereStillOpensTheShop()
    {
        // Every uncounted design owned: more buttons than the strip shows.
        using var f = new PlayFixture(board: Boards.Open, before: w => w.Store.SetInt(SaveKeys.HaveDice, (1 << DiceSelect.DiceSet.Length) - 1));
        var picker = f.World.FindWithTag(Names.DiceSelector)!.GetComponent<DiceSelect>()!;
        var shop = picker.Transform.Find(DicePickerUi.ShopName)!.GameObject.GetComponent<Button>()!;
        var list = picker.ItemList!.GetComponent<RectTransform>()!;
        f.UntilWaiting();
        var shopAt = shop.RectTransform.ScreenRect;
        float listAt = list.AnchoredPosition.X;

        var strip = picker.GetComponent<RectTransform>()!.ScreenRect;
        var middle = new Vector2(strip.X + strip.Width / 2, strip.Y + strip.Height / 2);
        f.Host.Wheel(middle, -2);
        f.Host.Step(3);
        float wheeled = list.AnchoredPosition.X;
        Assert.True(wheeled < listAt - 1, $"the wheel left the designs at {wheeled}");

        f.Host.Down(middle);
        // Four moves of 40 pixels, one a frame, carry the pointer 160 pixels left; the release
        // comes at frame 5, within the eight frames stepped.
        for (int i = 1; i <= 4; i++) f.Host.Move(middle - new Vector2(40 * i, 0), i);
        f.Host.Up(middle - new Vector2(160, 0), 5);
        f.Host.Step(8);
        Assert.True(list.AnchoredPosition.X < wheeled - 1, $"the drag left the designs at {list.AnchoredPosition.X}");
        Assert.Equal(shopAt, shop.RectTransform.ScreenRect);

        Click(f, shop);
        Assert.Equal(GameMode.Shopping, f.Stage.gameMode);
    }
}
