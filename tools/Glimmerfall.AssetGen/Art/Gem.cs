using Glimmerfall.AssetGen.Imaging;

namespace Glimmerfall.AssetGen.Art;

/// <summary>
/// One gem kind: a silhouette (a distance field in a 300 x 300 picture) lit as a bevelled solid.
/// The picture is grey so that the sprite tint gives it its colour; the middle stays near white so the
/// tinted centre is the tint itself.
/// </summary>
internal sealed class Gem
{
    /// <summary>Edge length of a gem picture in pixels (one board cell at 300 pixels per unit).</summary>
    public const int Size = 300;

    private const double Centre = Size / 2.0;

    // Light from the upper left, towards the viewer (y grows downwards).
    private static readonly (double X, double Y, double Z) Light = Normalize(-0.9, -1.1, 1.5);
    private static readonly (double X, double Y, double Z) Half = Normalize(Light.X, Light.Y, Light.Z + 1);

    private readonly Func<double, double, double> distance;
    private readonly double bevel;
    private readonly bool rounded;
    private readonly Glint glint;

    private Gem(string fileName, Func<double, double, double> distance, double bevel, bool rounded, Glint glint)
    {
        FileName = fileName;
        this.distance = distance;
        this.bevel = bevel;
        this.rounded = rounded;
        this.glint = glint;
    }

    /// <summary>The bright oval on the table: centre, long and short radii, and the angle of its long axis.</summary>
    private readonly record struct Glint(double X, double Y, double Long, double Short, double Angle);

    public string FileName { get; }

    /// <summary>The five kinds in kind order; image k is kind k.</summary>
    public static IReadOnlyList<Gem> Kinds { get; } = BuildKinds();

    private static Gem[] BuildKinds()
    {
        double[] diamond = [Centre, Centre - 138, Centre + 116, Centre, Centre, Centre + 138, Centre - 116, Centre];
        double diamondInradius = 116.0 * 138.0 / Math.Sqrt(116.0 * 116.0 + 138.0 * 138.0);
        double[] diamondInner = Sdf.Scale(diamond, Centre, Centre, (diamondInradius - 8) / diamondInradius);

        // Equilateral, point up, placed a little low so that it looks centred in the cell.
        const double side = 290;
        double height = side * Math.Sqrt(3) / 2;
        const double apexY = 18;
        double incentreY = apexY + height * 2 / 3;
        double[] triangle = [Centre, apexY, Centre + side / 2, apexY + height, Centre - side / 2, apexY + height];
        double triangleInradius = height / 3;
        double[] triangleInner = Sdf.Scale(triangle, Centre, incentreY, (triangleInradius - 16) / triangleInradius);

        // Flat top, points left and right, so it reads apart from both the square and the diamond.
        const double hexRadius = 136;
        double hexInradius = hexRadius * Math.Sqrt(3) / 2;
        double[] hexagon = Sdf.RegularPolygon(Centre, Centre, hexRadius, 6, 0);
        double[] hexagonInner = Sdf.Scale(hexagon, Centre, Centre, (hexInradius - 10) / hexInradius);

        return
        [
            new Gem("00_circle.png", (x, y) => Sdf.Circle(x, y, Centre, Centre, 130), 52, rounded: true,
                new Glint(104, 96, 34, 16, -0.7)),
            new Gem("01_diamond.png", (x, y) => Sdf.Polygon(x, y, diamondInner) - 8, 34, rounded: false,
                new Glint(124, 112, 28, 11, -0.87)),
            new Gem("02_square.png", (x, y) => Sdf.RoundedBox(x, y, Centre, Centre, 116, 116, 40), 32, rounded: false,
                new Glint(102, 94, 30, 13, -0.785)),
            new Gem("03_triangle.png", (x, y) => Sdf.Polygon(x, y, triangleInner) - 16, 28, rounded: false,
                new Glint(134, 128, 24, 10, -1.05)),
            new Gem("04_hexagon.png", (x, y) => Sdf.Polygon(x, y, hexagonInner) - 10, 32, rounded: false,
                new Glint(106, 96, 30, 13, -1.05)),
        ];
    }

    /// <summary>The gem's own picture, untinted.</summary>
    public Canvas Render()
    {
        var canvas = new Canvas(Size, Size);
        const int samples = 4;
        canvas.Paint((x, y) => Sample(x, y, 1.0 / samples, shadow: true), samples);
        return canvas;
    }

    /// <summary>
    /// The colour at a point of the picture (gem pixels). <paramref name="footprint"/> is the width of one
    /// sample in gem pixels, over which the edge is softened.
    /// </summary>
    public Rgba Sample(double x, double y, double footprint, bool shadow)
    {
        double f = distance(x, y);
        Rgba under = Rgba.Transparent;
        if (shadow)
        {
            // A faint contact shadow down and to the right, well inside the transparent margin.
            double fs = distance(x - 2.5, y - 4.5);
            double a = 0.30 * (1 - Sdf.SmoothStep(-3, 9, fs));
            under = new Rgba(0, 0, 0, a);
        }

        if (f > footprint)
        {
            return under;
        }

        double coverage = Sdf.Coverage(f, footprint);
        double level = Shade(x, y, Math.Max(-f, 0));
        return Rgba.Grey(level, coverage).Over(under);
    }

    private double Shade(double x, double y, double inner)
    {
        const double e = 0.5;
        double gx = distance(x + e, y) - distance(x - e, y);
        double gy = distance(x, y + e) - distance(x, y - e);
        double gl = Math.Sqrt(gx * gx + gy * gy);
        if (gl > 1e-9)
        {
            gx /= gl;
            gy /= gl;
        }

        double t = inner / bevel;
        double slope;
        if (rounded)
        {
            // A soft quarter-round shoulder, steep at the rim and flat by the top.
            double u = Math.Max(1 - t, 0);
            slope = 1.7 * Math.Pow(u, 1.3);
        }
        else
        {
            // Flat facets that ease into the table, with a slightly rolled outer edge.
            slope = 0.9 * (1 - Sdf.SmoothStep(0.72, 1.0, t)) + 0.8 * (1 - Sdf.SmoothStep(0, 0.16, t));
        }

        // The table is a very low dome, which lights it brighter upper left and a little dimmer lower right.
        double nx = slope * gx + (x - Centre) * 0.0021;
        double ny = slope * gy + (y - Centre) * 0.0021;
        (double X, double Y, double Z) n = Normalize(nx, ny, 1);

        double diffuse = Math.Max(0, n.X * Light.X + n.Y * Light.Y + n.Z * Light.Z);
        double specular = Math.Pow(Math.Max(0, n.X * Half.X + n.Y * Half.Y + n.Z * Half.Z), 70);
        double level = SoftClip(0.41 + 0.56 * diffuse / Light.Z + 0.35 * specular);

        if (!rounded)
        {
            // A fine crease where the facets meet the table, as on a cut stone.
            double crease = Math.Abs(t - 0.86) * bevel;
            level *= 1 - 0.07 * (1 - Sdf.SmoothStep(0.4, 1.6, crease));
        }

        // The glint: a soft-edged bright oval on the upper left of the table.
        double hx = x - glint.X, hy = y - glint.Y;
        double cos = Math.Cos(glint.Angle), sin = Math.Sin(glint.Angle);
        double ux = (hx * cos + hy * sin) / glint.Long;
        double uy = (-hx * sin + hy * cos) / glint.Short;
        double oval = Math.Sqrt(ux * ux + uy * uy);
        level += 0.16 * (1 - Sdf.SmoothStep(0.45, 1.0, oval));

        // A slightly darker rim so neighbouring gems of one colour stay apart.
        const double rimWidth = 3.5;
        level *= 0.60 + 0.40 * Sdf.SmoothStep(0, rimWidth, inner);
        return Math.Clamp(level, 0, 1);
    }

    // Rolls the brightest light off below white, leaving the glint room to show above the table.
    private static double SoftClip(double level)
    {
        const double knee = 0.88;
        return level <= knee ? level : knee + (1 - knee) * (1 - Math.Exp(-(level - knee) / (1 - knee)));
    }

    private static (double X, double Y, double Z) Normalize(double x, double y, double z)
    {
        double l = Math.Sqrt(x * x + y * y + z * z);
        return (x / l, y / l, z / l);
    }
}
