namespace Tumble.ContentGen;

public readonly record struct Vertex(V3 Position, double U, double V, V3 Normal);

/// <summary>Indexed triangle list with per-vertex position, OBJ-convention uv (v up) and normal.</summary>
public sealed class MeshBuilder
{
    public readonly List<Vertex> Vertices = [];
    public readonly List<(int A, int B, int C)> Triangles = [];

    public int Add(Vertex v)
    {
        Vertices.Add(v);
        return Vertices.Count - 1;
    }

    public int Add(V3 p, double u, double v, V3 n) => Add(new Vertex(p, u, v, n.Normalized()));

    /// <summary>
    /// Adds a triangle wound counter-clockwise around its outward normal (right-handed maths), so
    /// winding agrees with the normals whichever order the caller lists corners in. Slivers are dropped.
    /// </summary>
    public void Triangle(int a, int b, int c)
    {
        V3 pa = Vertices[a].Position, pb = Vertices[b].Position, pc = Vertices[c].Position;
        V3 face = V3.Cross(pb - pa, pc - pa);
        if (face.Length < 1e-12)
            return;
        V3 n = Vertices[a].Normal + Vertices[b].Normal + Vertices[c].Normal;
        Triangles.Add(V3.Dot(face, n) >= 0 ? (a, b, c) : (a, c, b));
    }

    /// <summary>Quad a-b-c-d (in order around its edge) as two triangles.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>Appends another mesh, e.g. the pieces of a prop.</summary>
    public void Append(MeshBuilder other)
    {
        int o = Vertices.Count;
        Vertices.AddRange(other.Vertices);
        foreach (var (a, b, c) in other.Triangles)
            Triangles.Add((a + o, b + o, c + o));
    }

    /// <summary>Replaces normals with area-weighted averages over triangles sharing a position.</summary>
    public void SmoothNormalsByPosition()
    {
        var sum = new Dictionary<(long, long, long), V3>();
        foreach (var (a, b, c) in Triangles)
        {
            V3 pa = Vertices[a].Position, pb = Vertices[b].Position, pc = Vertices[c].Position;
            V3 face = V3.Cross(pb - pa, pc - pa);
            foreach (int i in new[] { a, b, c })
            {
                var k = Key(Vertices[i].Position);
                sum[k] = sum.GetValueOrDefault(k) + face;
            }
        }
        for (int i = 0; i < Vertices.Count; i++)
            Vertices[i] = Vertices[i] with { Normal = sum[Key(Vertices[i].Position)].Normalized() };
    }

    private static (long, long, long) Key(V3 p) =>
        ((long)Math.Round(p.X * 1e6), (long)Math.Round(p.Y * 1e6), (long)Math.Round(p.Z * 1e6));
}
