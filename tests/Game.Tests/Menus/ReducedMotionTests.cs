/*
 * Checks what the reduced motion setting changes and what it must leave alone. Each test runs the
 * same scene with the setting off and on, stepping a headless host frame by frame. Menu panels and
 * the camera zoom must finish sooner or at once, while the die's roll must match exactly. The
 * setting goes into the store or world before the scene is built.
 */
using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Look;
using Tumble.Game.Menus;
using Tumble.Game.Motion;
using Tumble.Game.Progress;
using Tumble.Game.Tests.Play;

namespace Tumble.Game.Tests.Menus;

public class ReducedMotionTests
{
    private const float Frame = 1f / 60f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheDailyPanelPopsInSoonerAndItsRewardStaysStill(bool reduced)
    {
        var menu = new MenuWorld(new TextAssets()).AfterFirstClear();
        if (reduced) PlayerSettings.SetReducedMotion(menu.World, true);
        menu.Load(Names.StageSelect);
        var panel = menu.All<DailyControl>().Single();
        float speed = reduced ? PlayerSettings.ReducedMotionTweenSpeed : 1f;
        // Total frames until the panel is full size: delay plus scaling, divided by the tween
        // speed, rounded up with one frame to spare. The two Step calls below add up to this
        // number, the first stopping two frames before the delay ends.
        int shown = (int)MathF.Ceiling((DailyControl.ShowDelay + DailyControl.ScaleSeconds) / speed / Frame) + 1;

        menu.Host.Step((int)(DailyControl.ShowDelay / speed / Frame) - 2);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalScale);
        menu.Host.Step(shown - (int)(DailyControl.ShowDelay / speed / Frame) + 2);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        // The one reward that can be taken now has its image showing and its lock hidden; it turns
        // unless motion is reduced.
        var reward = panel.Panels.Single(p => p.GetImage!.ActiveSelf && !p.LockImage!.ActiveSelf).GetImage!;
        Assert.Equal(reduced, reward.Transform.LocalRotation == Quaternion.Identity);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWheelZoomEasesInOrIsThereAtOnce(bool reduced)
    {
        using var play = new PlayFixture(board: Boards.Open, before: w => w.Store.SetInt(PlayerSettings.ReducedMotionKey, reduced ? 1 : 0));
        play.UntilWaiting();
        var fit = play.World.MainCamera!.GetComponent<CameraFit>()!;
        float fitted = fit.CellPixels;
        var view = fit.View;
        play.Host.Wheel(view.Center, 2);
        play.Host.Step();
        // Two wheel notches multiply the cell size by ZoomStep twice. Only the reduced run may be
        // there after one frame; 60 frames later both are.
        float zoomed = fitted * CameraFit.ZoomStep * CameraFit.ZoomStep;
        Assert.Equal(reduced, MathF.Abs(fit.CellPixels - zoomed) < 0.5f);
        play.Host.Step(60);
        Assert.Equal(zoomed, fit.CellPixels, 0);
    }

    [Fact]
    public void TheRollTakesTheSameFramesToTheSameCell()
    {
        (Vector3 Position, int Frames) Roll(bool reduced)
        {
            using var play = new PlayFixture(board: Boards.Corridor, before: w => w.Store.SetInt(PlayerSettings.ReducedMotionKey, reduced ? 1 : 0));
            // Proves the setting did reach the tweens; otherwise two equal rolls would show
            // nothing.
            Assert.Equal(reduced ? PlayerSettings.ReducedMotionTweenSpeed : 1f, play.World.Tweens.TimeScale);
            play.UntilWaiting();
            play.Cube.Roll(Vector3.UnitX, 3.3f);
            int frames = 0;
            while (play.Cube.moveMode != EMoveMode.eStop && frames < 600) { play.Host.Step(); frames++; }
            return (play.Die.Transform.Position, frames);
        }

        Assert.Equal(Roll(false), Roll(true));
    }
}
