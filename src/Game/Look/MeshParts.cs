using System.Numerics;
using Tumble.Engine;

namespace Tumble.Game.Look;

/// <summary>Makes one drawn piece of a scene: an object with a mesh, a texture and a colour.</summary>
internal static class MeshParts
{
    /// <summary>
    /// Meshes with a coarse stand-in for when they are drawn small (a large board fitted into the
    /// window), and below how many pixels per unit of the mesh it takes their place. Items are
    /// authored at half a cell and drawn larger, hence their higher threshold.
    /// </summary>
    private static readonly Dictionary<string, (string Coarse, float Below)> CoarseStandIns = new()
    {
        [TileTemplates.SlabMesh] = ("mesh/tile_slab_coarse", 32f),
        [TileTemplates.BlockMesh] = ("mesh/tile_block_coarse", 32f),
        [TileTemplates.ButtonMesh] = ("mesh/tile_button_coarse", 32f),
        [ItemTemplates.StarMesh] = ("mesh/star_coarse", 48f),
        [ItemTemplates.CoinMesh] = ("mesh/coin_coarse", 48f),
    };

    public static GameObject Create(World world, string name, Transform? parent, string mesh, string texture, Color color)
    {
        var part = new GameObject(world, name, parent);
        part.AddComponent<MeshFilter>().Mesh = LoadMesh(world.Assets, mesh);
        part.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = color, MainTexture = world.Assets.LoadTexture(texture) };
        return part;
    }

    public static GameObject Create(World world, string name, Transform? parent, string mesh, string texture, Color color, Vector3 position, Vector3 scale)
    {
        var part = Create(world, name, parent, mesh, texture, color);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        return part;
    }

    private static Mesh? LoadMesh(IAssetLoader assets, string path)
    {
        var mesh = assets.LoadMesh(path);
        if (mesh != null && mesh.Coarse == null && CoarseStandIns.TryGetValue(path, out var standIn))
            mesh.SetCoarse(assets.LoadMesh(standIn.Coarse), standIn.Below);
        return mesh;
    }
}
