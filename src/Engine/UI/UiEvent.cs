namespace Tumble.Engine;

/// <summary>
/// Listeners of a UI event. Invoking works on the listeners present when it began, so a listener may
/// add or remove listeners (even all of them); a failing listener is logged and the others still run.
/// </summary>
public abstract class UiEventBase<TListener> where TListener : Delegate
{
    private readonly Component _owner;
    private TListener[] _listeners = [];

    private protected UiEventBase(Component owner) => _owner = owner;

    public int ListenerCount => _listeners.Length;

    public void AddListener(TListener listener) => _listeners = [.. _listeners, listener];

    public void RemoveAllListeners() => _listeners = [];

    private protected TListener[] Listeners => _listeners;

    private protected void Report(Exception e) =>
        _owner.World.Log.Error($"{_owner.GameObject.Name}/{_owner.GetType().Name}: listener failed: {e.GetType().Name}: {e.Message}");
}

public sealed class UiEvent(Component owner) : UiEventBase<Action>(owner)
{
    public void Invoke()
    {
        foreach (var listener in Listeners)
        {
            try { listener(); }
            catch (Exception e) { Report(e); }
        }
    }
}

public sealed class UiEvent<T>(Component owner) : UiEventBase<Action<T>>(owner)
{
    public void Invoke(T value)
    {
        foreach (var listener in Listeners)
        {
            try { listener(value); }
            catch (Exception e) { Report(e); }
        }
    }
}
