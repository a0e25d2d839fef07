using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;

namespace Tumble.Engine.Raylib;

/// <summary>
/// Draws the 3D part of a frame with exactly the engine camera's view and projection matrices.
/// Opaque meshes first, then translucent meshes and sprites from far to near without depth writes.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly Vector4 FullTexture = new(0, 0, 1, 1);
    private const int CullGlFront = 0, CullGlBack = 1;

    private readonly GpuResources _gpu;
    private readonly LitShader _shader;
    private readonly Tumble.Engine.Mesh _spriteQuad = SpriteQuad();
    private readonly List<Translucent> _translucent = new();
    private RlMaterial _material;

    public SceneRenderer(GpuResources gpu, LitShader shader)
    {
        _gpu = gpu;
        _shader = shader;
        _material = LoadMaterialDefault();
        _material.Shader = shader.Shader;
    }

    /// <summary>The list's camera view; with <paramref name="changes"/>, only the draws it finds reaching into <paramref name="part"/>.</summary>
    public void Draw(DrawList list, SceneChanges? changes = null, ScreenRect part = default)
    {
        var camera = list.Camera;
        ClearBackground(Colors.ToRaylib(camera?.Background ?? Color.Black));
        if (camera == null) return;

        Rlgl.DrawRenderBatchActive();
        var screenProjection = Rlgl.GetMatrixProjection();
        var screenModelview = Rlgl.GetMatrixModelview();
        // raylib multiplies column vectors; the engine's matrices act on row vectors.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.ViewMatrix));
        Rlgl.EnableDepthTest();
        // The engine's camera space is left-handed, so front faces wind the other way in GL: what GL
        // takes for front faces are the engine's back faces.
        Rlgl.SetCullFace(CullGlFront);
        Rlgl.EnableBackfaceCulling();

        SetScene(list.Light, camera);
        var eye = camera.Transform.Position;
        _translucent.Clear();
        for (int i = 0; i < list.Meshes.Count; i++)
        {
            if (changes != null && !changes.Reaches(i, part)) continue;
            var draw = list.Meshes[i];
            if (draw.Material.Color.A < 0.999f)
                _translucent.Add(new Translucent(Vector3.DistanceSquared(eye, draw.World.Translation), i, false));
            else Submit(draw);
        }
        for (int i = 0; i < list.Sprites.Count; i++)
            if (changes == null || changes.Reaches(list.Meshes.Count + i, part))
                _translucent.Add(new Translucent(Vector3.DistanceSquared(eye, list.Sprites[i].World.Translation), i, true));

        _translucent.Sort();
        // Sprites and see-through surfaces show both sides.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var item in _translucent)
        {
            if (item.IsSprite) Submit(list.Sprites[item.Index]);
            else Submit(list.Meshes[item.Index]);
        }
        Rlgl.EnableDepthMask();

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(screenProjection);
        Rlgl.SetMatrixModelView(screenModelview);
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullGlBack);
        Rlgl.EnableBackfaceCulling();
    }

    private void SetScene(DirectionalLight? light, Camera camera)
    {
        var l = Lighting.Of(light, camera);
        _shader.SetScene(l.Direction, l.Color, l.Ambient, l.ViewPosition, l.FogColor, l.FogRange);
    }

    private void Submit(in MeshDraw draw)
    {
        var gpu = _gpu.Get(draw.Mesh);
        if (gpu == null) return;
        _shader.SetLit(draw.Material.Lit);
        Render(gpu, draw.Material.MainTexture, draw.Material.Color, draw.World);
    }

    private void Submit(in SpriteDraw draw)
    {
        var gpu = _gpu.Get(_spriteQuad);
        var sprite = draw.Sprite;
        var texture = sprite.Texture;
        if (gpu == null || texture.Width <= 0 || texture.Height <= 0 || draw.PixelsPerUnit <= 0) return;
        _shader.SetLit(false);
        _shader.SetUvRect(new Vector4(sprite.X / texture.Width, sprite.Y / texture.Height, sprite.Width / texture.Width, sprite.Height / texture.Height));
        var size = Matrix4x4.CreateScale(sprite.Width / draw.PixelsPerUnit, sprite.Height / draw.PixelsPerUnit, 1f);
        Render(gpu, texture, draw.Color, size * draw.World);
        _shader.SetUvRect(FullTexture);
    }

    private void Render(GpuMesh gpu, Tumble.Engine.Texture? texture, Color color, Matrix4x4 world)
    {
        ref var map = ref _material.Maps[(int)MaterialMapIndex.Diffuse];
        map.Texture = _gpu.Get(texture);
        map.Color = Colors.ToRaylib(color);
        DrawMesh(gpu.Mesh, _material, Matrix4x4.Transpose(world));
    }

    /// <summary>A unit quad in the XY plane; seen from −Z, the image's top is +Y and its right +X.</summary>
    private static Tumble.Engine.Mesh SpriteQuad() => new("sprite quad",
        [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
        [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        [new(0, 1), new(1, 1), new(1, 0), new(0, 0)],
        [0, 1, 2, 0, 2, 3]);

    public void Dispose()
    {
        // The material's shader and texture belong to others; only its map array is ours.
        MemFree(_material.Maps);
    }

    /// <summary>
    /// A draw of the translucent pass; sorts far to near, draws at the same distance in the list's order
    /// (meshes first), so that a part of the list is drawn in the order the whole list would be.
    /// </summary>
    private readonly record struct Translucent(float DistanceSquared, int Index, bool IsSprite) : IComparable<Translucent>
    {
        public int CompareTo(Translucent other)
        {
            int byDistance = other.DistanceSquared.CompareTo(DistanceSquared);
            if (byDistance != 0) return byDistance;
            return IsSprite != other.IsSprite ? IsSprite.CompareTo(other.IsSprite) : Index.CompareTo(other.Index);
        }
    }
}

/// <summary>The lit shader's per-frame values for a light and camera; colours linear.</summary>
internal readonly record struct Lighting(Vector3 Direction, Vector3 Color, Vector3 Ambient, Vector3 ViewPosition, Vector3 FogColor, Vector2 FogRange)
{
    // Fog only reaches what lies well beyond the board.
    private static readonly Vector2 PerspectiveFog = new(30f, 120f);
    private static readonly Vector2 NoFog = new(1e6f, 2e6f);
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f));

    public static Lighting Of(DirectionalLight? light, Camera camera) => new(
        light == null ? DefaultLightDirection : light.Transform.Forward,
        light == null ? Vector3.One : Colors.ToLinear(light.Color, light.Intensity),
        Colors.ToLinear(light?.Ambient ?? new Tumble.Engine.Color(0.35f, 0.37f, 0.42f)),
        camera.Transform.Position,
        Colors.ToLinear(camera.Background),
        camera.Orthographic ? NoFog : PerspectiveFog);
}
