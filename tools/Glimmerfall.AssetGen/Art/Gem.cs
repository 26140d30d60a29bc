using Glimmerfall.AssetGen.Imaging;

namespace Glimmerfall.AssetGen.Art;

/// <summary>
/// One gem kind in three pictures. The body is grey, so that the sprite tint gives it its colour: a cut stone
/// (a flat table ringed by a crown of facets, each crown facet split in two, the pavilion's facets showing
/// through the table) or, for the circle, a polished dome, lit from the upper left, with a dark rim and a soft
/// shadow below. The shine is white, drawn untinted over the body: the specular highlight, a sheen on the table
/// and a rim light, which a tint could never make brighter than the colour itself; it leaves the middle of the
/// stone its own colour. The glint is a strip of
/// frames of a bright band sweeping across the stone, the game's glimmer.
/// </summary>
internal sealed class Gem
{
    /// <summary>Edge length of a gem picture in pixels (one board cell at 300 pixels per unit).</summary>
    public const int Size = 300;

    /// <summary>
    /// The shine covers only the gem's upper left, where light falls: this square of the gem picture. It is drawn
    /// over every gem of the board each frame, so it is kept small.
    /// </summary>
    public const int ShineOrigin = 52;

    public const int ShineSize = 96;

    /// <summary>The glimmer's frames, side by side, each the whole gem at this many pixels.</summary>
    public const int GlintFrames = 8;

    public const int GlintSize = 96;

    private const double Centre = Size / 2.0;

    // Light from the upper left, towards the viewer (y grows downwards).
    private static readonly (double X, double Y, double Z) Light = Normalize(-0.75, -1.0, 1.45);
    private static readonly (double X, double Y, double Z) Half = Normalize(Light.X, Light.Y, Light.Z + 1);

    private readonly Func<double, double, double> distance;
    private readonly double[]? outline;
    private readonly double crown;
    private readonly (double X, double Y) hotspot;

    private Gem(string fileName, Func<double, double, double> distance, double[]? outline, double crown, (double X, double Y) hotspot)
    {
        FileName = fileName;
        this.distance = distance;
        this.outline = outline;
        this.crown = crown;
        this.hotspot = hotspot;
    }

    public string FileName { get; }

    /// <summary>The gem picture's name without its extension, which its shine and glint pictures carry after their own.</summary>
    public string Name => Path.GetFileNameWithoutExtension(FileName);

    /// <summary>The five kinds in kind order; image k is kind k.</summary>
    public static IReadOnlyList<Gem> Kinds { get; } = BuildKinds();

    private static Gem[] BuildKinds()
    {
        double[] diamond = [Centre, Centre - 136, Centre + 112, Centre, Centre, Centre + 136, Centre - 112, Centre];

        // Equilateral, point up, placed a little low so that it looks centred in the cell.
        const double side = 276;
        double height = side * Math.Sqrt(3) / 2;
        const double apexY = 26;
        double[] triangle = [Centre, apexY, Centre + side / 2, apexY + height, Centre - side / 2, apexY + height];

        // Flat top, points left and right, so it reads apart from both the square and the diamond.
        double[] hexagon = Sdf.RegularPolygon(Centre, Centre, 132, 6, 0);

        // An emerald cut: a square with its corners cut off.
        const double h = 116, cut = 34;
        double[] square =
        [
            Centre - h + cut, Centre - h, Centre + h - cut, Centre - h, Centre + h, Centre - h + cut, Centre + h, Centre + h - cut,
            Centre + h - cut, Centre + h, Centre - h + cut, Centre + h, Centre - h, Centre + h - cut, Centre - h, Centre - h + cut,
        ];

        return
        [
            new Gem("00_circle.png", (x, y) => Sdf.Circle(x, y, Centre, Centre, 128), null, 0, (100, 94)),
            new Gem("01_diamond.png", (x, y) => Sdf.Polygon(x, y, diamond), diamond, 40, (110, 104)),
            new Gem("02_square.png", (x, y) => Sdf.Polygon(x, y, square), square, 36, (90, 88)),
            new Gem("03_triangle.png", (x, y) => Sdf.Polygon(x, y, triangle), triangle, 36, (120, 124)),
            new Gem("04_hexagon.png", (x, y) => Sdf.Polygon(x, y, hexagon), hexagon, 36, (92, 94)),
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

    /// <summary>The shine: <see cref="ShineSize"/> square from (<see cref="ShineOrigin"/>, <see cref="ShineOrigin"/>) of the gem, white.</summary>
    public Canvas RenderShine()
    {
        var canvas = new Canvas(ShineSize, ShineSize);
        const int samples = 4;
        canvas.Paint((x, y) => Relief.White(Shine(x + ShineOrigin, y + ShineOrigin, 1.0 / samples)), samples);
        return canvas;
    }

    /// <summary>
    /// Every kind's shine in one picture, side by side in kind order: drawn over every gem of a board, they then
    /// come from one texture, and a renderer draws them all at once.
    /// </summary>
    public static Canvas RenderShines()
    {
        var canvas = new Canvas(ShineSize * Kinds.Count, ShineSize);
        const int samples = 4;
        canvas.Paint((x, y) =>
        {
            int kind = Math.Min(Kinds.Count - 1, (int)(x / ShineSize));
            return Relief.White(Kinds[kind].Shine(x - kind * ShineSize + ShineOrigin, y + ShineOrigin, 1.0 / samples));
        }, samples);
        return canvas;
    }

    /// <summary>The glimmer: <see cref="GlintFrames"/> frames of <see cref="GlintSize"/> pixels side by side, white.</summary>
    public Canvas RenderGlint()
    {
        var canvas = new Canvas(GlintSize * GlintFrames, GlintSize);
        double scale = (double)Size / GlintSize;
        const int samples = 3;
        canvas.Paint((x, y) =>
        {
            int frame = Math.Min(GlintFrames - 1, (int)(x / GlintSize));
            double gx = (x - frame * GlintSize) * scale, gy = y * scale;
            return Relief.White(Glint(gx, gy, scale / samples, (frame + 0.5) / GlintFrames));
        }, samples);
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
            // A soft shadow cast down and to the right, as if the stone stood a little above the board.
            double fs = distance(x - 4, y - 9);
            double a = 0.5 * (1 - Sdf.SmoothStep(-10, 12, fs));
            under = new Rgba(0, 0, 0, a);
        }

        if (f > footprint)
        {
            return under;
        }

        double coverage = Sdf.Coverage(f, footprint);
        double level = outline == null ? Dome(x, y, -f) : Facets(x, y, -f);
        return Rgba.Grey(level, coverage).Over(under);
    }

    /// <summary>The round stone: a polished dome, its light passing through to glow at the far side.</summary>
    private double Dome(double x, double y, double inner)
    {
        const double radius = 128;
        double dx = (x - Centre) / radius, dy = (y - Centre) / radius;
        double r2 = Math.Min(dx * dx + dy * dy, 0.999);
        // A dome flattened on top: the normal leans out with the distance from the centre.
        double lean = 0.85;
        (double X, double Y, double Z) n = Normalize(dx * lean, dy * lean, Math.Sqrt(1 - r2 * 0.9));
        double diffuse = Math.Max(0, Dot(n, Light));
        double specular = Math.Pow(Math.Max(0, Dot(n, Half)), 40);
        double level = 0.34 + 0.62 * diffuse + 0.2 * specular;

        // The light that went in at the upper left comes out as a glow inside the lower right rim.
        double far = Math.Max(0, -(dx * Light.X + dy * Light.Y) / Math.Sqrt(Light.X * Light.X + Light.Y * Light.Y));
        double ring = Math.Exp(-Math.Pow((Math.Sqrt(r2) - 0.72) / 0.16, 2));
        level += 0.30 * far * ring;
        return Rim(SoftClip(level), inner);
    }

    /// <summary>A cut stone: the table, the crown facets and the lines where they meet.</summary>
    private double Facets(double x, double y, double inner)
    {
        var (edge, along, second) = NearestEdges(x, y);
        int n = outline!.Length / 2;
        double ax = outline[edge * 2], ay = outline[edge * 2 + 1];
        double bx = outline[(edge + 1) % n * 2], by = outline[(edge + 1) % n * 2 + 1];
        double ex = bx - ax, ey = by - ay;
        double length = Math.Sqrt(ex * ex + ey * ey);
        // The outward normal of the nearest edge (the outline runs clockwise on screen, y down).
        double ox = ey / length, oy = -ex / length;
        if (ox * (ax - Centre) + oy * (ay - Centre) < 0)
        {
            ox = -ox;
            oy = -oy;
        }

        double level;
        if (inner < crown)
        {
            // A crown facet slopes down to the rim; each is split where the edge's middle is, its halves
            // leaning a little apart, as on a brilliant.
            double slope = 0.95;
            double lean = along < 0.5 ? -0.28 : 0.28;
            double tx = ex / length, ty = ey / length;
            (double X, double Y, double Z) nn = Normalize(ox * slope + tx * lean * slope, oy * slope + ty * lean * slope, 1);
            double diffuse = Math.Max(0, Dot(nn, Light));
            double specular = Math.Pow(Math.Max(0, Dot(nn, Half)), 24);
            level = 0.28 + 0.72 * diffuse / Light.Z * 0.78 + 0.25 * specular;

            // Thin dark lines where facets meet: the split, the mitre to the next edge, the step to the table.
            double split = Math.Abs(along - 0.5) * length;
            double line = Math.Min(split, Math.Min(second, crown - inner));
            level *= 1 - 0.18 * (1 - Sdf.SmoothStep(0.3, 1.8, line));
        }
        else
        {
            // The table is flat, its brightness broken by the pavilion facets seen through it: each sector
            // (centre to the edge) mirrors the facet below it, lit from the other side.
            double diffuse = Dot((0, 0, 1), Light);
            double mirror = -(ox * Light.X + oy * Light.Y) * 0.15;
            double diagonal = ((x - Centre) + (y - Centre)) / (2 * Size);
            level = 0.62 + 0.30 * diffuse + mirror - 0.35 * diagonal;
            // The sector lines run from the centre to the corners: near a mitre, darken a little.
            level *= 1 - 0.10 * (1 - Sdf.SmoothStep(0.3, 1.6, second));
        }

        return Rim(SoftClip(level), inner);
    }

    /// <summary>The index of the outline's nearest edge, where along it the point lies (0..1), and how much nearer it is than the next nearest.</summary>
    private (int Edge, double Along, double Second) NearestEdges(double x, double y)
    {
        int n = outline!.Length / 2;
        double best = double.MaxValue, next = double.MaxValue, along = 0;
        int edge = 0;
        for (int i = 0; i < n; i++)
        {
            double ax = outline[i * 2], ay = outline[i * 2 + 1];
            double bx = outline[(i + 1) % n * 2], by = outline[(i + 1) % n * 2 + 1];
            double ex = bx - ax, ey = by - ay;
            double h = Math.Clamp(((x - ax) * ex + (y - ay) * ey) / (ex * ex + ey * ey), 0, 1);
            double dx = x - ax - ex * h, dy = y - ay - ey * h;
            double d = Math.Sqrt(dx * dx + dy * dy);
            if (d < best)
            {
                next = best;
                best = d;
                edge = i;
                along = h;
            }
            else if (d < next)
            {
                next = d;
            }
        }

        // Between the two nearest edges, halfway is the mitre line; its distance is half the difference.
        return (edge, along, (next - best) * 0.5);
    }

    /// <summary>A darker rim so neighbouring gems of one colour stay apart, with a fine bright edge inside it.</summary>
    private static double Rim(double level, double inner)
    {
        level *= 0.55 + 0.45 * Sdf.SmoothStep(0, 4.0, inner);
        return Math.Clamp(level, 0, 1);
    }

    /// <summary>
    /// The shine's alpha at a point of the gem: a sharp highlight with short rays, a soft sheen across the
    /// upper left of the stone, and a rim light along the edges that face the light.
    /// </summary>
    public double Shine(double x, double y, double footprint)
    {
        double f = distance(x, y);
        if (f > footprint)
        {
            return 0;
        }

        double coverage = Sdf.Coverage(f, footprint);
        double inner = -f;
        double hx = x - hotspot.X, hy = y - hotspot.Y;
        double spot = Math.Exp(-(hx * hx + hy * hy) / (2 * 9.0 * 9.0));
        double rays = Relief.Twinkle(x, y, hotspot.X, hotspot.Y, 34) * 0.85;

        // The sheen: a soft oval, long along the light's cross direction.
        double angle = -0.75;
        double cos = Math.Cos(angle), sin = Math.Sin(angle);
        double sx = x - (hotspot.X + 8), sy = y - (hotspot.Y + 8);
        double u = (sx * cos + sy * sin) / (outline == null ? 40 : 40);
        double v = (-sx * sin + sy * cos) / (outline == null ? 24 : 18);
        double sheen = (outline == null ? 0.45 : 0.3) * (1 - Sdf.SmoothStep(0.35, 1.0, Math.Sqrt(u * u + v * v)));

        // Rim light where the edge faces the light, within a few pixels of it.
        double rim = 0;
        double gx = distance(x + 0.5, y) - distance(x - 0.5, y);
        double gy = distance(x, y + 0.5) - distance(x, y - 0.5);
        double gl = Math.Sqrt(gx * gx + gy * gy);
        if (gl > 1e-9)
        {
            double facing = (gx * Light.X + gy * Light.Y) / (gl * Math.Sqrt(Light.X * Light.X + Light.Y * Light.Y));
            rim = 0.55 * Math.Max(0, facing - 0.2) * Math.Exp(-Math.Pow((inner - 5.0) / 1.8, 2));
        }

        double alpha = 1 - (1 - Math.Min(1, spot + rays)) * (1 - sheen) * (1 - rim);
        // The middle of the stone keeps its own colour, where a glance (or a test) reads the gem's kind.
        double middle = Math.Sqrt((x - Centre) * (x - Centre) + (y - Centre) * (y - Centre));
        // Faded out before the edges of the square it is drawn in.
        double inside = Math.Min(Math.Min(x - ShineOrigin, y - ShineOrigin), Math.Min(ShineOrigin + ShineSize - x, ShineOrigin + ShineSize - y));
        return alpha * coverage * Sdf.SmoothStep(14, 30, middle) * Sdf.SmoothStep(0, 8, inside);
    }

    /// <summary>
    /// The glimmer's alpha at a point at time <paramref name="t"/> (0..1): a bright band, across the light's
    /// direction, that crosses the stone from its upper left to its lower right.
    /// </summary>
    public double Glint(double x, double y, double footprint, double t)
    {
        double f = distance(x, y);
        if (f > footprint)
        {
            return 0;
        }

        double coverage = Sdf.Coverage(f, footprint);
        const double reach = 190;
        double along = ((x - Centre) + (y - Centre)) / Math.Sqrt(2);
        double at = -reach + 2 * reach * t;
        double band = Math.Exp(-Math.Pow((along - at) / 18, 2));
        // A thinner, fainter band follows the first.
        double echo = 0.45 * Math.Exp(-Math.Pow((along - at + 42) / 7, 2));
        // Brighter where it crosses the rim, as light catching an edge.
        double edge = 1 + 0.6 * Math.Exp(-Math.Pow((-f - 4) / 3, 2));
        return Math.Min(1, (0.62 * band + echo) * edge) * coverage;
    }

    // Rolls the brightest light off below white, leaving the shine room to show above the body.
    private static double SoftClip(double level)
    {
        const double knee = 0.86;
        return level <= knee ? level : knee + (1 - knee) * (1 - Math.Exp(-(level - knee) / (1 - knee)));
    }

    private static double Dot((double X, double Y, double Z) a, (double X, double Y, double Z) b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    private static (double X, double Y, double Z) Normalize(double x, double y, double z)
    {
        double l = Math.Sqrt(x * x + y * y + z * z);
        return (x / l, y / l, z / l);
    }
}
