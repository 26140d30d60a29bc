using System.Numerics;
using Glimmerfall.Board;
using Glimmerfall.Engine.Assets;
using Glimmerfall.Engine.Graphics;

namespace Glimmerfall.Effects;

/// <summary>
/// The pictures of the effects, from the assets' "effects" folder. Everything the boards' effects draw comes from
/// one picture, `effects.png`, whose places the asset generator keeps: each gem kind's shine (laid over its
/// picture wherever a gem is drawn) and glimmer frames, the spark and star of bursts, the well's wall and rim,
/// the glow and mark that warn of the top. Under a software renderer each picture a frame draws from costs the
/// frame dearly, whatever is drawn from it. The rays of a record are a picture of their own, for the screens.
/// </summary>
public sealed class EffectPictures
{
    public const string Folder = "effects";

    /// <summary>The frames of a glimmer, side by side in each kind's row of the atlas, and their size in pixels.</summary>
    public const int GlintFrames = 8;

    const int GlintSize = 96;

    const int AtlasWidth = 1440, AtlasHeight = 688;

    /// <summary>The shine covers 96 x 96 of a 300-pixel gem picture, from (52, 52): the gem's centre is 98 pixels in from its left and top.</summary>
    const int ShineSize = 96;

    static readonly Vector2 ShinePivot = new(98f / 96f, -2f / 96f);

    EffectPictures() { }

    /// <summary>Per gem kind, the frames of its glimmer, a cell wide.</summary>
    public Sprite[][] Glints { get; private init; } = [];

    public Sprite Spark { get; private init; } = null!;

    public Sprite Star { get; private init; } = null!;

    /// <summary>A wall of the well, lying on its side: its length along x, its inner edge at the top.</summary>
    public Sprite WellWall { get; private init; } = null!;

    public Sprite WellRim { get; private init; } = null!;

    public Sprite Glow { get; private init; } = null!;

    public Sprite Warning { get; private init; } = null!;

    public Sprite Rays { get; private init; } = null!;

    /// <summary>
    /// Loads the pictures, and lays each kind's shine over the palette's picture of it. A missing or damaged file
    /// stops start-up with its name, as every other picture does; an atlas of another size than the one the
    /// game knows the places of is refused the same way.
    /// </summary>
    public static EffectPictures Load(Resources resources, ResourceLoader palette)
    {
        var centre = new Vector2(0.5f, 0.5f);
        string path = Path.Combine(Folder, "effects.png");
        var atlas = resources.LoadTexture(path);
        if (atlas.Width != AtlasWidth || atlas.Height != AtlasHeight)
            throw new ResourceException(resources.PathOf(path),
                $"Picture is {atlas.Width} x {atlas.Height}, the effects need {AtlasWidth} x {AtlasHeight}");

        // A place given from the picture's top left, as the generator lays it; a sprite's rectangle counts rows from the bottom.
        Sprite At(int x, int top, int width, int height, Vector2 pivot, float pixelsPerUnit) =>
            new(atlas, new Rect(x, AtlasHeight - top - height, width, height), pivot, pixelsPerUnit);

        var glints = new Sprite[palette.frames.Length][];
        for (int k = 0; k < palette.frames.Length; k++)
        {
            palette.frames[k].Overlay = At(800 + k * ShineSize, 112, ShineSize, ShineSize, ShinePivot, ResourceLoader.PixelsPerUnit);
            glints[k] = new Sprite[GlintFrames];
            for (int f = 0; f < GlintFrames; f++)
                glints[k][f] = At(f * GlintSize, k * GlintSize, GlintSize, GlintSize, centre, GlintSize);
        }

        return new EffectPictures
        {
            Glints = glints,
            Spark = At(800, 0, 64, 64, centre, 256f),
            Star = At(880, 0, 64, 64, centre, 256f),
            Warning = At(960, 0, 96, 96, centre, 210f),
            WellRim = At(0, 496, 860, 16, centre, 100f),
            WellWall = At(0, 528, 1440, 16, centre, 100f),
            Glow = At(0, 552, 800, 130, centre, 100f),
            Rays = resources.LoadSprite(Path.Combine(Folder, "rays.png"), centre, 100f),
        };
    }
}
