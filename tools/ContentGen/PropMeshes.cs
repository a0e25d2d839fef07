namespace Tumble.ContentGen;

/// <summary>Pick-ups and the goal marker.</summary>
public static class PropMeshes
{
    public const double StarOuter = 0.26;
    public const double StarInner = 0.125;
    public const double CoinRadius = 0.22;
    public const double CoinHalfThickness = 0.03;

    /// <summary>
    /// Puffy five-pointed star in the XY plane, point up (+Y), thickness along Z. The outline is a
    /// rounded star; rings shrink toward the centre following a superellipse profile (vertical at
    /// the rim, flat at the middle), and normals are averaged so the whole surface shades smoothly.
    /// </summary>
    /// <param name="samples">Points round the outline; a multiple of 10 puts one exactly on every tip and notch.</param>
    /// <param name="ringCount">Rings from the rim to the middle of each face.</param>
    public static MeshBuilder Star(int samples = 50, int ringCount = 5)
    {
        const double halfThickness = 0.065;
        const double exponent = 2.6;    // 2 would be an ellipse; higher is boxier
        var shape = Sdf.Star(0, 0, StarOuter, StarInner, 0.03, yDir: 1);
        var outline = new (double X, double Y)[samples];
        for (int i = 0; i < samples; i++)
        {
            double a = 2 * Math.PI * i / samples;
            double dx = Math.Sin(a), dy = Math.Cos(a);
            double lo = 0, hi = StarOuter * 1.5;
            for (int it = 0; it < 60; it++)
            {
                double mid = (lo + hi) / 2;
                if (shape(dx * mid, dy * mid) < 0)
                    lo = mid;
                else
                    hi = mid;
            }
            outline[i] = (dx * lo, dy * lo);
        }

        var rings = new List<(double Scale, double Z)>();
        for (int k = 0; k < ringCount; k++)
        {
            double t = Math.PI / 2 * k / ringCount;
            rings.Add((Math.Pow(Math.Cos(t), 2 / exponent), halfThickness * Math.Pow(Math.Sin(t), 2 / exponent)));
        }

        var m = new MeshBuilder();
        (double U, double V) Uv(double x, double y) => (x / (2 * StarOuter) + 0.5, y / (2 * StarOuter) + 0.5);
        foreach (int side in new[] { 1, -1 })
        {
            var idx = new int[rings.Count, samples];
            for (int k = 0; k < rings.Count; k++)
            {
                for (int i = 0; i < samples; i++)
                {
                    double x = outline[i].X * rings[k].Scale, y = outline[i].Y * rings[k].Scale;
                    var (u, v) = Uv(x, y);
                    // Provisional normal only orients the triangles; smoothing below replaces it.
                    idx[k, i] = m.Add(new V3(x, y, side * rings[k].Z), u, v, new V3(x, y, side * 0.5 * (k + 1)));
                }
            }
            for (int k = 0; k < rings.Count - 1; k++)
                for (int i = 0; i < samples; i++)
                    m.Quad(idx[k, i], idx[k, (i + 1) % samples], idx[k + 1, (i + 1) % samples], idx[k + 1, i]);
            var (cu, cv) = Uv(0, 0);
            int centre = m.Add(new V3(0, 0, side * halfThickness), cu, cv, new V3(0, 0, side));
            int last = rings.Count - 1;
            for (int i = 0; i < samples; i++)
                m.Triangle(centre, idx[last, i], idx[last, (i + 1) % samples]);
        }
        m.SmoothNormalsByPosition();
        return m;
    }

    /// <summary>
    /// Coin facing +-Z: recessed faces inside a raised rim with a rounded outer edge. UVs project
    /// the faces straight onto the coin texture (the back shows it mirrored; the mark is symmetric).
    /// </summary>
    public static MeshBuilder Coin(int segments = 32)
    {
        const double r = CoinRadius, t = CoinHalfThickness;
        const double face = 0.021, rimIn = 0.17, rimTop = 0.184, edge = 0.009;
        var front = new List<ProfilePoint[]>
        {
            Lathe.Disc(rimIn, face, 1),
            Lathe.Line(rimTop, t, rimIn, face),
            Lathe.Join(Lathe.Line(r - edge, t, rimTop, t).Reverse().ToArray(), Lathe.Round(r - edge, t - edge, edge, Math.PI / 2, 0, 2)),
        };
        var runs = new List<ProfilePoint[]>();
        foreach (var run in front)
        {
            runs.Add(run);
            runs.Add([.. run.Select(p => p with { H = -p.H, NH = -p.NH })]);
        }
        runs.Add(Lathe.Line(r, -(t - edge), r, t - edge));
        return Lathe.Revolve(runs, segments, Lathe.Axis.Z, p => (p.X / (2 * r) + 0.5, p.Y / (2 * r) + 0.5));
    }

    /// <summary>
    /// Goal: a low rounded ring on the slab plus a pennant flag on a thin pole in the back-left
    /// corner (-x, +z), the flag flying toward +x so it stays over the tile.
    /// </summary>
    public static MeshBuilder GoalMarker()
    {
        var m = new MeshBuilder();
        const double outer = 0.38, inner = 0.28, h = 0.03, e = 0.012;
        (double, double) Planar(V3 p) => (p.X + 0.5, p.Z + 0.5);
        var ring = new[]
        {
            Lathe.Join(
                Lathe.Line(inner, 0, inner, h - e).Select(p => p with { NR = -1 }).ToArray(),
                Lathe.Round(inner + e, h - e, e, Math.PI, Math.PI / 2, 2),
                Lathe.Line(outer - e, h, inner + e, h).Reverse().ToArray(),
                Lathe.Round(outer - e, h - e, e, Math.PI / 2, 0, 2),
                Lathe.Line(outer, 0, outer, h - e).Reverse().ToArray()),
        };
        m.Append(Lathe.Revolve(ring, 32, Lathe.Axis.Y, Planar));

        var pole = new V3(-0.33, 0, 0.33);
        const double poleR = 0.018, poleTop = 0.9, knob = 0.036;
        var poleRuns = new[]
        {
            Lathe.Disc(0.055, 0.018, 1),
            Lathe.Line(0.055, 0, 0.055, 0.018),
            Lathe.Line(poleR, 0.018, poleR, poleTop - knob),
            Lathe.Round(0, poleTop - knob, knob, -Math.PI / 2, Math.PI / 2, 4),
        };
        m.Append(Lathe.Revolve(poleRuns, 10, Lathe.Axis.Y, Planar, pole));
        m.Append(Flag(pole + new V3(poleR * 0.6, 0, 0), 0.86, 0.34, 0.22, Planar));
        return m;
    }

    /// <summary>Thin waving flag: front and back sheets plus a rim, hanging from its top-left at the pole.</summary>
    private static MeshBuilder Flag(V3 attach, double top, double length, double height, Func<V3, (double, double)> uv)
    {
        const int cols = 8, rows = 2;
        const double halfThick = 0.006;
        var m = new MeshBuilder();
        V3 Mid(double s, double t)
        {
            double wave = 0.028 * Math.Sin(Math.PI * 1.6 * s) * s;
            // Sags a little at the free end, as cloth does.
            return attach + new V3(length * s, top - height * t - 0.02 * s * s, wave);
        }
        V3 Normal(double s, double t)
        {
            const double d = 1e-4;
            V3 ds = Mid(s + d, t) - Mid(s - d, t), dt = Mid(s, t + d) - Mid(s, t - d);
            return V3.Cross(dt, ds).Normalized();
        }
        var idx = new int[2, cols + 1, rows + 1];
        for (int side = 0; side < 2; side++)
        {
            double sign = side == 0 ? 1 : -1;
            for (int i = 0; i <= cols; i++)
            {
                for (int j = 0; j <= rows; j++)
                {
                    double s = (double)i / cols, t = (double)j / rows;
                    V3 n = Normal(s, t) * sign;
                    V3 p = Mid(s, t) + n * halfThick;
                    var (u, v) = uv(p);
                    idx[side, i, j] = m.Add(p, u, v, n);
                }
            }
            for (int i = 0; i < cols; i++)
                for (int j = 0; j < rows; j++)
                    m.Quad(idx[side, i, j], idx[side, i + 1, j], idx[side, i + 1, j + 1], idx[side, i, j + 1]);
        }
        // Rim around the free edges (top, outer end, bottom) so the flag has visible thickness.
        var border = new List<(int I, int J, V3 Out)>();
        for (int i = 0; i <= cols; i++)
            border.Add((i, 0, V3.UnitY));
        for (int j = 1; j <= rows; j++)
            border.Add((cols, j, V3.UnitX));
        for (int i = cols - 1; i >= 0; i--)
            border.Add((i, rows, -V3.UnitY));
        for (int k = 0; k < border.Count - 1; k++)
        {
            var a = border[k];
            var b = border[k + 1];
            int Rim(int side, (int I, int J, V3 Out) c)
            {
                var p = m.Vertices[idx[side, c.I, c.J]].Position;
                var (u, v) = uv(p);
                return m.Add(p, u, v, c.Out);
            }
            m.Quad(Rim(0, a), Rim(0, b), Rim(1, b), Rim(1, a));
        }
        return m;
    }
}
