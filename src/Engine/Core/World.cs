using System.Reflection;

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
    // The components that have an Update, and those that have a LateUpdate, each in hook order; rebuilt
    // only when components came or went, so a steady frame sorts nothing and visits no component twice.
    private readonly List<Component> _updates = new();
    private readonly List<Component> _lateUpdates = new();
    private readonly Dictionary<Type, Hooks> _hooksByType = new();
    private bool _hookOrderDirty;
    private readonly List<MeshRenderer> _meshRenderers = new();
    private readonly List<SpriteRenderer> _spriteRenderers = new();
    private readonly List<DirectionalLight> _lights = new();
    private readonly List<StaticBatch> _staticBatches = new();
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
    /// <summary>The game asked to end; the host stops after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the game after this frame.</summary>
    public void Quit() => QuitRequested = true;

    public int ComponentCount => _components.Count;

    /// <summary>Raised when renderers are added or objects re-parented; a static batch then looks for new members.</summary>
    internal int StructureVersion { get; private set; }

    internal void StructureChanged() => StructureVersion++;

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
        _hookOrderDirty = true;
        switch (c)
        {
            case Camera cam: _cameras.Add(cam); break;
            case MeshRenderer mesh: _meshRenderers.Add(mesh); StructureChanged(); break;
            case MeshFilter: StructureChanged(); break;
            case SpriteRenderer sprite: _spriteRenderers.Add(sprite); break;
            case DirectionalLight light: _lights.Add(light); break;
            case StaticBatch batch: _staticBatches.Add(batch); break;
            case RectTransform rect: rect.Transform.Rect = rect; break;
        }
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
        if (c is UIBehaviour or RectTransform) EventSystem.Tree.MarkStructureDirty();
        if (now)
        {
            c.CallOnEnable();
            if (!c.Started) _startQueue.Add(c);
        }
        else c.CallOnDisable();
    }

    internal void RefreshActive(GameObject go)
    {
        go.RefreshActiveInHierarchy();
        RefreshEnabledBelow(go);
    }

    private void RefreshEnabledBelow(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) RefreshEnabled(comps[i]);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) RefreshEnabledBelow(children[i].GameObject);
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
            _hookOrderDirty = true;
            _cameras.RemoveAll(static c => c.GameObject.IsDestroyed);
            _meshRenderers.RemoveAll(static c => c.GameObject.IsDestroyed);
            _spriteRenderers.RemoveAll(static c => c.GameObject.IsDestroyed);
            _lights.RemoveAll(static c => c.GameObject.IsDestroyed);
            _staticBatches.RemoveAll(static c => c.GameObject.IsDestroyed);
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
        Time.DeltaTime = dt * Time.Scale;
        Time.Time += Time.DeltaTime;
        MainThread.Drain(Log);
        Input.TakeSnapshot(Time.FrameCount);
        Keyboard.TakeSnapshot(Time.FrameCount);
        RunStarts();
        EventSystem.Process(Input);
        EventSystem.KeyFocus.Process(Keyboard);
        RefreshHookOrder();
        var updates = _updates;
        int count = updates.Count;
        for (int i = 0; i < count; i++)
        {
            var c = updates[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.CallUpdate(); }
            catch (Exception e) { Report(c, "Update", e); }
        }
        Coroutines.Advance(dt);
        Tweens.Advance(dt);
        RunDelayedDestroys();
        RefreshHookOrder();
        var lateUpdates = _lateUpdates;
        count = lateUpdates.Count;
        for (int i = 0; i < count; i++)
        {
            var c = lateUpdates[i];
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

    /// <summary>
    /// The components whose Update and whose LateUpdate a frame would call now (started, active and
    /// enabled), in call order: what a plain loop over the same objects would call.
    /// </summary>
    internal void CopyLiveHooks(List<Component> updates, List<Component> lateUpdates)
    {
        RefreshHookOrder();
        CopyLive(_updates, updates);
        CopyLive(_lateUpdates, lateUpdates);
    }

    private static void CopyLive(List<Component> from, List<Component> to)
    {
        to.Clear();
        for (int i = 0; i < from.Count; i++)
            if (from[i].Started && from[i].IsActiveAndEnabled) to.Add(from[i]);
    }

    /// <summary>Components waiting for their Start.</summary>
    internal bool StartsPending => _startQueue.Count > 0;

    // A component added during Update joins the lists now; it is skipped this frame until its Start has run.
    private void RefreshHookOrder()
    {
        if (!_hookOrderDirty) return;
        _hookOrderDirty = false;
        _updates.Clear();
        _lateUpdates.Clear();
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            var hooks = HooksOf(c.GetType());
            if ((hooks & Hooks.Update) != 0) _updates.Add(c);
            if ((hooks & Hooks.LateUpdate) != 0) _lateUpdates.Add(c);
        }
        SortByHookOrder(_updates);
        SortByHookOrder(_lateUpdates);
    }

    [Flags]
    private enum Hooks { None = 0, Update = 1, LateUpdate = 2 }

    /// <summary>Which per-frame hooks a component type overrides; looked up once per type.</summary>
    private Hooks HooksOf(Type type)
    {
        if (_hooksByType.TryGetValue(type, out var hooks)) return hooks;
        hooks = Hooks.None;
        if (Overrides(type, "Update")) hooks |= Hooks.Update;
        if (Overrides(type, "LateUpdate")) hooks |= Hooks.LateUpdate;
        _hooksByType[type] = hooks;
        return hooks;
    }

    private static bool Overrides(Type type, string hook) =>
        type.GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    /// <summary>
    /// Lower orders first, ties in creation order. An insertion sort: the lists come in creation order,
    /// so only the few components with an order of their own move, and List.Sort would allocate a
    /// comparison on every rebuild.
    /// </summary>
    private static void SortByHookOrder(List<Component> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int order = c.UpdateOrder, at = i;
            while (at > 0 && list[at - 1].UpdateOrder > order)
            {
                list[at] = list[at - 1];
                at--;
            }
            list[at] = c;
        }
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
        for (int i = 0; i < _lights.Count; i++)
        {
            if (!_lights[i].IsActiveAndEnabled) continue;
            list.Light = _lights[i];
            break;
        }
        for (int i = 0; i < _staticBatches.Count; i++)
            if (_staticBatches[i].IsActiveAndEnabled) _staticBatches[i].AddDraws(list.Meshes);
        for (int i = 0; i < _meshRenderers.Count; i++)
        {
            var r = _meshRenderers[i];
            if (r.Batched || !r.IsActiveAndEnabled) continue;
            var mesh = r.Mesh;
            if (mesh != null) list.Meshes.Add(new MeshDraw(mesh, r.Transform.LocalToWorldMatrix, r.SharedMaterial));
        }
        for (int i = 0; i < _spriteRenderers.Count; i++)
        {
            var s = _spriteRenderers[i];
            if (s.Sprite != null && s.IsActiveAndEnabled)
                list.Sprites.Add(new SpriteDraw(s.Sprite, s.Transform.LocalToWorldMatrix, s.Color, s.PixelsPerUnit));
        }
        list.FitToView();
        EventSystem.CollectDraws(list.Ui);
    }
}
