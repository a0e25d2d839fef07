namespace Tumble.Engine;

/// <summary>
/// A named builder that makes a fresh object tree; instantiating it is the only way to copy an object.
/// The builder creates the root (with the parent it is given) and everything under it.
/// </summary>
public sealed class Template
{
    private readonly Func<World, Transform?, GameObject> _build;

    public Template(string name, Func<World, Transform?, GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Builds the tree under parent; Awake and OnEnable run once the tree is whole.</summary>
    public GameObject Instantiate(World world, Transform? parent = null)
    {
        using (world.BuildScope())
            return _build(world, parent);
    }
}
