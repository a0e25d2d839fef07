using System.Numerics;

namespace Tumble.Engine;

/// <summary>A triangle mesh. UV (0, 0) is the top left of the texture image.</summary>
public sealed class Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices)
{
    public string Name { get; } = name;
    public Vector3[] Positions { get; } = positions;
    public Vector3[] Normals { get; } = normals;
    public Vector2[] Uvs { get; } = uvs;
    public int[] Indices { get; } = indices;
    /// <summary>The backend's uploaded copy.</summary>
    public object? BackendData { get; set; }
}
