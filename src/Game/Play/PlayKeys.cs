using System.Numerics;
using Tumble.Rules;
using Tumble.Engine;
using Tumble.Game.Menus;
using Tumble.Game.Motion;
using Tumble.Game.Progress;

namespace Tumble.Game.Play;

/// <summary>
/// Keys and pad on the play screen. A direction key aims the die the way the screen shows it (Up
/// rolls up-right, Right down-right, Down down-left, Left up-left: the view's diagonals), holding it
/// charges the power and releasing rolls, through the same roll as a flick. R retries as the HUD's
/// button does; Esc (pad B) opens or closes the pause panel.
/// </summary>
public sealed class PlayKeys : Component, IPlayInput
{
    /// <summary>Seconds of holding that charge the strongest roll.</summary>
    public const float SecondsToFull = 1.2f;

    public StageSystem? stage;
    public ControlCube? cube;
    /// <summary>The pause panel; shown while paused.</summary>
    public GameObject? pausePanel;
    public FlickUndo? undo;
    /// <summary>The hint, which the pause panel can ask for.</summary>
    public FlickHint? hint;
    /// <summary>The pause panel's undo button, pressable only while there is a flick to undo.</summary>
    public Button? undoButton;
    /// <summary>The charge gauge's fill, scaled across by the charge.</summary>
    public RectTransform? gaugeFill;
    /// <summary>The gauge and its arrow, shown while charging.</summary>
    public GameObject? gauge;
    /// <summary>Says which way the held key rolls, as the screen shows it.</summary>
    public Label? aimLabel;

    /// <summary>The power charged so far, 0 to the flick's maximum.</summary>
    public float Charge { get; private set; }
    /// <summary>The board axis the held key aims at; zero when none is held.</summary>
    public Vector3 Aim { get; private set; }
    public bool Paused => pausePanel != null && pausePanel.ActiveSelf;

    private KeyBindings _bindings = null!;
    private GameObject? _settings;

    protected override void Start()
    {
        _bindings = KeyBindings.Of(World);
        ShowGauge();
    }

    // The arrows roll the die here, so they leave the menu focus alone while this screen lives.
    protected override void OnEnable() => World.EventSystem.KeyFocus.ArrowsMoveFocus = false;
    protected override void OnDisable() => World.EventSystem.KeyFocus.ArrowsMoveFocus = true;

    protected override void Update()
    {
        var keys = World.Keyboard;
        // The settings panel over the pause panel takes every key, for rebinding among others; a run being watched takes them too.
        if (_settings.IsAlive() || stage?.Watching == true) return;
        // A finished try shows its own panel; there is nothing to pause.
        if (_bindings.WasPressed(PlayAction.Pause, keys) && (Paused || stage?.gameMode != StageSystem.GameMode.Result)) SetPaused(!Paused);
        if (Paused || stage == null || cube == null)
        {
            ResetCharge();
            return;
        }
        if (_bindings.WasPressed(PlayAction.Retry, keys)) Hud.RetryWhenIdle(stage);
        if (!stage.IsWaitingForFlick || cube.moveMode != EMoveMode.eStop)
        {
            ResetCharge();
            return;
        }

        var held = HeldDirection(_bindings, keys);
        bool charging = held != Vector3.Zero || (Aim != Vector3.Zero && keys.IsDown(Key.PadCharge));
        if (held != Vector3.Zero) Aim = held;
        if (charging)
        {
            Charge = MathF.Min(ControlCube.MaxPower, Charge + World.Time.DeltaTime * ControlCube.MaxPower / SecondsToFull);
        }
        else if (Aim != Vector3.Zero)
        {
            cube.Roll(Aim, Charge);
            ResetCharge();
        }
        ShowGauge();
    }

    /// <summary>The settings panel over the pause panel.</summary>
    public void OpenSettings()
    {
        if (!_settings.IsAlive()) _settings = World.Instantiate(SettingsPanels.Template, pausePanel?.Transform.Parent);
    }

    public void SetPaused(bool paused)
    {
        if (pausePanel != null) pausePanel.SetActive(paused);
        if (undoButton != null) undoButton.Interactable = undo != null && undo.CanUndo;
        // On the pause panel the arrows walk its buttons; in play they aim the die.
        World.EventSystem.KeyFocus.ArrowsMoveFocus = paused;
        ResetCharge();
    }

    /// <summary>The view's diagonals: +z up-right, +x down-right, -z down-left, -x up-left.</summary>
    public static Vector3 HeldDirection(KeyBindings bindings, KeyboardInput keys)
    {
        if (bindings.IsDown(PlayAction.RollUpRight, keys)) return Vector3.UnitZ;
        if (bindings.IsDown(PlayAction.RollDownRight, keys)) return Vector3.UnitX;
        if (bindings.IsDown(PlayAction.RollDownLeft, keys)) return -Vector3.UnitZ;
        if (bindings.IsDown(PlayAction.RollUpLeft, keys)) return -Vector3.UnitX;
        return Vector3.Zero;
    }

    private void ResetCharge()
    {
        bool was = Charge > 0 || Aim != Vector3.Zero;
        Charge = 0;
        Aim = Vector3.Zero;
        if (was) ShowGauge();
    }

    private void ShowGauge()
    {
        bool show = Aim != Vector3.Zero;
        if (gauge != null && gauge.ActiveSelf != show) gauge.SetActive(show);
        if (!show) return;
        if (gaugeFill != null) gaugeFill.Transform.LocalScale = new Vector3(Charge / ControlCube.MaxPower, 1, 1);
        if (aimLabel != null) aimLabel.Text = ScreenWay(Aim);
    }

    /// <summary>Where a roll along the board axis goes on the screen: the view's diagonals.</summary>
    public static string ScreenWay(Vector3 aim) =>
        aim.Z > 0 ? "Up-right" : aim.X > 0 ? "Down-right" : aim.Z < 0 ? "Down-left" : "Up-left";
}
