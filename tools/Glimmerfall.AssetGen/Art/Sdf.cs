namespace Glimmerfall.AssetGen.Art;

/// <summary>Signed distance functions in pixels: negative inside the shape, positive outside.</summary>
internal static class Sdf
{
    public static double Circle(double x, double y, double cx, double cy, double radius) =>
        Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - radius;

    /// <summary>A rectangle of half sizes <paramref name="hx"/>, <paramref name="hy"/> with rounded corners.</summary>
    public static double RoundedBox(double x, double y, double cx, double cy, double hx, double hy, double corner)
    {
        double qx = Math.Abs(x - cx) - hx + corner;
        double qy = Math.Abs(y - cy) - hy + corner;
        double ox = Math.Max(qx, 0), oy = Math.Max(qy, 0);
        return Math.Sqrt(ox * ox + oy * oy) + Math.Min(Math.Max(qx, qy), 0) - corner;
    }

    /// <summary>A segment from a to b thickened to <paramref name="radius"/>.</summary>
    public static double Capsule(double x, double y, double ax, double ay, double bx, double by, double radius)
    {
        double px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        double h = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0, 1);
        double ex = px - dx * h, ey = py - dy * h;
        return Math.Sqrt(ex * ex + ey * ey) - radius;
    }

    /// <summary>Exact distance to a simple polygon given as (x, y) pairs.</summary>
    public static double Polygon(double x, double y, double[] vertices)
    {
        int n = vertices.Length / 2;
        double d = double.MaxValue;
        double sign = 1;
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            double vix = vertices[i * 2], viy = vertices[i * 2 + 1];
            double vjx = vertices[j * 2], vjy = vertices[j * 2 + 1];
            double ex = vjx - vix, ey = vjy - viy;
            double wx = x - vix, wy = y - viy;
            double h = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0, 1);
            double bx = wx - ex * h, by = wy - ey * h;
            d = Math.Min(d, bx * bx + by * by);
            bool c1 = y >= viy, c2 = y < vjy, c3 = ex * wy > ey * wx;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                sign = -sign;
            }
        }

        return sign * Math.Sqrt(d);
    }

    /// <summary>A regular polygon's vertices, the first at <paramref name="startAngle"/> (radians, y down).</summary>
    public static double[] RegularPolygon(double cx, double cy, double circumradius, int sides, double startAngle)
    {
        var v = new double[sides * 2];
        for (int i = 0; i < sides; i++)
        {
            double a = startAngle + i * 2 * Math.PI / sides;
            v[i * 2] = cx + circumradius * Math.Cos(a);
            v[i * 2 + 1] = cy + circumradius * Math.Sin(a);
        }

        return v;
    }

    /// <summary>The vertices moved towards (cx, cy) by <paramref name="factor"/> (1 keeps them).</summary>
    public static double[] Scale(double[] vertices, double cx, double cy, double factor)
    {
        var v = new double[vertices.Length];
        for (int i = 0; i < vertices.Length; i += 2)
        {
            v[i] = cx + (vertices[i] - cx) * factor;
            v[i + 1] = cy + (vertices[i + 1] - cy) * factor;
        }

        return v;
    }

    public static double SmoothStep(double edge0, double edge1, double x)
    {
        double t = Math.Clamp((x - edge0) / (edge1 - edge0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Coverage of a sample point at distance <paramref name="d"/>, softened over <paramref name="width"/> pixels.</summary>
    public static double Coverage(double d, double width) => Math.Clamp(0.5 - d / width, 0, 1);

    /// <summary>A smooth union of two distances, blending over <paramref name="k"/> pixels.</summary>
    public static double SmoothUnion(double a, double b, double k)
    {
        double h = Math.Clamp(0.5 + 0.5 * (b - a) / k, 0, 1);
        return b + (a - b) * h - k * h * (1 - h);
    }
}
