/*
 * Tests buttons by feeding pointer input to a UiFixture and counting the clicks that come out. A
 * script is a list of steps split by semicolons, each with a frame number, an action (down, move
 * or up) and a screen position. Most tests start from TwoButtons, whose own listeners count the
 * clicks on A and B, and then add listeners or change state before running the script. The last
 * test steps the host by hand to look at colours between press and release.
 */
using System.Numerics;
using Tumble.Engine;

namespace Tumble.Engine.Tests.UI;

public class ButtonTests
{
    // 1080 × 1920 window, scale 1: button A covers x 440..640, y 910..1010; B is 300 pixels above it.
    private sealed class TwoButtons
    {
        public readonly UiFixture Ui = new();
        public readonly Button A, B;
        public int ClicksA, ClicksB;

        public TwoButtons()
        {
            A = Ui.Button("A", Vector2.Zero, new Vector2(200, 100));
            // The offset is from the window's centre (540, 960) with y going up, so B is centred
            // on (540, 1260), the point the scripts use for it.
            B = Ui.Button("B", new Vector2(0, 300), new Vector2(200, 100));
            A.OnClick.AddListener(() => ClicksA++);
            B.OnClick.AddListener(() => ClicksB++);
        }
    }

    /// <summary>
    /// What counts is where the pointer goes down and where it comes up. (560, 990) is still inside
    /// A, so the pointer may leave on the way and the click holds.
    /// </summary>
    [Theory]
    [InlineData("0 down 540 960; 2 up 540 960", 1, 0)]
    [InlineData("0 down 540 960; 0 up 540 960", 1, 0)] // press and release within one frame
    [InlineData("0 down 540 960; 1 move 900 960; 2 move 560 990; 3 up 560 990", 1, 0)] // left and came back
    [InlineData("0 down 540 960; 1 move 900 960; 3 up 900 960", 0, 0)] // released elsewhere
    [InlineData("0 down 900 960; 1 move 540 960; 2 up 540 960", 0, 0)] // pressed elsewhere
    [InlineData("0 down 540 960; 1 move 540 1260; 2 up 540 1260", 0, 0)] // released on another button
    [InlineData("0 down 540 1260; 2 up 540 1260", 0, 1)]
    public void ClickIsPressAndReleaseOnTheSameButton(string script, int clicksA, int clicksB)
    {
        var t = new TwoButtons();
        t.Ui.Run(script);
        Assert.Equal((clicksA, clicksB), (t.ClicksA, t.ClicksB));
    }

    [Theory]
    [InlineData("button")]
    [InlineData("group")]
    public void NotInteractableButtonTakesNoClicksAndStillBlocksWhatIsBehind(string how)
    {
        var t = new TwoButtons();
        var behind = t.Ui.Button("behind", Vector2.Zero, new Vector2(600, 600));
        // The first sibling lies at the back. This button covers the click point too, so it would
        // get the click if A let it through.
        behind.Transform.SetSiblingIndex(0);
        int behindClicks = 0;
        behind.OnClick.AddListener(() => behindClicks++);
        // Both ways of switching A off, its own flag and a CanvasGroup on its object, must show in
        // IsInteractable.
        if (how == "button") t.A.Interactable = false;
        else t.A.GameObject.AddComponent<CanvasGroup>().Interactable = false;

        t.Ui.Run("0 down 540 960; 1 up 540 960");

        Assert.Equal((0, 0), (t.ClicksA, behindClicks));
        Assert.False(t.A.IsInteractable);
    }

    [Fact]
    public void RemovedListenersAreNotCalled_EvenWhenRemovedByTheClickItself()
    {
        var t = new TwoButtons();
        int later = 0;
        // Drops the fixture's counting listener as well, which is why ClicksA stays 0.
        t.A.OnClick.RemoveAllListeners();
        t.A.OnClick.AddListener(() => t.A.OnClick.RemoveAllListeners());
        t.A.OnClick.AddListener(() => later++);

        t.Ui.Run("0 down 540 960; 1 up 540 960");
        t.Ui.Run("0 down 540 960; 1 up 540 960");

        // The second listener ran once although the first had just removed it: a click in progress
        // still calls the listeners it began with. The second click finds none.
        Assert.Equal((0, 1), (t.ClicksA, later));
        Assert.Equal(0, t.A.OnClick.ListenerCount);
    }

    [Fact]
    public void FailingListenerIsLoggedAndTheOthersStillRun()
    {
        var t = new TwoButtons();
        t.A.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        int after = 0;
        t.A.OnClick.AddListener(() => after++);

        t.Ui.Run("0 down 540 960; 1 up 540 960");

        // One counter was added before the failing listener and one after it, so both sides of the
        // failure are checked.
        Assert.Equal((1, 1), (t.ClicksA, after));
        Assert.Contains(t.Ui.Log.Lines, l => l.Contains("boom"));
    }

    [Fact]
    public void LooksDarkerWhileHeldAndDimmedWithItsLabelWhenNotInteractable()
    {
        var t = new TwoButtons();
        var label = t.Ui.Element("caption", Vector2.Zero, new Vector2(200, 100), t.A).GameObject.AddComponent<Label>();
        label.Text = "Go";
        label.Color = Color.White;
        // Asks for a fresh draw list on each call and takes the first entry of that kind under the
        // centre point, where B does not reach.
        Color ColorOf(UiDrawKind kind) => t.Ui.Draws().Find(d => d.Kind == kind && d.Rect.Contains(new Vector2(540, 960))).Color;

        Assert.Equal(Color.White, ColorOf(UiDrawKind.Image));
        t.Ui.Host.Down(new Vector2(540, 960));
        t.Ui.Host.Step();
        Assert.Equal(t.A.PressedColor, ColorOf(UiDrawKind.Image));
        t.Ui.Host.Up(new Vector2(540, 960));
        t.Ui.Host.Step();
        Assert.Equal(Color.White, ColorOf(UiDrawKind.Image));

        t.A.Interactable = false;
        Assert.Equal(t.A.DisabledColor, ColorOf(UiDrawKind.Image));
        // The label's own colour is white, so whatever tint the button passes down shows up
        // unchanged.
        Assert.Equal(t.A.DisabledColor, ColorOf(UiDrawKind.Text));
    }
}
