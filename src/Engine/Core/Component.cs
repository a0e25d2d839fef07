using System.Collections;

namespace Tumble.Engine;

/// <summary>
/// Base of every behaviour attached to a <see cref="GameObject"/>.
/// Lifecycle, in the order the hooks run:
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the component is created; inside a scene or template build,
/// only after the whole tree exists, in creation order, so it may look up sibling objects.</item>
/// <item><see cref="OnEnable"/>: right after Awake when the object is active, and again on every
/// re-activation.</item>
/// <item><see cref="Start"/>: once, at the start of the first frame in which the component is enabled,
/// before its first Update.</item>
/// <item><see cref="Update"/>: every frame, after UI events, by <see cref="UpdateOrder"/> and then in creation order.</item>
/// <item><see cref="LateUpdate"/>: every frame, after all Updates, coroutines and tweens, in the same order as Update.</item>
/// <item><see cref="OnDisable"/>: when the object is deactivated or the component disabled.</item>
/// <item><see cref="OnDestroy"/>: at the end of the frame in which the object was destroyed.</item>
/// </list>
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal int Order;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject.World.RefreshEnabled(this);
        }
    }

    /// <summary>
    /// Where this component's Update and LateUpdate run among the others': lower first, ties in
    /// creation order. Read once, when the component is added.
    /// </summary>
    public virtual int UpdateOrder => 0;

    public bool IsActiveAndEnabled => _enabled && !GameObject.IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>Runs once when created (after the whole tree of a build exists).</summary>
    protected virtual void Awake() { }
    /// <summary>Runs each time the component becomes active and enabled.</summary>
    protected virtual void OnEnable() { }
    /// <summary>Runs each time the component stops being active and enabled.</summary>
    protected virtual void OnDisable() { }
    /// <summary>Runs once before the first Update of the component.</summary>
    protected virtual void Start() { }
    /// <summary>Runs every frame during the update stage.</summary>
    protected virtual void Update() { }
    /// <summary>Runs every frame after all updates, coroutines and tweens.</summary>
    protected virtual void LateUpdate() { }
    /// <summary>Runs at the end of the frame in which the object was destroyed.</summary>
    protected virtual void OnDestroy() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallOnDisable() => OnDisable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDestroy() => OnDestroy();

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>() where T : class => GameObject.GetComponentInChildren<T>();
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>
    /// Hands work to the main thread from any thread: it runs at the start of the next frame, and not
    /// at all once this component's object has been destroyed.
    /// </summary>
    public void Post(Action action)
    {
        var owner = GameObject;
        owner.World.MainThread.Post(() =>
        {
            if (!owner.IsDestroyed) action();
        });
    }

    /// <summary>Runs the routine up to its first yield now, then once per frame after Update.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Coroutines.Start(this, routine);
}
