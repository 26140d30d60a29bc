using System.Numerics;
using Glimmerfall.Engine.Assets;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Ui;
using Raylib_cs;
using Color = Glimmerfall.Engine.Core.Color;

namespace Glimmerfall.Desktop.Tests;

/// <summary>Small scenes of our own for the window tests, and pictures made for them.</summary>
public static class TestScenes
{
    public static readonly Color32 Red = new(255, 0, 0, 255);
    public static readonly Color32 Green = new(0, 255, 0, 255);
    public static readonly Color32 Blue = new(0, 0, 255, 255);
    public static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>A camera at the origin showing 10 world units from bottom to top.</summary>
    public static Glimmerfall.Engine.Graphics.Camera Camera(World world, Color background)
    {
        var node = world.CreateNode("camera");
        node.LocalPosition = new Vector3(0, 0, -10);
        return node.AddComponent<Glimmerfall.Engine.Graphics.Camera>(c =>
        {
            c.OrthographicSize = 5f;
            c.BackgroundColor = background;
        });
    }

    /// <summary>
    /// A 64 x 64 PNG in four quarters: red at the top left, green at the top right, blue at the bottom left and
    /// white at the bottom right, written to <paramref name="folder"/>.
    /// </summary>
    public static Glimmerfall.Engine.Graphics.Texture QuarterTexture(string folder)
    {
        var path = Path.Combine(folder, "quarters.png");
        var image = Raylib.GenImageColor(64, 64, Raylib_cs.Color.White);
        Raylib.ImageDrawRectangle(ref image, 0, 0, 32, 32, new Raylib_cs.Color(255, 0, 0, 255));
        Raylib.ImageDrawRectangle(ref image, 32, 0, 32, 32, new Raylib_cs.Color(0, 255, 0, 255));
        Raylib.ImageDrawRectangle(ref image, 0, 32, 32, 32, new Raylib_cs.Color(0, 0, 255, 255));
        if (!Raylib.ExportImage(image, path)) throw new IOException($"Cannot write {path}");
        Raylib.UnloadImage(image);
        return new Resources(folder).LoadTexture("quarters.png");
    }

    public static SpriteRenderer Sprite(World world, Sprite sprite, Vector2 at, Action<Node>? shape = null, Action<SpriteRenderer>? configure = null)
    {
        var node = world.CreateNode("sprite");
        node.LocalPosition = new Vector3(at, 0);
        shape?.Invoke(node);
        return node.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = sprite;
            configure?.Invoke(r);
        });
    }

    /// <summary>The game's gem pictures on a dark background, one of each in a row.</summary>
    public static void Board(World world)
    {
        Camera(world, new Color(0.1f, 0.1f, 0.2f, 1f));
        var gems = world.Resources.LoadAllSprites("Frames", new Vector2(0.5f, 0.5f), 300f);
        for (int i = 0; i < gems.Length; i++) Sprite(world, gems[i], new Vector2(-2f + i, 0f));
    }

    /// <summary>An interface canvas (1080 x 1920 reference) on the world.</summary>
    public static Node Canvas(World world)
    {
        var node = world.CreateNode("canvas");
        node.AddComponent<Canvas>();
        return node;
    }

    /// <summary>A child of <paramref name="parent"/> pinned at the centre, of a size in canvas units.</summary>
    public static Node Box(Node parent, Vector2 centre, Vector2 size, Action<Node>? shape = null)
    {
        var node = parent.World.CreateNode("box", parent);
        node.AddComponent<RectTransform>(r =>
        {
            r.SizeDelta = size;
            r.AnchoredPosition = centre;
        });
        shape?.Invoke(node);
        return node;
    }
}
