using Glimmerfall.AssetGen.Imaging;

namespace Glimmerfall.AssetGen.Art;

/// <summary>
/// The program's icon: one cut gem, a flat table over a crown of five facets and a pavilion of three, lit from the
/// upper left, rose at the top to violet at the point, in a dark outline so that it reads on light panels as well as
/// dark ones. Each size is drawn at that size rather than scaled from a large one: the outline and the facet lines
/// keep at least a pixel, the inner lines give way below 24 pixels, and the sparkle comes only where it has room.
/// </summary>
internal static class AppIcon
{
    /// <summary>The sizes a desktop asks for, in pixels: the menu, the task bar, the file manager, the store.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    // The outline and the facets on a unit square, y down: the table from 0.28 to 0.72 at the top, the girdle at
    // 0.40 across nearly the whole width, the point at the bottom.
    private static readonly double[] Outline = [0.27, 0.13, 0.73, 0.13, 0.95, 0.40, 0.50, 0.93, 0.05, 0.40];

    private static readonly (double[] Corners, double Light)[] Facets =
    [
        ([0.05, 0.40, 0.27, 0.13, 0.34, 0.40], 1.00),
        ([0.27, 0.13, 0.50, 0.13, 0.34, 0.40], 1.18),
        ([0.50, 0.13, 0.34, 0.40, 0.66, 0.40], 0.92),
        ([0.50, 0.13, 0.73, 0.13, 0.66, 0.40], 1.05),
        ([0.73, 0.13, 0.95, 0.40, 0.66, 0.40], 0.78),
        ([0.05, 0.40, 0.34, 0.40, 0.50, 0.93], 0.86),
        ([0.34, 0.40, 0.66, 0.40, 0.50, 0.93], 0.70),
        ([0.66, 0.40, 0.95, 0.40, 0.50, 0.93], 0.52),
    ];

    private static readonly Rgba Top = Rgba.FromHex(0xFF6FB8);
    private static readonly Rgba Bottom = Rgba.FromHex(0x8C4DFF);
    private static readonly Rgba Ink = Rgba.Opaque(0.10, 0.05, 0.20);

    public static Canvas Render(int size)
    {
        var canvas = new Canvas(size, size);
        double s = size;
        // Lines in pixels: never thinner than one, so that the smallest sizes keep a crisp edge.
        double outline = Math.Max(1.0, s * 0.032);
        double facetLine = Math.Max(0.8, s * 0.010);
        bool innerLines = size >= 24;
        var outlineShape = Scaled(Outline, s);
        var facets = Facets.Select(f => (Corners: Scaled(f.Corners, s), f.Light)).ToArray();
        // The gem sits a little inside the square, the outline with it.
        canvas.Paint((x, y) =>
        {
            double d = Sdf.Polygon(x, y, outlineShape);
            if (d > outline) return Rgba.Transparent;

            double t = Math.Clamp((y / s - 0.13) / 0.80, 0, 1);
            var body = Rgba.Lerp(Top, Bottom, t);
            double light = 0.8;
            foreach (var (corners, l) in facets)
            {
                if (Sdf.Polygon(x, y, corners) <= 0)
                {
                    light = l;
                    break;
                }
            }

            var lit = Shade(body, light);
            if (innerLines)
            {
                double nearest = facets.Min(f => Math.Abs(Sdf.Polygon(x, y, f.Corners)));
                double edge = 1 - Sdf.SmoothStep(facetLine * 0.5, facetLine * 0.5 + 1.0, nearest);
                lit = Rgba.Lerp(lit, Rgba.Opaque(1, 0.93, 1), 0.45 * edge);
            }

            // Inside the outline's band the ink covers the gem; outside it fades over one pixel.
            double ink = Sdf.SmoothStep(-outline, -outline + 1.0, d);
            var colour = Rgba.Lerp(lit, Ink, ink);
            return colour.WithAlpha(Sdf.Coverage(d - outline, 1.0));
        }, samples: 4);

        if (size >= 48)
        {
            double cx = s * 0.36, cy = s * 0.22, ray = s * 0.16;
            canvas.Paint((x, y) => Relief.White(0.9 * Relief.Twinkle(x, y, cx, cy, ray)), 2,
                (int)(cx - ray) - 1, (int)(cy - ray) - 1, (int)(cx + ray) + 2, (int)(cy + ray) + 2);
        }

        return canvas;
    }

    private static Rgba Shade(Rgba colour, double light) => light <= 1
        ? Rgba.Opaque(colour.R * light, colour.G * light, colour.B * light)
        : Rgba.Lerp(colour, Rgba.Opaque(1, 1, 1), light - 1);

    private static double[] Scaled(double[] unit, double size) => unit.Select(v => v * size).ToArray();
}
