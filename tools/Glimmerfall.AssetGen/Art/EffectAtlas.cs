using Glimmerfall.AssetGen.Imaging;

namespace Glimmerfall.AssetGen.Art;

/// <summary>
/// Every picture the board's effects draw, in one: the glimmers, the shines, the sparks, the warning mark, the
/// well's rim and wall and the red glow. Under a software renderer each picture a frame draws from costs that
/// frame as much as a good part of the board does, whatever is drawn from it, so the effects draw from this one.
/// The game knows the places below (`EffectPictures`); they are kept apart by clear margins, so that a picture's
/// smaller copies, made for drawing it small, do not run into its neighbours.
/// </summary>
internal static class EffectAtlas
{
    public const int Width = 1440;
    public const int Height = 688;

    /// <summary>Glimmers: kind k's frames in row k, each <see cref="Gem.GlintSize"/> square, from the top left.</summary>
    public const int GlintsX = 0, GlintsY = 0;

    public const int SparkX = 800, SparkY = 0;
    public const int StarX = 880, StarY = 0;
    public const int WarningX = 960, WarningY = 0;

    /// <summary>The five kinds' shines side by side, each <see cref="Gem.ShineSize"/> square.</summary>
    public const int ShinesX = 800, ShinesY = 112;

    public const int RimX = 0, RimY = 496;

    /// <summary>The wall lies on its side: its length runs along x, its bright inner edge at the top.</summary>
    public const int WallX = 0, WallY = 528;

    public const int GlowX = 0, GlowY = 552;

    public static Canvas Render()
    {
        var atlas = new Canvas(Width, Height);
        for (int k = 0; k < Gem.Kinds.Count; k++) Blit(atlas, Gem.Kinds[k].RenderGlint(), GlintsX, GlintsY + k * Gem.GlintSize);
        Blit(atlas, EffectArt.Spark(), SparkX, SparkY);
        Blit(atlas, EffectArt.Star(), StarX, StarY);
        Blit(atlas, EffectArt.Warning(), WarningX, WarningY);
        Blit(atlas, Gem.RenderShines(), ShinesX, ShinesY);
        Blit(atlas, EffectArt.WellRim(), RimX, RimY);
        Blit(atlas, EffectArt.WellWall(), WallX, WallY);
        Blit(atlas, EffectArt.Glow(), GlowX, GlowY);
        return atlas;
    }

    private static void Blit(Canvas into, Canvas picture, int x0, int y0)
    {
        if (x0 + picture.Width > into.Width || y0 + picture.Height > into.Height)
        {
            throw new InvalidOperationException($"A picture of {picture.Width} x {picture.Height} does not fit the atlas at ({x0}, {y0}).");
        }

        for (int y = 0; y < picture.Height; y++)
        {
            for (int x = 0; x < picture.Width; x++)
            {
                into[x0 + x, y0 + y] = picture[x, y];
            }
        }
    }
}
