/*
 * Lets the player change settings and key bindings, and builds the panel for it.
 * SettingsPanels.Build creates the overlay, adds a SettingsPanel to its root, stores the value
 * labels in that component and binds the buttons to its methods. A press on a setting writes
 * through PlayerSettings, after which Show reads the store again and rewrites the labels, so a
 * label is never the source of a value. Rebinding takes two steps: Capture marks an action as
 * waiting, and Update then looks for a pressed key in each frame until one is accepted.
 */
using System.Globalization;
using System.Numerics;
using Tumble.Engine;
using Tumble.Game.Look;
using Tumble.Game.Progress;

namespace Tumble.Game.Menus;

/// <summary>
/// The settings panel: music and effects volume, fullscreen, colour-blind mode, reduced motion, house ads, and the keys of each play action. A key
/// button waits for the next key or pad button pressed and binds it. Everything is saved at once.
/// </summary>
public sealed class SettingsPanel : Component
{
    public const string Title = "Settings";
    public const string Waiting = "Press a key...";
    /// <summary>
    /// Fetched once because Update walks the whole list in every frame of a capture. Enum.GetValues
    /// sorts by value, which also decides the winner when two keys go down in the same frame.
    /// </summary>
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    public Label? musicValue;
    public Label? effectsValue;
    public Label? fullscreenValue;
    public Label? colourBlindValue;
    public Label? reducedMotionValue;
    public Label? houseAdsValue;
    public Label? landingValue;
    /// <summary>
    /// Show leaves this label alone: the builder gives it its first caption, and after ShowTips the
    /// new one stays for as long as the panel lives.
    /// </summary>
    public Label? tipsValue;
    public const string ShowTipsAgain = "Show tips again";
    public const string TipsWillShow = "Tips will show";
    /// <summary>
    /// Entry i belongs to KeyBindings.All[i]. Show indexes All by this array's length, so the array
    /// must not be longer than that list.
    /// </summary>
    public Label?[] bindingLabels = new Label?[KeyBindings.All.Count];
    /// <summary>The action whose key button waits for a key, if any.</summary>
    public PlayAction? capturing;
    /// <summary>Why the last key pressed for <see cref="capturing"/> was refused, or null.</summary>
    public string? refused;

    private KeyBindings _bindings = null!;

    protected override void Awake() => _bindings = KeyBindings.Of(World);

    /// <summary>
    /// The builder assigns the labels only after adding the component, so the first fill waits for
    /// Start. A label that is still null is skipped without an error.
    /// </summary>
    protected override void Start() => Show();

    protected override void Update()
    {
        if (capturing is not { } action) return;
        var keys = World.Keyboard;
        for (int i = 0; i < AllKeys.Length; i++)
        {
            if (!keys.WasPressed(AllKeys[i])) continue;
            // A refused key leaves the capture running: the row shows the reason and the next
            // press is tried in turn. Only an accepted key ends it. Either way the first pressed
            // key found uses up this frame.
            refused = KeyBindings.Refusal(action, AllKeys[i]);
            if (refused == null)
            {
                _bindings.Bind(action, AllKeys[i]);
                capturing = null;
            }
            Show();
            return;
        }
    }

    public void ChangeMusic(int step)
    {
        // The step is in tenths: a stored 7 with step 1 asks for 8, shown as "80 %". The sum goes
        // to SetMusic unchecked, and the label shows what the store then holds.
        PlayerSettings.SetMusic(World, PlayerSettings.Music(World.Store) + step);
        Show();
    }

    public void ChangeEffects(int step)
    {
        PlayerSettings.SetEffects(World, PlayerSettings.Effects(World.Store) + step);
        Show();
    }

    public void ToggleFullscreen()
    {
        PlayerSettings.SetFullscreen(World, !PlayerSettings.Fullscreen(World.Store));
        Show();
    }

    public void ToggleColourBlind()
    {
        PlayerSettings.SetColourBlind(World, !PlayerSettings.ColourBlind(World.Store));
        Show();
    }

    public void ToggleReducedMotion()
    {
        PlayerSettings.SetReducedMotion(World, !PlayerSettings.ReducedMotion(World.Store));
        Show();
    }

    public void ToggleHouseAds()
    {
        // The stored flag means "off" while the row says whether ads are on, so Show negates it: a
        // stored false reads "On", and a press stores true and reads "Off".
        PlayerSettings.SetHouseAdsOff(World, !PlayerSettings.HouseAdsOff(World.Store));
        Show();
    }

    public void ToggleLanding()
    {
        PlayerSettings.SetShowLanding(World, !PlayerSettings.ShowLanding(World.Store));
        Show();
    }

    public void ShowTips()
    {
        Tips.ShowAgain(World);
        SetText(tipsValue, TipsWillShow);
    }

    public void Capture(PlayAction action)
    {
        // Replaces a capture already running on another row, which goes back to showing its keys.
        // Clearing the refusal keeps that row's message from appearing on this one.
        capturing = action;
        refused = null;
        Show();
    }

    public void ResetKeys()
    {
        // Without this the row would go on waiting, and the next key pressed would be bound over
        // the keys just reset.
        capturing = null;
        _bindings.ResetAll();
        Show();
    }

    public void Close() => GameObject.Destroy();

    private void Show()
    {
        var store = World.Store;
        SetText(musicValue, Percent(PlayerSettings.Music(store)));
        SetText(effectsValue, Percent(PlayerSettings.Effects(store)));
        ShowOnOff(fullscreenValue, PlayerSettings.Fullscreen(store));
        ShowOnOff(colourBlindValue, PlayerSettings.ColourBlind(store));
        ShowOnOff(reducedMotionValue, PlayerSettings.ReducedMotion(store));
        ShowOnOff(houseAdsValue, !PlayerSettings.HouseAdsOff(store));
        ShowOnOff(landingValue, PlayerSettings.ShowLanding(store));
        for (int i = 0; i < bindingLabels.Length; i++)
        {
            var action = KeyBindings.All[i];
            // With no capture running, capturing is null and equals no action, so each row lists
            // its keys. A leftover refusal is therefore not shown.
            SetText(bindingLabels[i], capturing == action ? refused ?? Waiting : KeyNames(_bindings.KeysOf(action)));
        }
    }

    private static string KeyNames(IReadOnlyList<Key> keys)
    {
        var names = new string[keys.Count];
        for (int i = 0; i < names.Length; i++) names[i] = KeyBindings.NameOf(keys[i]);
        return string.Join(", ", names);
    }

    public static readonly Color OnColor = UiKit.Primary;
    public static readonly Color OffColor = Color.FromHex(0xD9DCE3);

    // On is a filled teal button with white text, Off a pale grey one with dark text: apart in greyscale too.
    private static void ShowOnOff(Label? label, bool on)
    {
        if (label == null) return;
        label.Text = on ? "On" : "Off";
        label.Color = on ? Color.White : UiKit.Ink;
        // The label is the caption inside a button, so the parent's image is the button's face. A
        // label whose parent has no image changes only its own text and colour.
        if (label.Transform.Parent?.GameObject.GetComponent<Image>() is { } back) back.Color = on ? OnColor : OffColor;
    }

    private static string Percent(int tenths) => (tenths * 10).ToString(CultureInfo.InvariantCulture) + " %";

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    /// <summary>
    /// The text is also the row's object name. An action without its own arm falls through to
    /// "Pause / back", so a new one needs an arm here.
    /// </summary>
    public static string ActionName(PlayAction action) => action switch
    {
        PlayAction.RollUpRight => "Roll up-right",
        PlayAction.RollDownRight => "Roll down-right",
        PlayAction.RollDownLeft => "Roll down-left",
        PlayAction.RollUpLeft => "Roll up-left",
        PlayAction.Retry => "Retry",
        _ => "Pause / back",
    };
}

/// <summary>Builds the settings panel over a dimmed screen.</summary>
public static class SettingsPanels
{
    public static readonly Template Template = new("SettingsPanel", Build);

    private const float Width = 960f;
    private const float RowHeight = 102f;
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Left = new(0f, 0.5f);
    private static readonly Vector2 Right = new(1f, 0.5f);

    private static GameObject Build(World world, Transform? parent)
    {
        var root = UiKit.Overlay(world, "SettingsPanel", parent, sortOrder: 20);
        UiKit.Shade("Shade", root.Transform);
        // The 8 counts the fixed rows from Music to Tips and must change along with them, or the
        // panel's height no longer fits. Six key actions, for example, make 14 rows and a height
        // of 200 + 14 × 102 + 230 = 1858.
        int rows = 8 + KeyBindings.All.Count;
        float height = 200 + rows * RowHeight + 230;
        var panel = UiKit.Panel("Panel", root.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(Width, height)).Transform;
        var settings = root.AddComponent<SettingsPanel>();
        UiKit.Text("Title", panel, SettingsPanel.Title, 88f, UiKit.Ink, Top, new Vector2(0, -36), new Vector2(Width - 80, 120), bold: true);

        float y = -190;
        settings.musicValue = Stepper(panel, "Music", y, settings.ChangeMusic);
        y -= RowHeight;
        settings.effectsValue = Stepper(panel, "Effects", y, settings.ChangeEffects);
        y -= RowHeight;
        settings.fullscreenValue = Toggle(panel, "Fullscreen", y, settings.ToggleFullscreen);
        y -= RowHeight;
        settings.colourBlindValue = Toggle(panel, "Colour-blind", y, settings.ToggleColourBlind);
        y -= RowHeight;
        settings.reducedMotionValue = Toggle(panel, "Reduced motion", y, settings.ToggleReducedMotion);
        y -= RowHeight;
        settings.houseAdsValue = Toggle(panel, "House ads", y, settings.ToggleHouseAds);
        y -= RowHeight;
        settings.landingValue = Toggle(panel, "Show where the die stops", y, settings.ToggleLanding);
        y -= RowHeight;
        settings.tipsValue = Toggle(panel, "Tips", y, settings.ShowTips);
        settings.tipsValue.Text = SettingsPanel.ShowTipsAgain;
        for (int i = 0; i < KeyBindings.All.Count; i++)
        {
            // The step comes first here because y still holds the place of the Tips row.
            y -= RowHeight;
            // Declared inside the loop so that each button's handler keeps its own action. A
            // handler reading All[i] at the click would see i after the loop, one past the end.
            var action = KeyBindings.All[i];
            settings.bindingLabels[i] = Toggle(panel, SettingsPanel.ActionName(action), y, () => settings.Capture(action));
        }

        var reset = UiKit.Button("ResetKeys", panel, new Vector2(0.5f, 0f), new Vector2(-210, 50), new Vector2(380, 130), UiKit.Secondary, "Reset keys", fontSize: 48f);
        reset.WithClickSound().OnClick.AddListener(settings.ResetKeys);
        var close = UiKit.Button("CloseButton", panel, new Vector2(0.5f, 0f), new Vector2(210, 50), new Vector2(380, 130), UiKit.Primary, "OK", "check", 56f);
        close.WithClickSound().OnClick.AddListener(settings.Close);
        return root;
    }

    private static Transform Row(Transform panel, string name, float y)
    {
        // Rows are placed 102 apart but are 88 high, which leaves a gap of 14 between them.
        var row = UiKit.Rect(name, panel, Top, new Vector2(0, y), new Vector2(Width - 80, RowHeight - 14)).Transform;
        UiKit.Text("Label", row, name, 48f, UiKit.Ink, Left, Vector2.Zero, new Vector2(440, RowHeight - 14), TextAlign.MiddleLeft);
        return row;
    }

    /// <summary>A value between − and + buttons.</summary>
    private static Label Stepper(Transform panel, string name, float y, Action<int> change)
    {
        var row = Row(panel, name, y);
        UiKit.Button("Less", row, Right, new Vector2(-330, 0), new Vector2(100), UiKit.Secondary, "-", fontSize: 64f)
            .WithClickSound().OnClick.AddListener(() => change(-1));
        var value = UiKit.Text("Value", row, "", 48f, UiKit.Ink, Right, new Vector2(-165, 0), new Vector2(200, 100), bold: true);
        UiKit.Button("More", row, Right, new Vector2(0, 0), new Vector2(100), UiKit.Secondary, "+", fontSize: 64f)
            .WithClickSound().OnClick.AddListener(() => change(1));
        return value;
    }

    /// <summary>A button at the right whose caption is the value; pressing it acts.</summary>
    private static Label Toggle(Transform panel, string name, float y, Action press)
    {
        var row = Row(panel, name, y);
        var button = UiKit.Button("Value", row, Right, Vector2.Zero, new Vector2(430, 100), UiKit.Accent, "", fontSize: 44f);
        button.WithClickSound().OnClick.AddListener(press);
        // Relies on the button having a child named "Caption", although its text starts empty; if
        // there were none, this line would throw. Returning the caption lets Show reach the
        // button's face through its parent.
        return button.Transform.Find("Caption")!.GameObject.GetComponent<Label>()!;
    }
}
