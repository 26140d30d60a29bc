using System.Numerics;
using Glimmerfall.Board;
using Glimmerfall.Engine.Assets;
using Glimmerfall.Engine.Graphics;

namespace Glimmerfall.Effects;

/// <summary>
/// The pictures of the effects, from the assets' "effects" folder: each gem kind's shine (laid over its picture
/// wherever a gem is drawn) and glimmer frames, the spark and star of bursts, the well's glass, walls and rims,
/// the glow and mark that warn of the top, and the rays of a new best.
/// </summary>
public sealed class EffectPictures
{
    public const string Folder = "effects";

    /// <summary>The frames of a glimmer, side by side in each kind's strip.</summary>
    public const int GlintFrames = 8;

    /// <summary>
    /// The shine covers the upper left 200 x 200 of a 300-pixel gem picture, from (20, 20): its pivot is the
    /// gem's centre, 130 pixels in from its left and from its top.
    /// </summary>
    static readonly Vector2 ShinePivot = new(130f / 200f, 70f / 200f);

    EffectPictures() { }

    /// <summary>Per gem kind, the frames of its glimmer, a cell wide.</summary>
    public Sprite[][] Glints { get; private init; } = [];

    public Sprite Spark { get; private init; } = null!;

    public Sprite Star { get; private init; } = null!;

    public Sprite WellBack { get; private init; } = null!;

    public Sprite WellWall { get; private init; } = null!;

    public Sprite WellRim { get; private init; } = null!;

    public Sprite Glow { get; private init; } = null!;

    public Sprite Warning { get; private init; } = null!;

    public Sprite Rays { get; private init; } = null!;

    /// <summary>
    /// Loads the pictures, and lays each kind's shine over the palette's picture of it, named after that picture.
    /// A missing or damaged file stops start-up with its name, as every other picture does.
    /// </summary>
    public static EffectPictures Load(Resources resources, ResourceLoader palette)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var glints = new Sprite[palette.frames.Length][];
        for (int k = 0; k < palette.frames.Length; k++)
        {
            var frame = palette.frames[k];
            frame.Overlay = resources.LoadSprite(Path.Combine(Folder, "shine_" + frame.Name + ".png"), ShinePivot, ResourceLoader.PixelsPerUnit);
            var strip = resources.LoadTexture(Path.Combine(Folder, "glint_" + frame.Name + ".png"));
            float size = strip.Height;
            glints[k] = new Sprite[GlintFrames];
            for (int f = 0; f < GlintFrames; f++)
                glints[k][f] = new Sprite(strip, new Rect(f * size, 0f, size, size), centre, size);
        }

        Sprite Load(string name, float pixelsPerUnit) => resources.LoadSprite(Path.Combine(Folder, name), centre, pixelsPerUnit);
        return new EffectPictures
        {
            Glints = glints,
            Spark = Load("spark.png", 256f),
            Star = Load("star.png", 256f),
            WellBack = Load("well_back.png", 32f),
            WellWall = Load("well_wall.png", 160f),
            WellRim = Load("well_rim.png", 256f),
            Glow = Load("glow.png", 32f),
            Warning = Load("warning.png", 160f),
            Rays = Load("rays.png", 100f),
        };
    }
}
