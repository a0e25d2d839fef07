using System.Numerics;
using Tumble.Engine;

namespace Tumble.Game.Look;

/// <summary>Makes one drawn piece of a scene: an object with a mesh, a texture and a colour.</summary>
internal static class MeshParts
{
    public static GameObject Create(World world, string name, Transform? parent, string mesh, string texture, Color color)
    {
        var part = new GameObject(world, name, parent);
        part.AddComponent<MeshFilter>().Mesh = world.Assets.LoadMesh(mesh);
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
}
