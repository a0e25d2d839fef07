namespace Tumble.ContentGen;

/// <summary>
/// Small pictures of a die: the rounded cube is ray-marched in an orthographic three-quarter view
/// (faces 1, 2 and 3 toward the viewer) and textured with the same atlas and projection as the
/// game mesh, so a thumbnail always matches the die it stands for.
/// </summary>
public static class Thumbnails
{
    private static readonly V3 ViewFrom = new V3(-1, 1.15, -0.82).Normalized();
    private static readonly V3 Light = new V3(-0.45, 1.0, -0.8).Normalized();

    public static Raster Render(Raster atlas, double cornerRadius, int size, double viewHalfWidth = 0.93, int samples = 4)
    {
        double inner = 0.5 - cornerRadius;
        V3 forward = -ViewFrom;
        V3 right = V3.Cross(V3.UnitY, forward).Normalized(); // left-handed: right = up x forward
        V3 up = V3.Cross(forward, right);
        var img = new Raster(size, size);
        double unitsPerPixel = 2 * viewHalfWidth / size;
        // Lift the die a little so its shadow fits underneath.
        V3 centre = up * (-0.06);

        img.ForEach((px, py) =>
        {
            double r = 0, g = 0, b = 0, a = 0;
            for (int sy = 0; sy < samples; sy++)
            {
                for (int sx = 0; sx < samples; sx++)
                {
                    double ox = (px + (sx + 0.5) / samples - size / 2.0) * unitsPerPixel;
                    double oy = (size / 2.0 - (py + (sy + 0.5) / samples)) * unitsPerPixel;
                    V3 origin = centre + right * ox + up * oy + ViewFrom * 3;
                    var (cr, cg, cb, ca) = Shade(atlas, origin, forward, inner, cornerRadius);
                    r += cr * ca;
                    g += cg * ca;
                    b += cb * ca;
                    a += ca;
                }
            }
            int n = samples * samples;
            if (a > 0)
                img.Set(px, py, new Rgba(r / a, g / a, b / a, a / n));
        });
        return img;
    }

    private static (double R, double G, double B, double A) Shade(Raster atlas, V3 origin, V3 dir, double inner, double radius)
    {
        double t = 0;
        for (int i = 0; i < 96 && t < 6; i++)
        {
            V3 p = origin + dir * t;
            double d = DieMesh.Distance(p, inner, radius);
            if (d < 1e-5)
                return Surface(atlas, p, dir, inner);
            t += d;
        }
        return GroundShadow(origin, dir, inner, radius);
    }

    private static (double, double, double, double) Surface(Raster atlas, V3 p, V3 dir, double inner)
    {
        V3 n = DieMesh.Normal(p, inner);
        var (face, fa, fb) = DieFaces.Project(p);
        var (tx, ty) = DieFaces.AtlasPixel(face, Math.Clamp(fa, -1, 1), Math.Clamp(fb, -1, 1));
        Rgba albedo = atlas.Sample(tx, ty);

        double diffuse = Math.Max(0, V3.Dot(n, Light));
        // Sky-ish fill so faces turned from the light keep their colour instead of going muddy.
        double fill = 0.42 + 0.18 * (0.5 + 0.5 * n.Y);
        V3 half = (Light - dir).Normalized();
        double specular = 0.22 * Math.Pow(Math.Max(0, V3.Dot(n, half)), 48);
        double k = fill + 0.55 * diffuse;
        return (Math.Min(1, albedo.R * k + specular), Math.Min(1, albedo.G * k + specular), Math.Min(1, albedo.B * k + specular), 1);
    }

    /// <summary>Soft contact shadow on the plane under the die, pushed away from the light.</summary>
    private static (double, double, double, double) GroundShadow(V3 origin, V3 dir, double inner, double radius)
    {
        const double ground = -0.5;
        if (dir.Y >= 0)
            return (0, 0, 0, 0);
        double t = (ground - origin.Y) / dir.Y;
        V3 hit = origin + dir * t;
        double sx = hit.X + 0.1, sz = hit.Z + 0.08;
        double d = Sdf.RoundBox(0, 0, 0.5, 0.5, Math.Max(radius, 0.2))(sx, sz);
        double alpha = 0.32 * (1 - Canvas.SmoothStep(-0.12, 0.2, d));
        return (0, 0, 0, alpha);
    }
}
