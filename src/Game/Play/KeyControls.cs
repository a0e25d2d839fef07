/*
 * Wires keyboard and pad play into a stage. Build puts PlayKeys and FlickUndo on the stage's own
 * object, then makes the gauge and the pause panel under the canvas and hands their parts to
 * PlayKeys through its fields. From then on PlayKeys does the work: it shows and fills the gauge
 * while a direction is aimed, and SetPaused switches the panel. The panel's buttons call back into
 * PlayKeys or the stage.
 */
using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Collection;
using Tumble.Game.Look;
using Tumble.Game.Menus;
using Tumble.Game.Motion;

namespace Tumble.Game.Play;

/// <summary>Builds the play screen's keyboard and pad parts: the charge gauge with its aim arrow and hint, and the pause panel.</summary>
public static class KeyControls
{
    public const string PauseTitle = "Paused";
    public const string KeyHint = "Up rolls up-right, Right down-right, Down down-left, Left up-left. Release to roll.";
    /// <summary>
    /// Width of a full charge; the fill is built this wide and only scaled down from it.
    /// </summary>
    public const float GaugeWidth = 600f;
    public const float GaugeHeight = 40f;
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f);

    public static PlayKeys Build(World world, StageSystem stage, ControlCube cube, Transform canvas)
    {
        var keys = stage.GameObject.AddComponent<PlayKeys>();
        keys.stage = stage;
        keys.cube = cube;
        keys.undo = stage.GameObject.AddComponent<FlickUndo>();
        keys.undo.stage = stage;
        BuildGauge(keys, canvas);
        keys.pausePanel = BuildPausePanel(keys, stage, canvas);
        // PlayKeys.Paused reads this object's active state, so a panel left on would start play
        // paused.
        keys.pausePanel.SetActive(false);
        return keys;
    }

    private static void BuildGauge(PlayKeys keys, Transform canvas)
    {
        // Just above the picker bar, over as little of the board as it can.
        var gauge = UiKit.Rect("ChargeGauge", canvas, Bottom, new Vector2(0, DicePickerUi.StripHeight + 10), new Vector2(GaugeWidth + 200, 200));
        keys.gauge = gauge;
        keys.aimLabel = UiKit.Text("Aim", gauge.Transform, "", 48f, UiKit.Ink, new Vector2(0.5f, 1f), new Vector2(0, 0), new Vector2(GaugeWidth, 64), bold: true);
        var track = UiKit.Rect("Track", gauge.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(GaugeWidth, GaugeHeight));
        UiKit.AddImage(track, UiKit.ButtonSprite(canvas.GameObject.World), UiKit.PanelColor.WithAlpha(0.8f), sliced: true);
        // Built at full size because PlayKeys sets its X scale to Charge / MaxPower: half the
        // maximum power draws 300 of the 600 units.
        var fill = UiKit.Rect("Fill", track.Transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(GaugeWidth, GaugeHeight));
        UiKit.AddImage(fill, UiKit.ButtonSprite(canvas.GameObject.World), UiKit.Accent, sliced: true);
        keys.gaugeFill = fill.GetComponent<RectTransform>();
        UiKit.Text("Hint", gauge.Transform, KeyHint, 34f, UiKit.InkSoft, new Vector2(0.5f, 0f), new Vector2(0, -20), new Vector2(GaugeWidth + 200, 90));
        gauge.SetActive(false);
    }

    private static GameObject BuildPausePanel(PlayKeys keys, StageSystem stage, Transform canvas)
    {
        var world = canvas.GameObject.World;
        var root = UiKit.Overlay(world, "PausePanel", canvas);
        UiKit.Shade("Shade", root.Transform).RaycastTarget = true;
        var panel = UiKit.Panel("Panel", root.Transform, Centre, Vector2.Zero, new Vector2(760, 1360)).Transform;
        UiKit.Text("Title", panel, PauseTitle, 88f, UiKit.Ink, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(700, 120), bold: true);
        Button(panel, "Resume", "Resume", "next", UiKit.Primary, -210).OnClick.AddListener(() => keys.SetPaused(false));
        // Unpausing comes first, which also clears any charge; the retry then takes the same route
        // as the retry key.
        Button(panel, "Retry", "Retry", "retry", UiKit.Secondary, -390).OnClick.AddListener(() =>
        {
            keys.SetPaused(false);
            Hud.RetryWhenIdle(stage);
        });
        // Kept in a field because SetPaused sets whether it can be pressed from CanUndo, each time
        // the panel opens or closes.
        keys.undoButton = Button(panel, "Undo", "Undo last flick", null, UiKit.Secondary, -570);
        keys.undoButton.OnClick.AddListener(() =>
        {
            keys.SetPaused(false);
            keys.undo?.Undo();
        });
        Button(panel, "Hint", "Hint", null, UiKit.Primary, -750).OnClick.AddListener(() =>
        {
            keys.SetPaused(false);
            // The hint is looked up at the press, so it may be assigned after Build; while it is
            // null the button just closes the panel.
            keys.hint?.AskFromPause();
        });
        // Leaves the game paused: the settings open beside this panel, and PlayKeys ignores keys
        // until they are gone.
        Button(panel, "Settings", "Settings", null, UiKit.Secondary, -930).OnClick.AddListener(keys.OpenSettings);
        Button(panel, "Stages", "Stages", "home", UiKit.Accent, -1110).OnClick.AddListener(stage.ToStageSel);
        return root;
    }

    /// <summary>
    /// The y offset runs down from the panel's top edge. Rows are 180 apart and 150 high, leaving
    /// gaps of 30.
    /// </summary>
    private static Button Button(Transform panel, string name, string caption, string? icon, Color color, float y) =>
        UiKit.Button(name, panel, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(560, 150), color, caption, icon, 60f).WithClickSound();
}
