namespace Tumble.ContentGen;

/// <summary>
/// Rounded cube of edge 1 centred on the origin. Each face is one patch covering the directions
/// where that face's axis dominates, parametrised by cube-map coordinates; the texture follows the
/// same projection, so the flat part maps linearly and the rounding takes the cell's rim.
/// </summary>
public static class DieMesh
{
    /// <param name="radius">Corner radius.</param>
    /// <param name="flatSegments">Segments across the flat part of a face (even).</param>
    /// <param name="curveSegments">Segments across each 45-degree half of an edge rounding.</param>
    public static MeshBuilder Build(double radius, int flatSegments, int curveSegments)
    {
        double inner = 0.5 - radius;
        double[] grid = Grid(inner, radius, flatSegments, curveSegments);
        var m = new MeshBuilder();
        foreach (var f in DieFaces.All)
        {
            int n = grid.Length;
            var idx = new int[n, n];
            for (int j = 0; j < n; j++)
            {
                for (int i = 0; i < n; i++)
                {
                    double a = grid[i], b = grid[j];
                    V3 dir = f.Normal + f.Right * a + f.Up * b;
                    V3 p = SurfacePoint(dir, inner, radius);
                    var (u, v) = DieFaces.AtlasUv(f, a, b);
                    idx[i, j] = m.Add(p, u, v, Normal(p, inner));
                }
            }
            int mid = (n - 1) / 2;
            for (int j = 0; j < n - 1; j++)
            {
                for (int i = 0; i < n - 1; i++)
                {
                    // Split each quad along the diagonal through the face centre's side, so the four
                    // quadrants mirror each other and shading stays symmetric.
                    bool flip = (i < mid) != (j < mid);
                    if (flip)
                        m.Quad(idx[i, j], idx[i + 1, j], idx[i + 1, j + 1], idx[i, j + 1]);
                    else
                        m.Quad(idx[i + 1, j], idx[i + 1, j + 1], idx[i, j + 1], idx[i, j]);
                }
            }
        }
        return m;
    }

    /// <summary>
    /// Symmetric cube-map coordinates from -1 to 1: even steps over the flat part, then even steps of
    /// angle around the rounding, which is where curvature needs the vertices.
    /// </summary>
    public static double[] Grid(double inner, double radius, int flatSegments, int curveSegments)
    {
        var half = new List<double>();
        double flatEnd = inner / (inner + radius);
        int hf = flatSegments / 2;
        for (int k = 0; k <= hf; k++)
            half.Add(flatEnd * k / hf);
        for (int j = 1; j <= curveSegments; j++)
        {
            double t = Math.PI / 4 * j / curveSegments;
            half.Add(j == curveSegments ? 1.0 : (inner + radius * Math.Sin(t)) / (inner + radius * Math.Cos(t)));
        }
        var all = new List<double>();
        for (int k = half.Count - 1; k >= 1; k--)
            all.Add(-half[k]);
        all.AddRange(half);
        return [.. all];
    }

    public static double Distance(V3 p, double inner, double radius)
    {
        V3 q = V3.Abs(p) - new V3(inner, inner, inner);
        return V3.Max(q, 0).Length + Math.Min(Math.Max(q.X, Math.Max(q.Y, q.Z)), 0) - radius;
    }

    /// <summary>Where the ray from the centre along dir leaves the surface (the shape is star-shaped).</summary>
    public static V3 SurfacePoint(V3 dir, double inner, double radius)
    {
        V3 d = dir.Normalized();
        double lo = 0, hi = 1;
        for (int it = 0; it < 64; it++)
        {
            double mid = (lo + hi) / 2;
            if (Distance(d * mid, inner, radius) < 0)
                lo = mid;
            else
                hi = mid;
        }
        return d * ((lo + hi) / 2);
    }

    public static V3 Normal(V3 p, double inner)
    {
        V3 q = V3.Max(V3.Abs(p) - new V3(inner, inner, inner), 0);
        return V3.Mul(q, V3.Sign(p)).Normalized();
    }
}
