using System.Numerics;
using Tumble.Engine;

namespace Tumble.Game.Scenes;

/// <summary>The pick-ups that sit on star and coin tiles, floating above the floor.</summary>
public static class ItemTemplates
{
    public const string StarMesh = "mesh/star";
    public const string CoinMesh = "mesh/coin";
    public const string StarTexture = "tex/star";
    public const string CoinTexture = "tex/coin";
    /// <summary>Height of an item's centre above the floor.</summary>
    public const float FloatHeight = 0.45f;

    public static readonly Template Star = new("star", (world, parent) => Item(world, "Star", parent, StarMesh, StarTexture));

    public static readonly Template Coin = new("coin", (world, parent) => Item(world, "Coin", parent, CoinMesh, CoinTexture));

    private static GameObject Item(World world, string name, Transform? parent, string mesh, string texture)
    {
        var item = MeshParts.Create(world, name, parent, mesh, texture, Color.White);
        item.Transform.LocalPosition = new Vector3(0, FloatHeight, 0);
        return item;
    }
}
