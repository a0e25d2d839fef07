namespace Tumble.Engine;

/// <summary>Colour and main texture of a surface. Renderers share one until they ask for their own.</summary>
public sealed class Material
{
    private Color _color = Color.White;
    private Texture? _mainTexture;
    private bool _lit = true;

    public Color Color { get => _color; set { _color = value; Version++; } }
    public Texture? MainTexture { get => _mainTexture; set { _mainTexture = value; Version++; } }
    /// <summary>Lit by the directional light (false: drawn in its flat colour).</summary>
    public bool Lit { get => _lit; set { _lit = value; Version++; } }

    /// <summary>Counts changes, so a static batch sees a merged surface change its look.</summary>
    internal int Version { get; private set; }

    public Material Clone() => new() { Color = Color, MainTexture = MainTexture, Lit = Lit };
}

public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}

public sealed class MeshRenderer : Component
{
    private Material _shared = new();
    private bool _ownsMaterial;

    public Material SharedMaterial
    {
        get => _shared;
        set { _shared = value; _ownsMaterial = false; }
    }

    /// <summary>The renderer's own material instance, made from the shared one on first access.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial)
            {
                _shared = _shared.Clone();
                _ownsMaterial = true;
            }
            return _shared;
        }
    }

    public bool OwnsMaterial => _ownsMaterial;

    private MeshFilter? _filter;

    /// <summary>The mesh of the object's filter (the filter is looked up once it exists).</summary>
    public Mesh? Mesh => (_filter ??= GameObject.GetComponent<MeshFilter>())?.Mesh;

    /// <summary>Its place in a static batch, if one holds it.</summary>
    internal StaticBatch.Member? BatchMember { get; set; }
    /// <summary>Drawn as part of its batch's merged mesh rather than on its own.</summary>
    internal bool Batched { get; set; }

    protected override void OnEnable() => BatchMember?.Changed();
    protected override void OnDisable() => BatchMember?.Changed();
}

/// <summary>A sprite drawn as a quad in the world, one unit per PixelsPerUnit pixels, facing its own −Z.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public float PixelsPerUnit { get; set; } = 100f;
}

/// <summary>The scene's one directional light; it shines along its object's +Z.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public Color Ambient { get; set; } = new(0.35f, 0.37f, 0.42f);
}
