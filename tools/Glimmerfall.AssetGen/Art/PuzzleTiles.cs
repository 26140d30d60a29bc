/*
 * Paints the puzzle mode's floor blocks and blank cell as square pictures of the same size as a
 * gem. The blank comes straight from a distance field. Both floors go through one painter, which
 * turns a groove function, a stud function and seeded noise into a height field, lights it with
 * Relief and lays the result over a soft shadow. Groove functions return a signed distance,
 * negative inside the cut, and the painter uses it for both depth and darkening.
 */
using Glimmerfall.AssetGen.Imaging;

namespace Glimmerfall.AssetGen.Art;

/// <summary>The puzzle mode's fixed floor blocks (kinds 10 and 11) and its blank cell (kinds 12 and 13).</summary>
internal static class PuzzleTiles
{
    private const int Size = Gem.Size;
    private const double Centre = Size / 2.0;
    /// <summary>
    /// Half the block's edge: it spans 16 to 284, leaving a 16-pixel margin for the shadow.
    /// </summary>
    private const double Half = 134;
    private const double Corner = 26;
    private const double Bevel = 20;

    /// <summary>Floor 0: a block of offset bricks.</summary>
    public static Canvas Floor0() => Floor(seed: 11, groove: (x, y) => BrickGroove(x, y), studs: (_, _) => 0);

    /// <summary>Floor 1: a slab with a carved diamond and a stud in each corner.</summary>
    public static Canvas Floor1() => Floor(seed: 23, groove: DiamondGroove, studs: CornerStuds);

    /// <summary>An empty cell: a faint rounded outline over an even fainter fill.</summary>
    public static Canvas Blank()
    {
        var canvas = new Canvas(Size, Size);
        canvas.Paint((x, y) =>
        {
            double d = Sdf.RoundedBox(x, y, Centre, Centre, 124, 124, 40);
            double fill = 0.06 * Sdf.Coverage(d, 0.5);
            // The ring covers d from -5.5 to -0.5, just inside the edge. Taking the larger value
            // below keeps it at 0.34 instead of adding the fill to it.
            double ring = Sdf.Coverage(Math.Abs(d + 3) - 2.5, 0.5) * 0.34;
            return Relief.White(Math.Max(fill, ring));
        });
        return canvas;
    }

    private static Canvas Floor(uint seed, Func<double, double, double> groove, Func<double, double, double> studs)
    {
        var noise = new Noise(seed);
        double Height(double x, double y)
        {
            double inner = -Sdf.RoundedBox(x, y, Centre, Centre, Half, Half, Corner);
            // Rises from 0 at the edge to 18 at 20 pixels in, then stays level.
            double h = Bevel * Sdf.SmoothStep(0, 1, Math.Clamp(inner / Bevel, 0, 1)) * 0.9;
            double g = groove(x, y);
            h -= 5 * (1 - Sdf.SmoothStep(-1.5, 2.5, g));
            h += studs(x, y);
            h += 1.6 * noise.Fractal(x / 14, y / 14, 4);
            return h;
        }

        var canvas = new Canvas(Size, Size);
        canvas.Paint((x, y) =>
        {
            double d = Sdf.RoundedBox(x, y, Centre, Centre, Half, Half, Corner);
            double shadowD = Sdf.RoundedBox(x - 2.5, y - 4.5, Centre, Centre, Half, Half, Corner);
            var under = new Rgba(0, 0, 0, 0.3 * (1 - Sdf.SmoothStep(-3, 8, shadowD)));
            // Coverage is already zero from d = 0.125, so leaving here changes no pixel and saves
            // the lighting, which evaluates Height four times.
            if (d > 0.25)
            {
                return under;
            }

            double grain = noise.Fractal(x / 40 + 3.7, y / 40 + 1.1, 5);
            double speck = noise.Value(x / 2.2, y / 2.2) > 0.93 ? -0.08 : 0;
            double albedo = 0.70 + 0.14 * grain + speck;
            double inGroove = 1 - Sdf.SmoothStep(-1.5, 2.0, groove(x, y));
            albedo *= 1 - 0.22 * inGroove;
            // A flat face has lighting 1 and keeps its albedo. Faces turned to the light exceed 1,
            // hence the clamp below.
            double level = albedo * (0.35 + 0.65 * Relief.Lighting(Height, x, y));
            level *= 0.62 + 0.38 * Sdf.SmoothStep(0, 3, -d);
            return Rgba.Grey(Math.Clamp(level, 0, 1), Sdf.Coverage(d, 0.25)).Over(under);
        });
        return canvas;
    }

    // Mortar lines: three courses of bricks, the middle one offset by half a brick.
    private static double BrickGroove(double x, double y)
    {
        // Courses are about 89.3 pixels high and bricks 134 wide. At (150, 60), in row 0, u is
        // 134, right on a joint, giving -3, the middle of a groove. At (150, 150), in row 1, the
        // shift makes u 201, 67 from any joint, and the result is about 41.7.
        const double top = Centre - Half, course = 2 * Half / 3;
        double v = y - top;
        int row = (int)Math.Floor(v / course);
        double toCourse = Math.Abs(v - Math.Round(v / course) * course);
        double brick = 2 * Half / 2;
        double shift = row == 1 ? brick / 2 : 0;
        double u = x - (Centre - Half) + shift;
        double toJoint = Math.Abs(u - Math.Round(u / brick) * brick);
        return Math.Min(toCourse, toJoint) - 3;
    }

    private static double DiamondGroove(double x, double y)
    {
        // This sum of axis distances is constant along a diamond's outline, so the cuts lie at r =
        // 92 and r = 52.
        double r = Math.Abs(x - Centre) + Math.Abs(y - Centre);
        double outer = Math.Abs(r - 92) - 3;
        double inner = Math.Abs(r - 52) - 2.5;
        return Math.Min(outer, inner);
    }

    /// <summary>
    /// Height is 4 at a stud's centre, about 3.46 halfway out and 0 at its rim. Outside, the root's
    /// argument would be negative, so the sign test must stay.
    /// </summary>
    private static double CornerStuds(double x, double y)
    {
        const double offset = 92;
        double best = double.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            double cx = Centre + (i % 2 == 0 ? -offset : offset);
            double cy = Centre + (i < 2 ? -offset : offset);
            best = Math.Min(best, Sdf.Circle(x, y, cx, cy, 14));
        }

        // A dome: its height rises with the depth inside the stud's circle.
        return best < 0 ? 4 * Math.Sqrt(1 - Math.Pow(1 + best / 14, 2)) : 0;
    }
}
