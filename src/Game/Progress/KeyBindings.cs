using Tumble.Engine;

namespace Tumble.Game.Progress;

/// <summary>What a key can do on the play screen.</summary>
public enum PlayAction { RollUpRight, RollDownRight, RollDownLeft, RollUpLeft, Retry, Pause }

/// <summary>
/// The keys (and pad buttons) of each play action, as the player set them: saved under
/// "Bind" + the action's name as key names separated by spaces. One instance per world, shared by
/// the play screen and the settings panel, so a change takes effect at once.
/// </summary>
public sealed class KeyBindings
{
    public const string KeyPrefix = "Bind";
    private static readonly PlayAction[] Actions = Enum.GetValues<PlayAction>();
    private readonly IKeyValueStore _store;
    private readonly Key[][] _keys = new Key[Actions.Length][];

    private KeyBindings(IKeyValueStore store, Log log)
    {
        _store = store;
        foreach (var action in Actions) _keys[(int)action] = Read(store, action, log) ?? Defaults(action);
    }

    public static IReadOnlyList<PlayAction> All => Actions;

    public static KeyBindings Of(World world)
    {
        var known = world.Services.Get<KeyBindings>();
        if (known != null) return known;
        var made = new KeyBindings(world.Store, world.Log);
        world.Services.Set(made);
        return made;
    }

    public IReadOnlyList<Key> KeysOf(PlayAction action) => _keys[(int)action];

    public bool IsDown(PlayAction action, KeyboardInput input)
    {
        var keys = _keys[(int)action];
        for (int i = 0; i < keys.Length; i++)
            if (input.IsDown(keys[i])) return true;
        return false;
    }

    public bool WasPressed(PlayAction action, KeyboardInput input)
    {
        var keys = _keys[(int)action];
        for (int i = 0; i < keys.Length; i++)
            if (input.WasPressed(keys[i])) return true;
        return false;
    }

    /// <summary>
    /// Makes this key the action's first, saved at once; the action's other keys stay. A key the action
    /// already has changes nothing.
    /// </summary>
    public void Bind(PlayAction action, Key key)
    {
        var keys = _keys[(int)action];
        if (Array.IndexOf(keys, key) >= 0) return;
        var bound = (Key[])keys.Clone();
        if (bound.Length == 0) bound = [key];
        else bound[0] = key;
        _keys[(int)action] = bound;
        Save(action);
    }

    /// <summary>Why the key cannot be given to the action (the menus need it), or null when it can.</summary>
    public static string? Refusal(PlayAction action, Key key) => key switch
    {
        Key.Tab or Key.Shift => "Tab moves focus: try another",
        Key.Enter or Key.PadConfirm => "Enter presses buttons: try another",
        Key.Escape or Key.PadBack when action != PlayAction.Pause => "Esc goes back: try another",
        _ => null,
    };

    public void ResetAll()
    {
        foreach (var action in Actions)
        {
            _keys[(int)action] = Defaults(action);
            Save(action);
        }
    }

    /// <summary>How a key is called on screen.</summary>
    public static string NameOf(Key key) => key switch
    {
        Key.Escape => "Esc",
        Key.PadConfirm => "Pad A",
        Key.PadBack => "Pad B",
        Key.PadCharge => "Pad trigger",
        _ => key.ToString(),
    };

    public static Key[] Defaults(PlayAction action) => action switch
    {
        PlayAction.RollUpRight => [Key.Up, Key.W],
        PlayAction.RollDownRight => [Key.Right, Key.D],
        PlayAction.RollDownLeft => [Key.Down, Key.S],
        PlayAction.RollUpLeft => [Key.Left, Key.A],
        PlayAction.Retry => [Key.R],
        _ => [Key.Escape, Key.PadBack],
    };

    private void Save(PlayAction action)
    {
        _store.SetString(KeyPrefix + action, string.Join(' ', _keys[(int)action]));
        _store.Flush();
    }

    // A damaged or empty entry falls back to the defaults rather than leaving the action without keys.
    private static Key[]? Read(IKeyValueStore store, PlayAction action, Log log)
    {
        var text = store.GetString(KeyPrefix + action);
        if (string.IsNullOrWhiteSpace(text)) return null;
        var names = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var keys = new Key[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            if (KeyNames.TryParse(names[i], out keys[i])) continue;
            log.Error($"Saved keys {KeyPrefix}{action} \"{text}\": \"{names[i]}\" is not a key name; {action} keeps its default keys");
            return null;
        }
        return keys;
    }
}
