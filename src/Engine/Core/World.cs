namespace Tumble.Engine;

/// <summary>
/// One running game: its objects, scenes and services. Nothing is static, so tests can run many
/// worlds side by side. <see cref="Frame"/> runs one frame:
/// 1 main-thread queue, 2 input snapshot, 3 Start, 4 UI events, 5 Update, 6 coroutines and tweens,
/// 7 LateUpdate (5 and 7 by <see cref="Component.UpdateOrder"/>, then creation order), (8 the backend draws), 9 destroyed objects removed, then a requested scene switch.
/// </summary>
public sealed class World
{
    private readonly List<Component> _components = new();
    private readonly List<Component> _pendingAwake = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBuffer = new();
    private readonly List<GameObject> _destroyed = new();
    private readonly List<(GameObject Target, float At)> _delayedDestroy = new();
    private readonly List<Camera> _cameras = new();
    // The components in hook order. New ones wait apart until the next hook stage, so a stage never
    // sees its list shift under it; a steady frame moves nothing.
    private readonly List<Component> _hookOrder = new();
    private readonly List<Component> _hookPending = new();
    private int _buildDepth;
    private int _nextOrder;
    private bool _componentsDirty;

    public World(int seed = 0)
    {
        Scenes = new SceneManager(this);
        Chance = new Chance(seed);
        EventSystem = new EventSystem(this);
    }

    public GameTime Time { get; } = new();
    public PointerInput Input { get; } = new();
    public KeyboardInput Keyboard { get; } = new();
    public Chance Chance { get; }
    public Screen Screen { get; } = new();
    public SceneManager Scenes { get; }
    public MainThreadQueue MainThread { get; } = new();
    public Log Log { get; } = new();
    public CoroutineRunner Coroutines { get; } = new();
    public TweenRunner Tweens { get; } = new();
    public EventSystem EventSystem { get; }
    public AudioSystem Audio { get; } = new();
    public ServiceRegistry Services { get; } = new();
    public IKeyValueStore Store { get; set; } = new MemoryKeyValueStore();
    public ICredentialStore Credentials { get; set; } = new MemoryCredentialStore();
    public IAssetLoader Assets { get; set; } = new EmptyAssetLoader();
    /// <summary>The window the world is shown in; none when headless.</summary>
    public IDisplay? Display { get; set; }
    /// <summary>The build's development flag (off unless a setting turns it on).</summary>
    public bool DevelopmentBuild { get; set; }

    public int ComponentCount => _components.Count;

    /// <summary>The enabled camera with the lowest depth.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            for (int i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (!c.IsActiveAndEnabled) continue;
                if (best == null || c.Depth < best.Depth) best = c;
            }
            return best;
        }
    }

    public GameObject? Find(string name) => Scenes.Find(name);
    public GameObject? FindWithTag(string tag) => Scenes.FindWithTag(tag);

    public GameObject Instantiate(Template template, Transform? parent = null) => template.Instantiate(this, parent);

    /// <summary>Defers Awake of everything created inside the scope until the scope ends.</summary>
    public IDisposable BuildScope()
    {
        _buildDepth++;
        return new Scope(this);
    }

    private sealed class Scope(World world) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            world.EndBuild();
        }
    }

    private void EndBuild()
    {
        if (--_buildDepth > 0) return;
        while (_pendingAwake.Count > 0)
        {
            var batch = _pendingAwake.ToArray();
            _pendingAwake.Clear();
            foreach (var c in batch) AwakeNow(c);
            foreach (var c in batch) RefreshEnabled(c);
        }
    }

    internal void Register(Component c)
    {
        c.Order = _nextOrder++;
        _components.Add(c);
        _hookPending.Add(c);
        if (c is Camera cam) _cameras.Add(cam);
        if (_buildDepth > 0)
        {
            _pendingAwake.Add(c);
            return;
        }
        AwakeNow(c);
        RefreshEnabled(c);
    }

    private void AwakeNow(Component c)
    {
        if (c.Awoken || c.GameObject.IsDestroyed) return;
        c.Awoken = true;
        c.CallAwake();
    }

    /// <summary>Calls OnEnable or OnDisable when the component's active-and-enabled state changed.</summary>
    internal void RefreshEnabled(Component c)
    {
        if (!c.Awoken) return;
        bool now = c.IsActiveAndEnabled;
        if (now == c.EnabledCalled) return;
        c.EnabledCalled = now;
        if (now)
        {
            c.CallOnEnable();
            if (!c.Started) _startQueue.Add(c);
        }
        else c.CallOnDisable();
    }

    internal void RefreshActive(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) RefreshEnabled(comps[i]);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) RefreshActive(children[i].GameObject);
    }

    public void Destroy(GameObject go, float delaySeconds)
    {
        if (delaySeconds <= 0f) Destroy(go);
        else _delayedDestroy.Add((go, Time.Time + delaySeconds));
    }

    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed) return;
        go.Transform.DetachForDestroy();
        MarkDestroyed(go);
    }

    private void MarkDestroyed(GameObject go)
    {
        go.IsDestroyed = true;
        _destroyed.Add(go);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) MarkDestroyed(children[i].GameObject);
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].EnabledCalled) { comps[i].EnabledCalled = false; comps[i].CallOnDisable(); }
    }

    /// <summary>Ends the frame's destroyed objects: OnDestroy, then out of the scene.</summary>
    internal void RemoveDestroyed()
    {
        for (int i = 0; i < _destroyed.Count; i++)
        {
            var go = _destroyed[i];
            var comps = go.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                try { if (comps[k].Awoken) comps[k].CallOnDestroy(); }
                catch (Exception e) { Log.Error($"{go.Name}: OnDestroy failed: {e.Message}"); }
            }
            if (go.Transform.Parent == null) Scenes.RemoveRoot(go);
            _componentsDirty = true;
        }
        _destroyed.Clear();
        if (_componentsDirty)
        {
            _components.RemoveAll(static c => c.GameObject.IsDestroyed);
            _hookOrder.RemoveAll(static c => c.GameObject.IsDestroyed);
            _hookPending.RemoveAll(static c => c.GameObject.IsDestroyed);
            _cameras.RemoveAll(static c => c.GameObject.IsDestroyed);
            _startQueue.RemoveAll(static c => c.GameObject.IsDestroyed);
            _componentsDirty = false;
        }
    }

    /// <summary>Runs one frame of dt seconds (the backend draws between LateUpdate and the end).</summary>
    public void Frame(float dt)
    {
        BeginFrame(dt);
        EndFrame();
    }

    /// <summary>Stages 1 to 7 of a frame.</summary>
    public void BeginFrame(float dt)
    {
        Time.DeltaTime = dt;
        Time.Time += dt;
        MainThread.Drain(Log);
        Input.TakeSnapshot(Time.FrameCount);
        Keyboard.TakeSnapshot(Time.FrameCount);
        RunStarts();
        EventSystem.Process(Input);
        EventSystem.KeyFocus.Process(Keyboard);
        var hooks = HookOrder();
        int count = hooks.Count;
        for (int i = 0; i < count; i++)
        {
            var c = hooks[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.CallUpdate(); }
            catch (Exception e) { Report(c, "Update", e); }
        }
        Coroutines.Advance(dt);
        Tweens.Advance(dt);
        RunDelayedDestroys();
        hooks = HookOrder();
        count = hooks.Count;
        for (int i = 0; i < count; i++)
        {
            var c = hooks[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.CallLateUpdate(); }
            catch (Exception e) { Report(c, "LateUpdate", e); }
        }
    }

    /// <summary>Stage 9: removes destroyed objects, then switches scene if one was asked for.</summary>
    public void EndFrame()
    {
        RemoveDestroyed();
        Scenes.CarryOutPendingSwitch();
        Time.FrameCount++;
    }

    private List<Component> HookOrder()
    {
        // Each newcomer was created after everything in the list, so it goes after every component
        // of a lower or equal order: ties keep creation order.
        for (int i = 0; i < _hookPending.Count; i++)
        {
            var c = _hookPending[i];
            int order = c.UpdateOrder, at = _hookOrder.Count;
            while (at > 0 && _hookOrder[at - 1].UpdateOrder > order) at--;
            _hookOrder.Insert(at, c);
        }
        _hookPending.Clear();
        return _hookOrder;
    }

    private void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            _startBuffer.Clear();
            _startBuffer.AddRange(_startQueue);
            _startQueue.Clear();
            for (int i = 0; i < _startBuffer.Count; i++)
            {
                var c = _startBuffer[i];
                if (c.Started || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                try { c.CallStart(); }
                catch (Exception e) { Report(c, "Start", e); }
            }
        }
        _startBuffer.Clear();
    }

    private void RunDelayedDestroys()
    {
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroy[i].At > Time.Time) continue;
            var target = _delayedDestroy[i].Target;
            _delayedDestroy.RemoveAt(i);
            Destroy(target);
        }
    }

    // A faulty component must not stop the frame loop; the fault is logged once per call site.
    private void Report(Component c, string hook, Exception e) =>
        Log.Error($"{c.GameObject.Name}/{c.GetType().Name}.{hook} failed: {e.GetType().Name}: {e.Message}");

    /// <summary>Fills the draw list for the backend: camera, light, meshes, sprites and UI.</summary>
    public void CollectDraws(DrawList list)
    {
        list.Clear();
        list.Camera = MainCamera;
        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case MeshRenderer r:
                    var filter = r.GameObject.GetComponent<MeshFilter>();
                    if (filter?.Mesh != null)
                        list.Meshes.Add(new MeshDraw(filter.Mesh, r.Transform.LocalToWorldMatrix, r.SharedMaterial));
                    break;
                case SpriteRenderer s when s.Sprite != null:
                    list.Sprites.Add(new SpriteDraw(s.Sprite, s.Transform.LocalToWorldMatrix, s.Color, s.PixelsPerUnit));
                    break;
                case DirectionalLight l when list.Light == null:
                    list.Light = l;
                    break;
            }
        }
        EventSystem.CollectDraws(list.Ui);
    }
}
