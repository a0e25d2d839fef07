namespace Tumble.ContentGen;

/// <summary>A profile point for a surface of revolution: radius, height along the axis, and the normal's radial and axial components.</summary>
public readonly record struct ProfilePoint(double R, double H, double NR, double NH);

/// <summary>
/// Surfaces of revolution. A profile is a list of runs; inside a run normals are shared (smooth),
/// between runs the edge is hard because each run gets its own vertices.
/// </summary>
public static class Lathe
{
    public enum Axis { Y, Z }

    public static MeshBuilder Revolve(IEnumerable<ProfilePoint[]> runs, int segments, Axis axis, Func<V3, (double U, double V)> uv, V3 offset = default)
    {
        var m = new MeshBuilder();
        foreach (var run in runs)
        {
            var rings = new int[run.Length, segments + 1];
            for (int k = 0; k < run.Length; k++)
            {
                var pp = run[k];
                for (int s = 0; s <= segments; s++)
                {
                    // The seam column repeats the first so uv stays continuous if it ever wraps.
                    double a = 2 * Math.PI * (s % segments) / segments;
                    V3 radial = axis == Axis.Y ? new V3(Math.Cos(a), 0, Math.Sin(a)) : new V3(Math.Cos(a), Math.Sin(a), 0);
                    V3 along = axis == Axis.Y ? V3.UnitY : V3.UnitZ;
                    V3 p = offset + radial * pp.R + along * pp.H;
                    var (u, v) = uv(p - offset);
                    rings[k, s] = m.Add(p, u, v, radial * pp.NR + along * pp.NH);
                }
            }
            for (int k = 0; k < run.Length - 1; k++)
                for (int s = 0; s < segments; s++)
                    m.Quad(rings[k, s], rings[k, s + 1], rings[k + 1, s + 1], rings[k + 1, s]);
        }
        return m;
    }

    /// <summary>Flat disc run from the axis out to r at height h, facing up (+1) or down (-1).</summary>
    public static ProfilePoint[] Disc(double r, double h, int facing) => [new(0, h, 0, facing), new(r, h, 0, facing)];

    /// <summary>Straight wall run with a constant normal.</summary>
    public static ProfilePoint[] Line(double r0, double h0, double r1, double h1)
    {
        double dr = r1 - r0, dh = h1 - h0, l = Math.Sqrt(dr * dr + dh * dh);
        // Normal is the profile direction turned outward (toward larger radius for a vertical wall going up).
        return [new(r0, h0, dh / l, -dr / l), new(r1, h1, dh / l, -dr / l)];
    }

    /// <summary>Quarter-round run: centre (cr, ch), radius rad, from angle a0 to a1 (0 = outward, pi/2 = up).</summary>
    public static ProfilePoint[] Round(double cr, double ch, double rad, double a0, double a1, int steps)
    {
        var pts = new ProfilePoint[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            double a = a0 + (a1 - a0) * i / steps;
            pts[i] = new ProfilePoint(cr + rad * Math.Cos(a), ch + rad * Math.Sin(a), Math.Cos(a), Math.Sin(a));
        }
        return pts;
    }

    /// <summary>Concatenates runs that meet with matching normals into one smooth run.</summary>
    public static ProfilePoint[] Join(params ProfilePoint[][] runs)
    {
        var all = new List<ProfilePoint>();
        foreach (var r in runs)
        {
            foreach (var p in r)
            {
                if (all.Count > 0 && Math.Abs(all[^1].R - p.R) < 1e-12 && Math.Abs(all[^1].H - p.H) < 1e-12)
                    continue;
                all.Add(p);
            }
        }
        return [.. all];
    }
}
