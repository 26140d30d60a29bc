using System.Numerics;
using Glimmerfall.Engine.Assets;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;

namespace Glimmerfall.Board;

/// <summary>The palette: one picture and one colour per gem kind, loaded once and shared by every board.</summary>
public sealed class ResourceLoader
{
    public const string FramesFolder = "Frames";

    /// <summary>Gem pictures are drawn at this many pixels per board unit.</summary>
    public const float PixelsPerUnit = 300f;

    /// <summary>The five gem colours as bytes; colour k is gem kind k.</summary>
    public static readonly Color32[] Palette =
    {
        new(255, 95, 171, 255),
        new(63, 183, 233, 255),
        new(74, 241, 42, 255),
        new(255, 255, 0, 255),
        new(185, 96, 255, 255),
    };

    static ResourceLoader? _instance;

    /// <summary>One picture per image of the "Frames" folder, in the order the resource store lists them.</summary>
    public Sprite[] frames;

    public Color[] colors;

    static ResourceLoader() => SingletonRegistry.Register(() => _instance = null);

    ResourceLoader(Resources resources)
    {
        frames = resources.LoadAllSprites(FramesFolder, new Vector2(0.5f, 0.5f), PixelsPerUnit);
        // Boards index the pictures by kind: a short folder would fail mid-game, not at start-up.
        if (frames.Length < Palette.Length)
            throw new ResourceException(resources.PathOf(FramesFolder),
                $"Picture folder holds {frames.Length} images, the gems need {Palette.Length}");
        colors = new Color[Palette.Length];
        for (int i = 0; i < Palette.Length; i++) colors[i] = Palette[i];
    }

    /// <summary>The palette, made on first use from the running world's resources.</summary>
    public static ResourceLoader GetInstance()
    {
        if (_instance != null) return _instance;
        var resources = Resources.Current
                        ?? throw new InvalidOperationException("The palette needs a host's resource store.");
        _instance = new ResourceLoader(resources);
        return _instance;
    }
}
