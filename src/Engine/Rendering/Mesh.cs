using System.Numerics;

namespace Tumble.Engine;

/// <summary>A triangle mesh. UV (0, 0) is the top left of the texture image.</summary>
public sealed class Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices)
{
    private Vector3 _min, _max;
    private int _boundsVersion = -1;

    public string Name { get; } = name;
    public Vector3[] Positions { get; private set; } = positions;
    public Vector3[] Normals { get; private set; } = normals;
    public Vector2[] Uvs { get; private set; } = uvs;
    public int[] Indices { get; private set; } = indices;
    /// <summary>Counts changes of the data after creation, so the backend knows to upload it again.</summary>
    public int Version { get; private set; }
    /// <summary>The backend's uploaded copy.</summary>
    public object? BackendData { get; set; }

    /// <summary>
    /// A simpler stand-in drawn while one unit of this mesh spans fewer than <see cref="CoarseBelow"/>
    /// pixels on the screen, where its finer detail would be lost between the pixels anyway.
    /// </summary>
    public Mesh? Coarse { get; private set; }
    public float CoarseBelow { get; private set; }

    public void SetCoarse(Mesh? coarse, float belowPixelsPerUnit)
    {
        Coarse = coarse;
        CoarseBelow = coarse == null ? 0 : belowPixelsPerUnit;
    }

    /// <summary>The smallest box round its vertices, in its own space.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (_boundsVersion != Version)
            {
                _boundsVersion = Version;
                _min = Positions.Length == 0 ? Vector3.Zero : new Vector3(float.MaxValue);
                _max = Positions.Length == 0 ? Vector3.Zero : new Vector3(float.MinValue);
                foreach (var p in Positions)
                {
                    _min = Vector3.Min(_min, p);
                    _max = Vector3.Max(_max, p);
                }
            }
            return (_min, _max);
        }
    }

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
