namespace Glimmerfall.AssetGen.Imaging;

/// <summary>A colour with premultiplied alpha, each channel in [0, 1].</summary>
internal readonly record struct Rgba(double R, double G, double B, double A)
{
    public static readonly Rgba Transparent = new(0, 0, 0, 0);

    /// <summary>An opaque colour from straight (not premultiplied) channels.</summary>
    public static Rgba Opaque(double r, double g, double b) => new(r, g, b, 1);

    /// <summary>A grey of the given level and straight alpha.</summary>
    public static Rgba Grey(double level, double alpha) => new(level * alpha, level * alpha, level * alpha, alpha);

    public static Rgba FromHex(uint rgb, double alpha = 1)
    {
        double r = ((rgb >> 16) & 0xFF) / 255.0;
        double g = ((rgb >> 8) & 0xFF) / 255.0;
        double b = (rgb & 0xFF) / 255.0;
        return new Rgba(r * alpha, g * alpha, b * alpha, alpha);
    }

    public Rgba WithAlpha(double factor) => new(R * factor, G * factor, B * factor, A * factor);

    /// <summary>Channel-wise product, the way a sprite tint colours a picture.</summary>
    public Rgba Tint(Rgba tint) => new(R * tint.R, G * tint.G, B * tint.B, A * tint.A);

    /// <summary>This colour drawn over <paramref name="below"/>.</summary>
    public Rgba Over(Rgba below)
    {
        double k = 1 - A;
        return new Rgba(R + below.R * k, G + below.G * k, B + below.B * k, A + below.A * k);
    }

    public static Rgba Lerp(Rgba a, Rgba b, double t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
