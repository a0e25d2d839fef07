namespace Tumble.Engine;

/// <summary>Scenes registered by name; a switch requested during a frame happens at its end.</summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, Action<World>> _builders = new();
    private readonly List<GameObject> _sceneRoots = new();
    private readonly List<GameObject> _persistentRoots = new();
    private string? _pending;

    internal SceneManager(World world) => _world = world;

    public string ActiveScene { get; private set; } = "";
    public IReadOnlyList<GameObject> SceneRoots => _sceneRoots;
    public IReadOnlyList<GameObject> PersistentRoots => _persistentRoots;
    public bool SwitchPending => _pending != null;

    public void Register(string name, Action<World> build) => _builders[name] = build;
    public bool Has(string name) => _builders.ContainsKey(name);

    /// <summary>Requests a switch at the end of the current frame; an unknown name is logged and ignored.</summary>
    public void Load(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            _world.Log.Error($"Unknown scene \"{name}\"");
            return;
        }
        _pending = name;
    }

    /// <summary>Destroys the current scene's objects and builds the named scene at once (start-up, tests).</summary>
    public void LoadNow(string name)
    {
        if (!_builders.TryGetValue(name, out var build))
            throw new ArgumentException($"Unknown scene \"{name}\"", nameof(name));
        _pending = null;
        for (int i = _sceneRoots.Count - 1; i >= 0; i--) _world.Destroy(_sceneRoots[i]);
        _world.RemoveDestroyed();
        ActiveScene = name;
        using (_world.BuildScope()) build(_world);
    }

    /// <summary>Keeps a root object (and its children) across scene switches.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform;
        while (root.Parent != null) root = root.Parent;
        if (root.GameObject.Persistent) return;
        root.GameObject.Persistent = true;
        _sceneRoots.Remove(root.GameObject);
        _persistentRoots.Add(root.GameObject);
    }

    internal void CarryOutPendingSwitch()
    {
        if (_pending != null) LoadNow(_pending);
    }

    internal void AddRoot(GameObject go)
    {
        if (go.Persistent) _persistentRoots.Add(go);
        else _sceneRoots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        // A new object is a root for a moment before it gets its parent, so the search starts at the end.
        if (!Transform.RemoveNearEnd(_sceneRoots, go)) Transform.RemoveNearEnd(_persistentRoots, go);
    }

    /// <summary>Finds an active object by name in the scene and among kept objects.</summary>
    public GameObject? Find(string name)
    {
        return FindIn(_sceneRoots, name, byTag: false) ?? FindIn(_persistentRoots, name, byTag: false);
    }

    public GameObject? FindWithTag(string tag)
    {
        return FindIn(_sceneRoots, tag, byTag: true) ?? FindIn(_persistentRoots, tag, byTag: true);
    }

    private static GameObject? FindIn(List<GameObject> roots, string key, bool byTag)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindIn(roots[i].Transform, key, byTag);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindIn(Transform t, string key, bool byTag)
    {
        var go = t.GameObject;
        if (go.IsDestroyed || !go.ActiveSelf) return null;
        if ((byTag ? go.Tag : go.Name) == key) return go;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = FindIn(t.GetChild(i), key, byTag);
            if (found != null) return found;
        }
        return null;
    }
}
