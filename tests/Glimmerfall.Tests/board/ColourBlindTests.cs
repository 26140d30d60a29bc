using Glimmerfall.Board;
using Glimmerfall.Engine.Assets;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Hosting;
using Xunit;
using Xunit.Abstractions;

namespace Glimmerfall.Tests.Board;

/// <summary>
/// Every two gem kinds stay apart for players who see colour differently: their colours, as a player with
/// protanopia, deuteranopia or tritanopia sees them (full strength), differ by a CIEDE2000 colour difference
/// of at least <see cref="LeastDeltaE"/> (about twice what a practised eye tells apart side by side), and their
/// pictures differ in shape as well, so that no two kinds lean on colour alone.
/// </summary>
public class ColourBlindTests(ITestOutputHelper output)
{
    /// <summary>The least CIEDE2000 difference between two kinds' colours, under any of the simulations.</summary>
    const double LeastDeltaE = 5.0;

    /// <summary>The least share of the pixels that two kinds' silhouettes cover which only one of them covers.</summary>
    const double LeastShapeDifference = 0.10;

    // The simulations of full protanopia, deuteranopia and tritanopia, on linear RGB (Machado, Oliveira and
    // Fernandes' model at severity 1), and normal sight for comparison.
    public static TheoryData<string, double[]> Sights() => new()
    {
        { "normal", [1, 0, 0, 0, 1, 0, 0, 0, 1] },
        { "protanopia", [0.152286, 1.052583, -0.204868, 0.114503, 0.786281, 0.099216, -0.003882, -0.048116, 1.051998] },
        { "deuteranopia", [0.367322, 0.860646, -0.227968, 0.280085, 0.672501, 0.047413, -0.011820, 0.042940, 0.968881] },
        { "tritanopia", [1.255528, -0.076749, -0.178779, -0.078411, 0.930809, 0.147602, 0.004733, 0.691367, 0.303900] },
    };

    [Theory]
    [MemberData(nameof(Sights))]
    public void Every_two_kinds_differ_in_colour(string sight, double[] matrix)
    {
        var palette = ResourceLoader.Palette;
        var lab = palette.Select(c => Lab(Simulate(c, matrix))).ToArray();
        for (int a = 0; a < lab.Length; a++)
            for (int b = a + 1; b < lab.Length; b++)
            {
                double d = DeltaE2000(lab[a], lab[b]);
                output.WriteLine($"{sight}: kinds {a} and {b} differ by {d:0.0}");
                Assert.True(d >= LeastDeltaE, $"{sight}: kinds {a} and {b} differ by only {d:0.0}");
            }
    }

    [Fact]
    public void Every_two_kinds_differ_in_shape()
    {
        using var host = new HeadlessHost();
        var frames = ResourceLoader.GetInstance().frames;
        var masks = frames.Select(f => Silhouette(f.Texture.Path)).ToArray();
        for (int a = 0; a < masks.Length; a++)
            for (int b = a + 1; b < masks.Length; b++)
            {
                Assert.Equal(masks[a].Length, masks[b].Length);
                int union = 0, only = 0;
                for (int i = 0; i < masks[a].Length; i++)
                {
                    if (!masks[a][i] && !masks[b][i]) continue;
                    union++;
                    if (masks[a][i] != masks[b][i]) only++;
                }

                double share = (double)only / union;
                output.WriteLine($"kinds {a} and {b}: {share:P0} of their pixels differ");
                Assert.True(share >= LeastShapeDifference, $"kinds {a} and {b} share all but {share:P0} of their silhouettes");
            }
    }

    /// <summary>A greyed gem's tint (nine parts grey to one of its colour) keeps less than a fifth of the colourfulness (CIELAB chroma) of its kind's own.</summary>
    [Fact]
    public void A_greyed_gem_is_grey_whatever_its_kind()
    {
        foreach (var colour in ResourceLoader.Palette)
        {
            var own = Lab(Simulate(colour, [1, 0, 0, 0, 1, 0, 0, 0, 1]));
            var greyed = Lab(Simulate(Color.Lerp(new Color(0.5f, 0.5f, 0.5f, 1f), colour, 0.1f), [1, 0, 0, 0, 1, 0, 0, 0, 1]));
            Assert.True(Chroma(own) > 30, $"{colour} has a chroma of {Chroma(own):0}");
            Assert.True(Chroma(greyed) < Chroma(own) / 5, $"{colour} greyed keeps a chroma of {Chroma(greyed):0}");
        }
    }

    /// <summary>The pixels the gem itself covers, its soft shadow left out (the shadow is at most half opaque).</summary>
    static bool[] Silhouette(string path)
    {
        var rgba = PngDecoder.Decode(File.ReadAllBytes(path), path);
        var mask = new bool[rgba.Length / 4];
        for (int i = 0; i < mask.Length; i++) mask[i] = rgba[i * 4 + 3] > 160;
        return mask;
    }

    static (double R, double G, double B) Simulate(Color c, double[] m)
    {
        double r = Linear(c.r), g = Linear(c.g), b = Linear(c.b);
        return (Math.Clamp(m[0] * r + m[1] * g + m[2] * b, 0, 1),
            Math.Clamp(m[3] * r + m[4] * g + m[5] * b, 0, 1),
            Math.Clamp(m[6] * r + m[7] * g + m[8] * b, 0, 1));
    }

    static double Linear(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);

    /// <summary>CIELAB under D65 of a linear sRGB colour.</summary>
    static (double L, double A, double B) Lab((double R, double G, double B) c)
    {
        double x = (0.4124564 * c.R + 0.3575761 * c.G + 0.1804375 * c.B) / 0.95047;
        double y = 0.2126729 * c.R + 0.7151522 * c.G + 0.0721750 * c.B;
        double z = (0.0193339 * c.R + 0.1191920 * c.G + 0.9503041 * c.B) / 1.08883;
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    static double Chroma((double L, double A, double B) c) => Math.Sqrt(c.A * c.A + c.B * c.B);

    /// <summary>The CIEDE2000 colour difference.</summary>
    static double DeltaE2000((double L, double A, double B) p, (double L, double A, double B) q)
    {
        static double Rad(double d) => d * Math.PI / 180;
        static double Deg(double r) => r * 180 / Math.PI;
        double c1 = Math.Sqrt(p.A * p.A + p.B * p.B), c2 = Math.Sqrt(q.A * q.A + q.B * q.B);
        double cBar7 = Math.Pow((c1 + c2) / 2, 7);
        double g = 0.5 * (1 - Math.Sqrt(cBar7 / (cBar7 + Math.Pow(25, 7))));
        double a1 = (1 + g) * p.A, a2 = (1 + g) * q.A;
        double c1p = Math.Sqrt(a1 * a1 + p.B * p.B), c2p = Math.Sqrt(a2 * a2 + q.B * q.B);
        double h1 = (Deg(Math.Atan2(p.B, a1)) + 360) % 360, h2 = (Deg(Math.Atan2(q.B, a2)) + 360) % 360;
        double dL = q.L - p.L, dC = c2p - c1p;
        double dh = c1p * c2p == 0 ? 0 : h2 - h1 > 180 ? h2 - h1 - 360 : h2 - h1 < -180 ? h2 - h1 + 360 : h2 - h1;
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));
        double lBar = (p.L + q.L) / 2, cBarP = (c1p + c2p) / 2;
        double hBar = c1p * c2p == 0 ? h1 + h2
            : Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2
            : h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        double t = 1 - 0.17 * Math.Cos(Rad(hBar - 30)) + 0.24 * Math.Cos(Rad(2 * hBar)) + 0.32 * Math.Cos(Rad(3 * hBar + 6)) -
                   0.20 * Math.Cos(Rad(4 * hBar - 63));
        double theta = 30 * Math.Exp(-Math.Pow((hBar - 275) / 25, 2));
        double cBarP7 = Math.Pow(cBarP, 7);
        double rc = 2 * Math.Sqrt(cBarP7 / (cBarP7 + Math.Pow(25, 7)));
        double sl = 1 + 0.015 * (lBar - 50) * (lBar - 50) / Math.Sqrt(20 + (lBar - 50) * (lBar - 50));
        double sc = 1 + 0.045 * cBarP, sh = 1 + 0.015 * cBarP * t;
        double rt = -Math.Sin(Rad(2 * theta)) * rc;
        return Math.Sqrt(Math.Pow(dL / sl, 2) + Math.Pow(dC / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dC / sc) * (dH / sh));
    }

    /// <summary>The colour difference itself, on the pairs its authors publish (Sharma, Wu and Dalal's test data).</summary>
    [Theory]
    [InlineData(50.0, 2.6772, -79.7751, 50.0, 0.0, -82.7485, 2.0425)]
    [InlineData(50.0, 2.5, 0.0, 50.0, 0.0, -2.5, 4.3065)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(22.7233, 20.0904, -46.6940, 23.0331, 14.9730, -42.5619, 2.0373)]
    public void The_colour_difference_is_CIEDE2000(double l1, double a1, double b1, double l2, double a2, double b2, double expected) =>
        Assert.Equal(expected, DeltaE2000((l1, a1, b1), (l2, a2, b2)), 3);
}
