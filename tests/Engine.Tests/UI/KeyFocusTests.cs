/*
 * Checks keyboard focus on a small menu of three buttons. Menu builds the buttons, swaps in
 * scripted keys and returns a list that collects the names of clicked buttons. Tap plays one key
 * press through the host, after which a test reads KeyFocus.Focused or that list.
 */
using System.Numerics;
using Tumble.Engine;

namespace Tumble.Engine.Tests.UI;

public class KeyFocusTests
{
    private static (UiFixture Ui, ScriptedKeys Keys, List<string> Clicks) Menu()
    {
        var ui = new UiFixture();
        var keys = new ScriptedKeys();
        ui.World.Keyboard.Source = keys;
        var clicks = new List<string>();
        // Two in the top row (right one first, to show the order is the screen's), one below.
        foreach (var (name, at) in new[] { ("topRight", new Vector2(200, 400)), ("topLeft", new Vector2(-200, 400)), ("below", new Vector2(0, -200)) })
            ui.Button(name, at, new Vector2(300, 150)).OnClick.AddListener(() => clicks.Add(name));
        return (ui, keys, clicks);
    }

    private static void Tap(UiFixture ui, ScriptedKeys keys, Key key)
    {
        // The key goes down in one frame and up in the next, and both are stepped, so a second Tap
        // of the same key is a new press and not a held key.
        keys.Add(ui.Host.NextFrame, key, true);
        keys.Add(ui.Host.NextFrame + 1, key, false);
        ui.Host.Step(2);
    }

    [Fact]
    public void TabAndArrowsWalkTheButtonsInReadingOrderAndEnterClicksTheFocusedOne()
    {
        var (ui, keys, clicks) = Menu();
        var focus = ui.World.EventSystem.KeyFocus;
        var seen = new List<string>();
        // The fourth Tab wraps from the last button to the first, and Up wraps back from the first
        // to the last.
        foreach (var key in new[] { Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Up })
        {
            Tap(ui, keys, key);
            seen.Add(focus.Focused!.GameObject.Name);
        }
        Assert.Equal(["topLeft", "topRight", "below", "topLeft", "below"], seen);

        Tap(ui, keys, Key.Enter);
        Tap(ui, keys, Key.Space);
        Assert.Equal(["below", "below"], clicks);
        // The focus ring is drawn as four pieces in RingColor.
        Assert.Equal(4, ui.Draws().Count(d => d.Color == focus.RingColor));
    }

    [Fact]
    public void ButtonsUnderAPanelAreSkippedAndArrowsCanBeLeftToTheGame()
    {
        var (ui, keys, _) = Menu();
        // A panel over the top row: only the button below can be reached.
        ui.Image("panel", new Vector2(0, 400), new Vector2(900, 300)).RaycastTarget = true;
        var focus = ui.World.EventSystem.KeyFocus;
        // Both top buttons span x -350..350, y 325..475 from the centre, well inside the panel.
        // With one button left to reach, the second Tab comes back to it.
        Tap(ui, keys, Key.Tab);
        Tap(ui, keys, Key.Tab);
        Assert.Equal("below", focus.Focused!.GameObject.Name);

        focus.ArrowsMoveFocus = false;
        var before = focus.Focused;
        Tap(ui, keys, Key.Down);
        Assert.Same(before, focus.Focused);
    }
}
