using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Collection;
using Tumble.Game.Tests.Play;
using static Tumble.Game.Play.StageSystem;

namespace Tumble.Game.Tests.Collection;

/// <summary>The picker of the real play scene opens the dice shop from its first button.</summary>
public class PlaySceneShopTests
{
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

        Click(f, picker.ItemList!.Transform.GetChild(0).GameObject.GetComponent<Button>()!);

        Assert.Equal(GameMode.Shopping, f.Stage.gameMode);
        var shop = picker.Transform.Parent!.GameObject.GetComponentInChildren<DiceShop>()!;
        // The press was on the UI, so the die did not follow it.
        Assert.False(f.Cube.capture);
        Click(f, shop.Transform.Find("Panel")!.Find("Close")!.GameObject.GetComponent<Button>()!);
        Assert.True(shop.GameObject.IsDestroyed);
        Assert.Equal(GameMode.Wait, f.Stage.gameMode);
    }
}
