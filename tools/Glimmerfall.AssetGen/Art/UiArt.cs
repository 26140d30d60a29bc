using Glimmerfall.AssetGen.Imaging;

namespace Glimmerfall.AssetGen.Art;

/// <summary>The user interface pictures: background, panel white, tutorial finger, button, held-gem ring.</summary>
internal static class UiArt
{
    /// <summary>4 x 4 opaque white, stretched and tinted for plain panels.</summary>
    public static Canvas White()
    {
        var canvas = new Canvas(4, 4);
        canvas.Paint((_, _) => Rgba.Opaque(1, 1, 1), 1);
        return canvas;
    }

    /// <summary>1080 x 1920, opaque: a calm dark blue-violet gradient with faint soft sparkles.</summary>
    public static Canvas Background()
    {
        const int width = 1080, height = 1920;
        var canvas = new Canvas(width, height);
        canvas.Paint((x, y) =>
        {
            double t = y / height;
            double glow = Math.Exp(-((x - 540) * (x - 540) / (2 * 520.0 * 520.0)) - ((y - 380) * (y - 380) / (2 * 600.0 * 600.0)));
            double r = Lerp(0.118, 0.043, t) + 0.035 * glow;
            double g = Lerp(0.082, 0.071, t) + 0.020 * glow;
            double b = Lerp(0.250, 0.170, t) + 0.045 * glow;
            return Rgba.Opaque(r, g, b);
        }, 1);

        var rng = new Rng(0x61EA);

        // Large, very faint out-of-focus discs give the depth; small points and a few twinkles give the glimmer.
        for (int i = 0; i < 14; i++)
        {
            double cx = rng.Range(0, width), cy = rng.Range(0, height), radius = rng.Range(50, 150);
            double alpha = rng.Range(0.018, 0.04);
            var colour = rng.NextDouble() < 0.5 ? Rgba.Opaque(0.55, 0.45, 1.0) : Rgba.Opaque(0.4, 0.65, 1.0);
            PaintBounded(canvas, cx, cy, radius + 4, 1, (x, y) =>
                colour.WithAlpha(alpha * (1 - Sdf.SmoothStep(-radius * 0.25, 2, Sdf.Circle(x, y, cx, cy, radius)))));
        }

        for (int i = 0; i < 110; i++)
        {
            double cx = rng.Range(0, width), cy = rng.Range(0, height), radius = rng.Range(1.2, 3.6);
            double alpha = rng.Range(0.10, 0.38) * (1 - 0.4 * cy / height);
            var colour = Rgba.Lerp(Rgba.Opaque(0.85, 0.80, 1.0), Rgba.Opaque(0.75, 0.9, 1.0), rng.NextDouble());
            PaintBounded(canvas, cx, cy, radius * 4, 2, (x, y) =>
            {
                double d2 = (x - cx) * (x - cx) + (y - cy) * (y - cy);
                return colour.WithAlpha(alpha * Math.Exp(-d2 / (radius * radius)));
            });
        }

        for (int i = 0; i < 16; i++)
        {
            double cx = rng.Range(40, width - 40), cy = rng.Range(40, height - 40), size = rng.Range(10, 26);
            double alpha = rng.Range(0.20, 0.40);
            PaintBounded(canvas, cx, cy, size + 2, 3, (x, y) => Relief.White(alpha * Relief.Twinkle(x, y, cx, cy, size)));
        }

        return canvas;
    }

    /// <summary>
    /// 360 x 360, drawn at 300 pixels per unit: a bright rounded ring with a soft outer glow, laid around the gem
    /// a player holds. It reaches a little past the gem's cell, so it shows over the neighbours.
    /// </summary>
    public static Canvas Held()
    {
        const int size = 360;
        const double centre = size / 2.0;
        var canvas = new Canvas(size, size);
        canvas.Paint((x, y) =>
        {
            double d = Sdf.RoundedBox(x, y, centre, centre, 156, 156, 62);
            double ring = Sdf.Coverage(Math.Abs(d) - 7, 1.0);
            double glow = d > 0 ? 0.55 * Math.Exp(-d * d / (2 * 9.0 * 9.0)) : 0.22 * Math.Exp(-d * d / (2 * 6.0 * 6.0));
            return Relief.White(Math.Clamp(Math.Max(ring, glow), 0, 1));
        });
        return canvas;
    }

    /// <summary>
    /// 720 x 360: the keyboard's board cursor, a bright rounded frame around two cells side by side, with a soft
    /// glow outside; white, to be tinted. Inside it is clear: a wash there greyed the two gems it holds.
    /// </summary>
    public static Canvas Cursor()
    {
        const int width = 720, height = 360;
        var canvas = new Canvas(width, height);
        canvas.Paint((x, y) =>
        {
            double d = Sdf.RoundedBox(x, y, width / 2.0, height / 2.0, 336, 156, 48);
            double ring = Sdf.Coverage(Math.Abs(d) - 9, 1.0);
            double glow = d > 0 ? 0.6 * Math.Exp(-d * d / (2 * 10.0 * 10.0)) : 0;
            // A notch at the middle of each long side marks where the two cells meet.
            double notch = Math.Abs(x - width / 2.0) < 5 && (y < 40 || y > height - 40) && d < 0 ? 0.9 : 0;
            return Relief.White(Math.Clamp(Math.Max(Math.Max(ring, glow), notch), 0, 1));
        });
        return canvas;
    }

    /// <summary>
    /// 200 x 200: the tutorial's arrow, which shows which way its finger's gem is to be dragged. It points right
    /// (the game turns it); a light shaft and head in a dark outline, so it reads over every gem.
    /// </summary>
    public static Canvas Arrow()
    {
        const int size = 200;
        double[] head = [110, 42, 176, 100, 110, 158];
        double Shape(double x, double y) =>
            Sdf.SmoothUnion(Sdf.Polygon(x, y, head) - 6, Sdf.RoundedBox(x, y, 70, 100, 54, 20, 12), 4);
        var canvas = new Canvas(size, size);
        const double outline = 7;
        var dark = Rgba.Opaque(0.15, 0.13, 0.21);
        var light = Rgba.Opaque(1, 0.97, 0.86);
        canvas.Paint((x, y) =>
        {
            double d = Shape(x, y);
            if (d > outline + 0.5) return Rgba.Transparent;
            Rgba body = Rgba.Lerp(dark, light, Sdf.Coverage(d, 0.25));
            return body.WithAlpha(Sdf.Coverage(d - outline, 0.25));
        });
        return canvas;
    }

    /// <summary>The background as an opaque RGB PNG; it has no transparency to carry.</summary>
    public static byte[] BackgroundPng()
    {
        Canvas canvas = Background();
        return PngEncoder.Encode(canvas.Width, canvas.Height, 3, canvas.ToRgbBytesDithered());
    }

    private static void PaintBounded(Canvas canvas, double cx, double cy, double reach, int samples, Func<double, double, Rgba> field) =>
        canvas.Paint(field, samples, (int)(cx - reach), (int)(cy - reach), (int)(cx + reach) + 2, (int)(cy + reach) + 2);

    /// <summary>
    /// 512 x 160: a light rounded button to be tinted. Everything outside a 56-pixel border is one flat
    /// level, so the picture can be stretched as a nine-slice.
    /// </summary>
    public static Canvas Button()
    {
        const int width = 512, height = 160;
        const double cx = width / 2.0, cy = height / 2.0, hx = 252, hy = 74, corner = 44, bevel = 14;
        double Distance(double x, double y) => Sdf.RoundedBox(x, y, cx, cy, hx, hy, corner);
        double Height(double x, double y)
        {
            double inner = Math.Clamp(-Distance(x, y) / bevel, 0, 1);
            return bevel * 0.9 * (1 - (1 - inner) * (1 - inner));
        }

        var canvas = new Canvas(width, height);
        canvas.Paint((x, y) =>
        {
            double d = Distance(x, y);
            if (d > 0.25)
            {
                return Rgba.Transparent;
            }

            double inner = -d;
            double light = Relief.Lighting(Height, x, y);
            double level = 0.38 + 0.56 * light;

            // A lip along the bottom edge, as if the button stood a little off the page.
            double lip = Sdf.SmoothStep(-10, -4, Sdf.RoundedBox(x, y - 6, cx, cy, hx, hy, corner)) * Sdf.SmoothStep(cy + 20, cy + 60, y);
            level *= 1 - 0.28 * lip;
            level *= 0.62 + 0.38 * Sdf.SmoothStep(0, 3, inner);
            return Rgba.Grey(Math.Clamp(level, 0, 1), Sdf.Coverage(d, 0.25));
        });
        return canvas;
    }

    /// <summary>200 x 200: a light pointing hand with a dark outline; the fingertip is at (88, 8).</summary>
    public static Canvas Finger()
    {
        const int size = 200;
        double Index(double x, double y) => Sdf.Capsule(x, y, 88, 24, 88, 112, 16);
        double Middle(double x, double y) => Sdf.Capsule(x, y, 119, 102, 119, 132, 15);
        double Ring(double x, double y) => Sdf.Capsule(x, y, 147, 108, 147, 134, 14);
        double Little(double x, double y) => Sdf.Capsule(x, y, 172, 118, 172, 138, 12);
        double Palm(double x, double y) => Sdf.RoundedBox(x, y, 128, 150, 56, 34, 28);
        double Thumb(double x, double y) => Sdf.Capsule(x, y, 86, 160, 60, 128, 14);
        double Fingers(double x, double y) => Math.Min(Math.Min(Index(x, y), Middle(x, y)), Math.Min(Ring(x, y), Little(x, y)));
        double Hand(double x, double y) => Sdf.SmoothUnion(Sdf.SmoothUnion(Fingers(x, y), Palm(x, y), 5), Thumb(x, y), 3);
        double Cuff(double x, double y) => Sdf.RoundedBox(x, y, 132, 186, 46, 9, 5);
        double Height(double x, double y) => 14 * Math.Sqrt(Sdf.SmoothStep(0, 16, -Hand(x, y)));

        var canvas = new Canvas(size, size);
        const double outline = 5;
        var dark = Rgba.Opaque(0.15, 0.13, 0.21);
        canvas.Paint((x, y) =>
        {
            double hand = Hand(x, y);
            double cuff = Cuff(x, y);
            double all = Math.Min(hand, cuff);
            if (all > outline + 0.5)
            {
                return Rgba.Transparent;
            }

            Rgba colour;
            if (cuff < 0)
            {
                double band = 0.66 + 0.08 * (1 - Sdf.SmoothStep(178, 192, y));
                colour = Rgba.Opaque(band * 0.92, band * 0.94, band);
            }
            else
            {
                double level = 0.70 + 0.30 * Math.Min(1, Relief.Lighting(Height, x, y));
                colour = Rgba.Opaque(level, level * 0.975, level * 0.955);

                // The lines between fingers fade out where the fingers join the palm.
                double fade = 1 - Sdf.SmoothStep(118, 134, y);
                double seams = Math.Min(Math.Min(Math.Abs(Middle(x, y)), Math.Abs(Ring(x, y))), Math.Abs(Little(x, y)));
                double seam = (1 - Sdf.SmoothStep(1.0, 2.2, seams)) * fade * (Index(x, y) > 0 ? 1 : 0);
                double thumbSeam = (1 - Sdf.SmoothStep(1.0, 2.2, Math.Abs(Thumb(x, y)))) * (hand < -2.5 ? 1 : 0);
                colour = Rgba.Lerp(colour, dark, 0.8 * Math.Max(seam, thumbSeam));
            }

            // The sleeve's edge where it lies over the hand.
            if (hand < 0)
            {
                colour = Rgba.Lerp(colour, dark, 0.9 * (1 - Sdf.SmoothStep(1.2, 2.6, Math.Abs(cuff))));
            }

            Rgba body = Rgba.Lerp(dark, colour, Sdf.Coverage(all, 0.25));
            return body.WithAlpha(Sdf.Coverage(all - outline, 0.25));
        });
        return canvas;
    }

    /// <summary>
    /// 160 x 160, white on transparent, to be tinted: a speaker, with two sound waves when <paramref name="on"/>
    /// and a cross when not. The mute toggles show one or the other.
    /// </summary>
    public static Canvas Speaker(bool on)
    {
        const int size = 160;
        double[] cone = [34, 62, 56, 62, 92, 30, 92, 130, 56, 98, 34, 98];
        double Body(double x, double y) => Sdf.Polygon(x, y, cone) - 3;
        double Wave(double x, double y, double radius)
        {
            // A ring about the cone's mouth, kept to the right within 50 degrees of the middle.
            double dx = x - 78, dy = y - 80;
            double ring = Math.Abs(Math.Sqrt(dx * dx + dy * dy) - radius) - 5;
            double angle = Math.Atan2(Math.Abs(dy), dx);
            double cut = (angle - 50 * Math.PI / 180) * radius;
            return Math.Max(ring, cut);
        }

        double Cross(double x, double y) =>
            Math.Min(Sdf.Capsule(x, y, 108, 56, 146, 104, 6), Sdf.Capsule(x, y, 108, 104, 146, 56, 6));
        double Shape(double x, double y) =>
            Math.Min(Body(x, y), on ? Math.Min(Wave(x, y, 32), Wave(x, y, 56)) : Cross(x, y));

        var canvas = new Canvas(size, size);
        canvas.Paint((x, y) => Rgba.Grey(1, Sdf.Coverage(Shape(x, y), 1.2)));
        return canvas;
    }

    /// <summary>160 x 160, white on transparent, to be tinted: a padlock, for locked difficulties.</summary>
    public static Canvas Lock()
    {
        const int size = 160;
        double Shackle(double x, double y)
        {
            double dx = x - 80, dy = y - 66;
            double ring = Math.Abs(Math.Sqrt(dx * dx + dy * dy) - 30) - 8;
            // The upper half of the ring, and its two legs down into the body.
            double legs = Math.Min(Sdf.Capsule(x, y, 50, 66, 50, 90, 8), Sdf.Capsule(x, y, 110, 66, 110, 90, 8));
            return Math.Min(y > 66 ? double.MaxValue : ring, legs);
        }

        double Keyhole(double x, double y) => Math.Min(Sdf.Circle(x, y, 80, 106, 10), Sdf.Capsule(x, y, 80, 106, 80, 124, 5));
        double Shape(double x, double y) =>
            Math.Min(Shackle(x, y), Math.Max(Sdf.RoundedBox(x, y, 80, 110, 46, 36, 10), -Keyhole(x, y)));

        var canvas = new Canvas(size, size);
        canvas.Paint((x, y) => Rgba.Grey(1, Sdf.Coverage(Shape(x, y), 1.2)));
        return canvas;
    }

    private static double Lerp(double a, double b, double t) => a + (b - a) * t;
}
