using Glimmerfall.AssetGen.Art;
using Glimmerfall.AssetGen.Imaging;

namespace Glimmerfall.AssetGen;

/// <summary>
/// A look at the pictures as the game shows them: tinted gems on a cut of the background, then the
/// puzzle tiles, a tinted button and the finger. Not an asset; written wherever asked.
/// </summary>
internal static class Preview
{
    private static readonly uint[] Palette = [0xFF5FAB, 0x3FB7E9, 0x4AF12A, 0xFFFF00, 0xB960FF];

    public static void Write(string path)
    {
        const int cell = 150, cols = 6, rows = 5;
        int width = cols * cell, height = rows * cell + 2 * cell;
        var canvas = new Canvas(width, height);
        Canvas background = UiArt.Background();
        canvas.Paint((x, y) => background.Sample(x + 90, y + 500), 1);

        var rng = new Rng(7);
        for (int row = 0; row < rows; row++)
        {
            for (int col = 0; col < cols; col++)
            {
                int kind = col == cols - 1 ? row : (int)(rng.NextUInt64() % 5);
                TintedGem(canvas, kind, col * cell, row * cell, cell, Rgba.FromHex(Palette[kind]));
            }
        }

        int y0 = rows * cell;
        Place(canvas, PuzzleTiles.Floor0(), 0, y0, cell, cell, Rgba.Opaque(1, 1, 1));
        Place(canvas, PuzzleTiles.Floor1(), cell, y0, cell, cell, Rgba.Opaque(1, 1, 1));
        Place(canvas, PuzzleTiles.Blank(), 2 * cell, y0, cell, cell, Rgba.Opaque(1, 1, 1));
        Place(canvas, Gem.Kinds[2].Render(), 3 * cell, y0, cell, cell, Rgba.FromHex(Palette[2]));
        Place(canvas, UiArt.Finger(), 4 * cell + 20, y0 + 20, 110, 110, Rgba.Opaque(1, 1, 1));
        Place(canvas, AppIcon.Render(128), 5 * cell + 11, y0 + 11, 128, 128, Rgba.Opaque(1, 1, 1));
        Place(canvas, UiArt.Button(), 40, y0 + cell + 20, 400, 110, Rgba.FromHex(0x3FB7E9));
        Place(canvas, UiArt.Button(), 480, y0 + cell + 20, 380, 110, Rgba.FromHex(0xFF5FAB));
        File.WriteAllBytes(path, canvas.ToPng());
    }

    /// <summary>
    /// The gems as a board shows them: each kind tinted with its shine over it, at two sizes; greyed (the
    /// shine as bright as the grey); dimmed as the entering row is; and the glimmer's frames.
    /// </summary>
    public static void WriteGems(string path)
    {
        const int big = 120, small = 62;
        int width = 5 * big + 40, height = big + 3 * small + Gem.GlintFrames * small / 2 + 5 * 12 + 60;
        var canvas = new Canvas(width, Math.Max(height, big + 3 * small + 5 * small + 40));
        Canvas background = UiArt.Background();
        canvas.Paint((x, y) => background.Sample(x + 200, y + 600), 1);
        var shines = Gem.Kinds.Select(g => g.RenderShine()).ToArray();
        var glints = Gem.Kinds.Select(g => g.RenderGlint()).ToArray();
        for (int k = 0; k < 5; k++)
        {
            Rgba tint = Rgba.FromHex(Palette[k]);
            var grey = Rgba.Lerp(Rgba.Opaque(0.5, 0.5, 0.5), tint, 0.1);
            var dim = new Rgba(tint.R * 0.45, tint.G * 0.45, tint.B * 0.45, 1);
            GemAt(canvas, k, shines[k], 20 + k * big, 10, big, tint);
            GemAt(canvas, k, shines[k], 20 + k * small, 20 + big, small, tint);
            GemAt(canvas, k, shines[k], 20 + 5 * small + 10 + k * small / 2, 20 + big, small / 2, tint);
            GemAt(canvas, k, shines[k], 20 + k * small, 20 + big + small, small, grey);
            GemAt(canvas, k, shines[k], 20 + k * small, 20 + big + 2 * small, small, dim);
            for (int f = 0; f < Gem.GlintFrames; f++)
            {
                int ox = 20 + f * small, oy = 30 + big + 3 * small + k * small;
                GemAt(canvas, k, shines[k], ox, oy, small, tint);
                var g = glints[k];
                double scale = (double)Gem.GlintSize / small;
                canvas.Paint((x, y) =>
                {
                    var c = g.Sample(f * Gem.GlintSize + (x - ox) * scale, (y - oy) * scale);
                    return new Rgba(c.A, c.A, c.A, c.A);
                }, 2, ox, oy, ox + small, oy + small);
            }
        }

        File.WriteAllBytes(path, canvas.ToPng());
    }

    /// <summary>A gem of a kind, tinted, with its shadow, in a cell at (ox, oy).</summary>
    private static void TintedGem(Canvas canvas, int kind, int ox, int oy, int cell, Rgba tint)
    {
        Gem gem = Gem.Kinds[kind];
        double scale = (double)Gem.Size / cell;
        canvas.Paint((x, y) => gem.Sample((x - ox) * scale, (y - oy) * scale, scale / 4, shadow: true).Tint(tint), 4, ox, oy, ox + cell, oy + cell);
    }

    private static void GemAt(Canvas canvas, int kind, Canvas shine, int ox, int oy, int cell, Rgba tint)
    {
        TintedGem(canvas, kind, ox, oy, cell, tint);
        double scale = (double)Gem.Size / cell;
        double bright = Math.Max(tint.R, Math.Max(tint.G, tint.B));
        canvas.Paint((x, y) =>
        {
            double a = shine.Sample((x - ox) * scale - Gem.ShineOrigin, (y - oy) * scale - Gem.ShineOrigin).A * bright;
            return new Rgba(a, a, a, a);
        }, 2, ox, oy, ox + cell, oy + cell);
    }

    // Stretches a picture into a rectangle; a nine-slice would be better for the button, but a plain
    // stretch shows whether its middle is flat.
    private static void Place(Canvas target, Canvas picture, int x0, int y0, int w, int h, Rgba tint)
    {
        double sx = (double)picture.Width / w, sy = (double)picture.Height / h;
        target.Paint((x, y) => picture.Sample((x - x0) * sx, (y - y0) * sy).Tint(tint), 2, x0, y0, x0 + w, y0 + h);
    }
}
