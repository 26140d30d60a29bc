using Glimmerfall.AssetGen.Imaging;

namespace Glimmerfall.AssetGen.Art;

/// <summary>
/// The pictures of the play's effects, white or grey so that a tint colours them: the sparks a clear bursts
/// into, the well the board stands in (its walls and rims), the red glow and the mark that warn of
/// the top and the rays behind a new best.
/// </summary>
internal static class EffectArt
{
    /// <summary>64 x 64: a soft round spark with a bright core.</summary>
    public static Canvas Spark()
    {
        const int size = 64;
        var canvas = new Canvas(size, size);
        canvas.Paint((x, y) =>
        {
            double d2 = (x - 32) * (x - 32) + (y - 32) * (y - 32);
            double core = Math.Exp(-d2 / (2 * 7.5 * 7.5));
            double halo = 0.6 * Math.Exp(-d2 / (2 * 15.0 * 15.0));
            return Relief.White(Math.Min(1, core + halo) * (1 - Sdf.SmoothStep(26, 31, Math.Sqrt(d2))));
        });
        return canvas;
    }

    /// <summary>64 x 64: a four-pointed twinkle.</summary>
    public static Canvas Star()
    {
        const int size = 64;
        var canvas = new Canvas(size, size);
        canvas.Paint((x, y) => Relief.White(Relief.Twinkle(x, y, 32, 32, 30) * (1 - Sdf.SmoothStep(28, 32, Math.Max(Math.Abs(x - 32), Math.Abs(y - 32))))));
        return canvas;
    }

    /// <summary>
    /// 1440 x 16, drawn at 100 pixels per unit, a pixel of it to a pixel of the well: a wall of the well lying on
    /// its side (the game stands it up), lit from the left: a bright bevel along its inner edge (the top here) and
    /// a dark outer edge; the right wall is the same picture mirrored. A shorter wall is a part of it. Pictures
    /// of the well are drawn at their own shape, never stretched.
    /// </summary>
    public static Canvas WellWall()
    {
        const int width = 1440, height = 16;
        var canvas = new Canvas(width, height);
        canvas.Paint((_, y) =>
        {
            double u = 1 - y / height;
            double level = 0.55 + 0.25 * Math.Sin(u * Math.PI);
            level += 0.45 * Math.Exp(-Math.Pow((u - 0.8) / 0.1, 2));
            level *= 0.6 + 0.4 * Sdf.SmoothStep(0, 0.2, u);
            double alpha = Sdf.SmoothStep(0, 0.1, u) * Sdf.SmoothStep(1.0, 0.9, u);
            return Rgba.Grey(Math.Clamp(level, 0, 1), alpha);
        }, 2);
        return canvas;
    }

    /// <summary>
    /// 860 x 16, drawn at 100 pixels per unit: a rim of the well, a rounded bar with a bright upper edge and a
    /// darker underside; it is the lip that the entering row rises from under, and the top of the well. A shorter
    /// rim is the middle of it.
    /// </summary>
    public static Canvas WellRim()
    {
        const int width = 860, height = 16;
        var canvas = new Canvas(width, height);
        canvas.Paint((x, y) =>
        {
            double d = Sdf.RoundedBox(x, y, width / 2.0, height / 2.0, width / 2.0 - 1, height / 2.0 - 1, 7);
            if (d > 1)
            {
                return Rgba.Transparent;
            }

            double v = y / height;
            double level = 0.5 + 0.35 * (1 - v);
            level += 0.5 * Math.Exp(-Math.Pow((v - 0.18) / 0.12, 2));
            level *= 0.6 + 0.4 * Sdf.SmoothStep(0, 2.5, -d);
            return Rgba.Grey(Math.Clamp(level, 0, 1), Sdf.Coverage(d, 1.0));
        }, 4);
        return canvas;
    }

    /// <summary>
    /// 800 x 130, drawn at 100 pixels per unit: the glow at the top of a well near the top, strongest at its upper
    /// edge and gone at its lower, faded at its ends. A narrower well takes the middle of it.
    /// </summary>
    public static Canvas Glow()
    {
        const int width = 800, height = 130;
        var canvas = new Canvas(width, height);
        canvas.Paint((x, y) =>
        {
            double t = y / height;
            double ends = Sdf.SmoothStep(0, 12, Math.Min(x, width - x));
            return Relief.White(Math.Pow(1 - t, 1.5) * ends);
        }, 1);
        return canvas;
    }

    /// <summary>96 x 96: a warning mark, a rounded triangle with a dark "!" in it, to be tinted.</summary>
    public static Canvas Warning()
    {
        const int size = 96;
        var canvas = new Canvas(size, size);
        double[] triangle = [48, 8, 90, 84, 6, 84];
        canvas.Paint((x, y) =>
        {
            double d = Sdf.Polygon(x, y, triangle) - 5;
            if (d > 1)
            {
                return Rgba.Transparent;
            }

            double bar = Sdf.Capsule(x, y, 48, 34, 48, 58, 5.5);
            double dot = Sdf.Circle(x, y, 48, 71, 6);
            double mark = Math.Min(bar, dot);
            double level = mark < 0 ? 0.12 : 0.9 + 0.1 * (1 - y / size);
            level *= 0.6 + 0.4 * Sdf.SmoothStep(0, 3, -d);
            return Rgba.Grey(level, Sdf.Coverage(d, 1.0));
        }, 4);
        return canvas;
    }

    /// <summary>256 x 256: soft rays from the centre, for the moment a record falls.</summary>
    public static Canvas Rays()
    {
        const int size = 256;
        var canvas = new Canvas(size, size);
        canvas.Paint((x, y) =>
        {
            double dx = x - 128, dy = y - 128;
            double r = Math.Sqrt(dx * dx + dy * dy) / 128;
            if (r >= 1)
            {
                return Rgba.Transparent;
            }

            double a = Math.Atan2(dy, dx);
            double rays = Math.Pow(0.5 + 0.5 * Math.Cos(a * 12), 3);
            double fade = Math.Pow(1 - r, 1.6) * Sdf.SmoothStep(0.0, 0.15, r);
            return Relief.White(Math.Clamp((0.65 * rays + 0.2) * fade + 0.5 * Math.Exp(-r * r / 0.02), 0, 1));
        }, 2);
        return canvas;
    }
}
