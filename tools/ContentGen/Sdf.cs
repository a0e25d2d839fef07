namespace Tumble.ContentGen;

/// <summary>Signed distance in shape units: negative inside, positive outside.</summary>
public delegate double Shape(double x, double y);

/// <summary>2D signed-distance shapes; distances give analytic antialiasing at any size.</summary>
public static class Sdf
{
    public static Shape Circle(double cx, double cy, double r) =>
        (x, y) => Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    public static Shape Ellipse(double cx, double cy, double rx, double ry, double angle = 0)
    {
        double c = Math.Cos(angle), s = Math.Sin(angle), m = Math.Min(rx, ry);
        // Scaled-circle approximation: exact on the axes, close enough for small organic shapes.
        return (x, y) =>
        {
            double dx = x - cx, dy = y - cy;
            double u = (dx * c + dy * s) / rx, v = (-dx * s + dy * c) / ry;
            return (Math.Sqrt(u * u + v * v) - 1) * m;
        };
    }

    /// <summary>Axis-aligned box with half extents hw, hh and corner radius r.</summary>
    public static Shape RoundBox(double cx, double cy, double hw, double hh, double r) =>
        (x, y) =>
        {
            double qx = Math.Abs(x - cx) - hw + r, qy = Math.Abs(y - cy) - hh + r;
            double ox = Math.Max(qx, 0), oy = Math.Max(qy, 0);
            return Math.Sqrt(ox * ox + oy * oy) + Math.Min(Math.Max(qx, qy), 0) - r;
        };

    /// <summary>Capsule around the segment a-b with radius r.</summary>
    public static Shape Segment(double ax, double ay, double bx, double by, double r) =>
        (x, y) => SegmentDistance(x, y, ax, ay, bx, by) - r;

    /// <summary>Ring band of the circle (cx, cy, radius) with half thickness t.</summary>
    public static Shape Ring(double cx, double cy, double radius, double t) =>
        (x, y) => Math.Abs(Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - radius) - t;

    /// <summary>Arc of the circle from angle a0 to a1 (radians, counter-clockwise in shape axes), round caps.</summary>
    public static Shape Arc(double cx, double cy, double radius, double a0, double a1, double t)
    {
        double ex0 = cx + radius * Math.Cos(a0), ey0 = cy + radius * Math.Sin(a0);
        double ex1 = cx + radius * Math.Cos(a1), ey1 = cy + radius * Math.Sin(a1);
        return (x, y) =>
        {
            double a = Math.Atan2(y - cy, x - cx);
            double rel = a - a0;
            rel -= Math.Floor(rel / (2 * Math.PI)) * 2 * Math.PI;
            double d = rel <= a1 - a0
                ? Math.Abs(Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - radius)
                : Math.Min(Math.Sqrt((x - ex0) * (x - ex0) + (y - ey0) * (y - ey0)),
                           Math.Sqrt((x - ex1) * (x - ex1) + (y - ey1) * (y - ey1)));
            return d - t;
        };
    }

    /// <summary>Exact distance to a simple polygon (either winding).</summary>
    public static Shape Polygon(IReadOnlyList<(double X, double Y)> pts)
    {
        var p = pts.ToArray();
        return (x, y) =>
        {
            double best = double.MaxValue;
            bool inside = false;
            for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
            {
                best = Math.Min(best, SegmentDistance(x, y, p[j].X, p[j].Y, p[i].X, p[i].Y));
                if ((p[i].Y > y) != (p[j].Y > y) &&
                    x < (p[j].X - p[i].X) * (y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X)
                    inside = !inside;
            }
            return inside ? -best : best;
        };
    }

    /// <summary>Regular five-pointed star; angle 0 puts a point straight up in a y-down frame.</summary>
    public static (double X, double Y)[] StarPoints(double cx, double cy, double outer, double inner, double yDir = -1)
    {
        var pts = new (double, double)[10];
        for (int i = 0; i < 10; i++)
        {
            double a = Math.PI * i / 5;
            double r = i % 2 == 0 ? outer : inner;
            pts[i] = (cx + r * Math.Sin(a), cy + yDir * r * Math.Cos(a));
        }
        return pts;
    }

    /// <summary>
    /// Five-pointed star whose points and notches are rounded by radius r while keeping the requested
    /// outer and inner radii: a smaller star is grown outward by r.
    /// </summary>
    public static Shape Star(double cx, double cy, double outer, double inner, double round = 0, double yDir = -1)
    {
        if (round <= 0)
            return Polygon(StarPoints(cx, cy, outer, inner, yDir));
        // Growing moves a notch outward by r / sin(half its opening angle); compensate for that.
        var p = StarPoints(0, 0, outer, inner, 1);
        double ax = p[0].X - p[1].X, ay = p[0].Y - p[1].Y, bx = p[2].X - p[1].X, by = p[2].Y - p[1].Y;
        double opening = Math.Acos((ax * bx + ay * by) / Math.Sqrt((ax * ax + ay * ay) * (bx * bx + by * by)));
        var poly = Polygon(StarPoints(cx, cy, outer - round, inner - round / Math.Sin(opening / 2), yDir));
        return Offset(poly, -round);
    }

    public static double SegmentDistance(double x, double y, double ax, double ay, double bx, double by)
    {
        double px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        double l2 = dx * dx + dy * dy;
        double h = l2 > 0 ? Math.Clamp((px * dx + py * dy) / l2, 0, 1) : 0;
        double ex = px - dx * h, ey = py - dy * h;
        return Math.Sqrt(ex * ex + ey * ey);
    }

    public static Shape Union(params Shape[] s) => (x, y) =>
    {
        double d = double.MaxValue;
        foreach (var f in s)
            d = Math.Min(d, f(x, y));
        return d;
    };

    /// <summary>Union with a smooth blend of width k where the shapes meet.</summary>
    public static Shape SmoothUnion(Shape a, Shape b, double k) => (x, y) =>
    {
        double da = a(x, y), db = b(x, y);
        double h = Math.Clamp(0.5 + 0.5 * (db - da) / k, 0, 1);
        return db + (da - db) * h - k * h * (1 - h);
    };

    public static Shape Intersect(Shape a, Shape b) => (x, y) => Math.Max(a(x, y), b(x, y));

    public static Shape Subtract(Shape a, Shape b) => (x, y) => Math.Max(a(x, y), -b(x, y));

    /// <summary>Grows (negative by) or shrinks (positive by) a shape; negative by rounds convex corners.</summary>
    public static Shape Offset(Shape a, double by) => (x, y) => a(x, y) + by;

    /// <summary>Band of half thickness t around the shape's outline.</summary>
    public static Shape Outline(Shape a, double t) => (x, y) => Math.Abs(a(x, y)) - t;

    public static Shape Translate(Shape a, double dx, double dy) => (x, y) => a(x - dx, y - dy);
}
