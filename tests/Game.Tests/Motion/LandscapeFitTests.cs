using Tumble.Game.Motion;
using Tumble.Game.Tests.Play;

namespace Tumble.Game.Tests.Motion;

/// <summary>In a window wider than tall the HUD stands at the sides, so the board gets the window's height.</summary>
[Collection(ProcessWideState.Name)]
public sealed class LandscapeFitTests
{
    /// <summary>The largest cell the portrait layout, scaled down to fit 720 pixels of height, allowed: 67.5 pixels.</summary>
    private const float PortraitLayoutCell = CameraFit.MaxCellAcross * 720f / 1920f;

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(12)]
    [InlineData(30)]
    public void At1280By720TheBoardTakesTheHeightAndItsCellsAreLarger(int stageNo)
    {
        using var f = new PlayFixture(stageNo: stageNo, before: w => (w.Screen.Width, w.Screen.Height) = (1280, 720));
        f.UntilWaiting();
        f.Host.Step(3);
        var fit = f.World.MainCamera!.GetComponent<CameraFit>()!;
        Assert.True(fit.CellPixels >= 1.3f * PortraitLayoutCell, $"cells of {fit.CellPixels} pixels");
        var view = fit.View;
        Assert.True(view.Height > 0.8f * 720, $"view {view}");
        // Nothing the HUD keeps clear lies over the view: the points stand in the left column.
        var points = f.World.Find("UIcanvas")!.Transform.Find("Points")!.GameObject.GetComponent<Tumble.Engine.RectTransform>()!.ScreenRect;
        Assert.True(points.X + points.Width <= view.X, $"points {points}, view {view}");
        // The picker stands at the foot of that column, so the board keeps the whole height.
        var picker = f.World.FindWithTag(Names.DiceSelector)!.GetComponent<Tumble.Engine.RectTransform>()!.ScreenRect;
        Assert.True(picker.X + picker.Width <= view.X, $"picker {picker}, view {view}");
        Assert.True(view.Height >= 720 - 2 * CameraFit.Margin * 720 / 1920 - 0.5f, $"view {view}");
    }
}
