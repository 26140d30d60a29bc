using Glimmerfall.AssetGen.Imaging;

namespace Glimmerfall.AssetGen.Art;

/// <summary>Lights a height field the way the gems are lit: from the upper left, towards the viewer.</summary>
internal static class Relief
{
    private static readonly (double X, double Y, double Z) Light = Normalize(-0.9, -1.1, 1.5);

    /// <summary>
    /// The light falling on the surface <paramref name="height"/> (pixels of height per pixel across) at a
    /// point: 1 for a flat face, more where it turns to the light, less where it turns away.
    /// </summary>
    public static double Lighting(Func<double, double, double> height, double x, double y)
    {
        const double e = 0.75;
        double dx = (height(x + e, y) - height(x - e, y)) / (2 * e);
        double dy = (height(x, y + e) - height(x, y - e)) / (2 * e);
        (double X, double Y, double Z) n = Normalize(-dx, -dy, 1);
        double diffuse = Math.Max(0, n.X * Light.X + n.Y * Light.Y + n.Z * Light.Z);
        return diffuse / Light.Z;
    }

    /// <summary>A four-pointed twinkle: a soft core and two thin rays; <paramref name="size"/> is the ray length.</summary>
    public static double Twinkle(double x, double y, double cx, double cy, double size)
    {
        double dx = Math.Abs(x - cx), dy = Math.Abs(y - cy);
        double core = Math.Exp(-(dx * dx + dy * dy) / (size * size * 0.02));
        double width = size * 0.06;
        double rayH = Math.Exp(-(dy * dy) / (width * width)) * Math.Max(0, 1 - dx / size);
        double rayV = Math.Exp(-(dx * dx) / (width * width)) * Math.Max(0, 1 - dy / size);
        return Math.Min(1, core + rayH * rayH + rayV * rayV);
    }

    public static Rgba White(double alpha) => new(alpha, alpha, alpha, alpha);

    private static (double X, double Y, double Z) Normalize(double x, double y, double z)
    {
        double l = Math.Sqrt(x * x + y * y + z * z);
        return (x / l, y / l, z / l);
    }
}
