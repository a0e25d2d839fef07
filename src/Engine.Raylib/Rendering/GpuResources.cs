using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;
using RlMesh = Raylib_cs.Mesh;

namespace Tumble.Engine.Raylib;

/// <summary>
/// An engine mesh on the GPU as of its <see cref="Version"/>; <see cref="IsValid"/> is false for a
/// mesh that could not be uploaded.
/// </summary>
internal sealed class GpuMesh
{
    public RlMesh Mesh { get; private set; }
    public bool IsValid { get; private set; }
    public int Version { get; private set; }

    public void Set(RlMesh mesh, bool isValid, int version)
    {
        Mesh = mesh;
        IsValid = isValid;
        Version = version;
    }
}

internal sealed class GpuTexture(Texture2D texture, bool isValid)
{
    public static readonly GpuTexture Invalid = new(default, false);
    public Texture2D Texture { get; } = texture;
    public bool IsValid { get; } = isValid;
}

/// <summary>
/// Uploads engine meshes and textures once and caches the GPU copy on the asset's BackendData.
/// An asset that cannot be uploaded is logged once and then skipped (meshes) or drawn white (textures).
/// </summary>
internal sealed unsafe class GpuResources(Log log) : IDisposable
{
    private readonly List<Tumble.Engine.Mesh> _meshes = new();
    private readonly List<Tumble.Engine.Texture> _textures = new();

    /// <summary>
    /// Bilinear within the nearest mipmap level: side by side the same picture as blending two levels
    /// (the views are orthographic or nearly so, and the UI is drawn at one scale), at about half the
    /// sampling work per pixel on a software renderer.
    /// </summary>
    public const TextureFilter Filter = TextureFilter.Bilinear;

    /// <summary>raylib's built-in 1 × 1 white texture, for surfaces without one.</summary>
    public Texture2D White { get; } = new()
    {
        Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>The mesh's GPU copy, uploaded on first use and again after its data changed.</summary>
    public GpuMesh? Get(Tumble.Engine.Mesh mesh)
    {
        if (mesh.BackendData is not GpuMesh gpu)
        {
            gpu = new GpuMesh();
            Upload(mesh, gpu);
            mesh.BackendData = gpu;
            _meshes.Add(mesh);
        }
        else if (gpu.Version != mesh.Version)
        {
            if (gpu.IsValid) UnloadMesh(gpu.Mesh);
            Upload(mesh, gpu);
        }
        return gpu.IsValid ? gpu : null;
    }

    public Texture2D Get(Tumble.Engine.Texture? texture)
    {
        if (texture == null) return White;
        if (texture.BackendData is not GpuTexture gpu)
        {
            gpu = Upload(texture);
            texture.BackendData = gpu;
            _textures.Add(texture);
        }
        return gpu.IsValid ? gpu.Texture : White;
    }

    private void Upload(Tumble.Engine.Mesh mesh, GpuMesh gpu)
    {
        var problem = Problem(mesh);
        if (problem != null)
        {
            log.Error($"Mesh \"{mesh.Name}\" cannot be drawn: {problem}");
            gpu.Set(default, false, mesh.Version);
            return;
        }
        var positions = mesh.Positions;
        var indices = mesh.Indices;
        bool hasNormals = mesh.Normals.Length == positions.Length;
        bool hasUvs = mesh.Uvs.Length == positions.Length;
        // raylib indexes with 16 bits; a larger mesh is drawn unindexed instead.
        bool indexed = positions.Length <= ushort.MaxValue + 1;
        var rl = new RlMesh(indexed ? positions.Length : indices.Length, indices.Length / 3);
        rl.AllocVertices();
        rl.AllocNormals();
        rl.AllocTexCoords();
        var vertices = rl.VerticesAs<Vector3>();
        var normals = rl.NormalsAs<Vector3>();
        var uvs = rl.TexCoordsAs<Vector2>();
        for (int v = 0; v < rl.VertexCount; v++)
        {
            int source = indexed ? v : indices[v];
            vertices[v] = positions[source];
            normals[v] = hasNormals ? mesh.Normals[source] : Vector3.UnitY;
            uvs[v] = hasUvs ? mesh.Uvs[source] : Vector2.Zero;
        }
        if (indexed)
        {
            rl.AllocIndices();
            var target = rl.IndicesAs<ushort>();
            for (int i = 0; i < indices.Length; i++) target[i] = (ushort)indices[i];
        }
        UploadMesh(ref rl, false);
        gpu.Set(rl, true, mesh.Version);
    }

    private static string? Problem(Tumble.Engine.Mesh mesh)
    {
        if (mesh.Positions.Length == 0 || mesh.Indices.Length == 0) return "it has no triangles";
        if (mesh.Indices.Length % 3 != 0) return $"{mesh.Indices.Length} indices is not a whole number of triangles";
        foreach (var i in mesh.Indices)
            if (i < 0 || i >= mesh.Positions.Length) return $"index {i} is outside its {mesh.Positions.Length} vertices";
        return null;
    }

    private GpuTexture Upload(Tumble.Engine.Texture texture)
    {
        if (texture.Width <= 0 || texture.Height <= 0 || texture.Pixels.Length < texture.Width * texture.Height * 4)
        {
            log.Error($"Texture \"{texture.Name}\" cannot be drawn: {texture.Pixels.Length} bytes for {texture.Width} × {texture.Height} RGBA");
            return GpuTexture.Invalid;
        }
        Texture2D gpu;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new RlImage
            {
                Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            // Mipmaps made on the CPU (a software GL makes them many times slower), in raylib's own copy.
            var withMipmaps = ImageCopy(image);
            ImageMipmaps(&withMipmaps);
            gpu = LoadTextureFromImage(withMipmaps);
            UnloadImage(withMipmaps);
        }
        SetTextureFilter(gpu, Filter);
        return new GpuTexture(gpu, true);
    }

    public void Dispose()
    {
        foreach (var mesh in _meshes)
        {
            if (mesh.BackendData is GpuMesh { IsValid: true } gpu) UnloadMesh(gpu.Mesh);
            mesh.BackendData = null;
        }
        foreach (var texture in _textures)
        {
            if (texture.BackendData is GpuTexture { IsValid: true } gpu) UnloadTexture(gpu.Texture);
            texture.BackendData = null;
        }
        _meshes.Clear();
        _textures.Clear();
    }
}
