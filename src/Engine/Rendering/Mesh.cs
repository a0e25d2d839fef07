using System.Numerics;

namespace Tumble.Engine;

/// <summary>A triangle mesh. UV (0, 0) is the top left of the texture image.</summary>
public sealed class Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices)
{
    public string Name { get; } = name;
    public Vector3[] Positions { get; private set; } = positions;
    public Vector3[] Normals { get; private set; } = normals;
    public Vector2[] Uvs { get; private set; } = uvs;
    public int[] Indices { get; private set; } = indices;
    /// <summary>Counts changes of the data after creation, so the backend knows to upload it again.</summary>
    public int Version { get; private set; }
    /// <summary>The backend's uploaded copy.</summary>
    public object? BackendData { get; set; }

    /// <summary>New data in place of the old (a static batch reuses its meshes).</summary>
    internal void Replace(Vector3[] newPositions, Vector3[] newNormals, Vector2[] newUvs, int[] newIndices)
    {
        Positions = newPositions;
        Normals = newNormals;
        Uvs = newUvs;
        Indices = newIndices;
        Version++;
    }

    /// <summary>The arrays' contents were changed in place.</summary>
    internal void Touch() => Version++;
}
