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
                Gem gem = Gem.Kinds[kind];
                Rgba tint = Rgba.FromHex(Palette[kind]);
                double ox = col * cell, oy = row * cell, scale = (double)Gem.Size / cell;
                canvas.Paint(
                    (x, y) => gem.Sample((x - ox) * scale, (y - oy) * scale, scale / 4, shadow: true).Tint(tint),
                    4, (int)ox, (int)oy, (int)ox + cell, (int)oy + cell);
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

    // Stretches a picture into a rectangle; a nine-slice would be better for the button, but a plain
    // stretch shows whether its middle is flat.
    private static void Place(Canvas target, Canvas picture, int x0, int y0, int w, int h, Rgba tint)
    {
        double sx = (double)picture.Width / w, sy = (double)picture.Height / h;
        target.Paint((x, y) => picture.Sample((x - x0) * sx, (y - y0) * sy).Tint(tint), 2, x0, y0, x0 + w, y0 + h);
    }
}
