namespace Tumble.ContentGen;

/// <summary>Board pieces: floor slab, raised block and the switch button.</summary>
public static class TileMeshes
{
    public const double HalfFootprint = 0.48;
    public const double Bottom = -0.35;
    public const double Bevel = 0.06;

    /// <summary>Radius of the vertical edges seen from above; a little more than the bevel so corners look moulded.</summary>
    public const double CornerRadius = 0.08;

    public static MeshBuilder Slab() => RoundedBlock(HalfFootprint, 0.0, Bottom, Bevel, CornerRadius);

    public static MeshBuilder Block() => RoundedBlock(HalfFootprint, 0.4, Bottom, Bevel, CornerRadius);

    /// <summary>The slab for a board drawn small: one step per rounding, which a few pixels cannot tell apart.</summary>
    public static MeshBuilder CoarseSlab() => RoundedBlock(HalfFootprint, 0.0, Bottom, Bevel, CornerRadius, 1, 1);

    public static MeshBuilder CoarseBlock() => RoundedBlock(HalfFootprint, 0.4, Bottom, Bevel, CornerRadius, 1, 1);

    /// <summary>
    /// Square block whose outline is a rounded rectangle and whose top edge is rounded over with a
    /// quarter circle. UVs are a top-down projection over the footprint, so the top face shows the
    /// whole tile texture and the bevel its rim; the sides repeat the rim texels. Smooth normals
    /// carry the roundings, so a few steps do; the underside is never seen and has no face.
    /// </summary>
    public static MeshBuilder RoundedBlock(double half, double top, double bottom, double bevel, double corner, int cornerSteps = 3, int bevelSteps = 3)
    {
        var m = new MeshBuilder();
        double c = half - corner;
        // Outline: corner centres with outward directions, counter-clockwise seen from above.
        var outline = new List<(double Cx, double Cz, double Nx, double Nz)>();
        (double, double)[] centres = [(c, c), (-c, c), (-c, -c), (c, -c)];
        for (int q = 0; q < 4; q++)
        {
            for (int s = 0; s <= cornerSteps; s++)
            {
                double a = Math.PI / 2 * (q + (double)s / cornerSteps);
                outline.Add((centres[q].Item1, centres[q].Item2, Math.Cos(a), Math.Sin(a)));
            }
        }
        (double U, double V) Uv(V3 p) => ((p.X + half) / (2 * half), (p.Z + half) / (2 * half));

        int Vert(int i, double rho, double y, V3 n)
        {
            var o = outline[i];
            var p = new V3(o.Cx + o.Nx * rho, y, o.Cz + o.Nz * rho);
            var (u, v) = Uv(p);
            return m.Add(p, u, v, n);
        }

        // Side wall and top rounding share normals where they meet, so they form one smooth strip.
        var profile = new List<(double Rho, double Y, double Nh, double Ny)> { (corner, bottom, 1, 0) };
        for (int k = 0; k <= bevelSteps; k++)
        {
            double a = Math.PI / 2 * k / bevelSteps;
            profile.Add((corner - bevel + bevel * Math.Cos(a), top - bevel + bevel * Math.Sin(a), Math.Cos(a), Math.Sin(a)));
        }
        int n = outline.Count;
        var grid = new int[profile.Count, n];
        for (int k = 0; k < profile.Count; k++)
        {
            for (int i = 0; i < n; i++)
            {
                var (rho, y, nh, ny) = profile[k];
                grid[k, i] = Vert(i, rho, y, new V3(outline[i].Nx * nh, ny, outline[i].Nz * nh));
            }
        }
        for (int k = 0; k < profile.Count - 1; k++)
            for (int i = 0; i < n; i++)
                m.Quad(grid[k, i], grid[k, (i + 1) % n], grid[k + 1, (i + 1) % n], grid[k + 1, i]);

        Cap(m, i => Vert(i, corner - bevel, top, V3.UnitY), n, new V3(0, top, 0), Uv, V3.UnitY);
        return m;
    }

    /// <summary>Fan over a convex outline.</summary>
    private static void Cap(MeshBuilder m, Func<int, int> vertex, int count, V3 centre, Func<V3, (double U, double V)> uv, V3 normal)
    {
        var (cu, cv) = uv(centre);
        int mid = m.Add(centre, cu, cv, normal);
        var ring = Enumerable.Range(0, count).Select(vertex).ToArray();
        for (int i = 0; i < count; i++)
            m.Triangle(mid, ring[i], ring[(i + 1) % count]);
    }

    /// <summary>
    /// Round switch button: a short cylinder with a rounded top edge, sitting on y = 0. It always
    /// stands on a slab, so it has no underside.
    /// </summary>
    public static MeshBuilder Button(int segments = 32, int roundSteps = 3)
    {
        const double r = 0.28, h = 0.08, b = 0.022;
        var runs = new[]
        {
            Lathe.Join(Lathe.Line(r, 0, r, h - b), Lathe.Round(r - b, h - b, b, 0, Math.PI / 2, roundSteps), Lathe.Disc(r - b, h, 1).Reverse().ToArray()),
        };
        return Lathe.Revolve(runs, segments, Lathe.Axis.Y, p => (p.X / (2 * r) + 0.5, p.Z / (2 * r) + 0.5));
    }
}
