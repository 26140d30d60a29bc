using System.Numerics;

namespace Glimmerfall.Engine.Graphics;

/// <summary>A rectangle of a texture with a pivot (0..1 of the rectangle) and a scale in pixels per world unit.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture Texture { get; }

    /// <summary>The rectangle of the texture, in pixels.</summary>
    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.width / PixelsPerUnit, Rect.height / PixelsPerUnit);

    public string Name => Texture.Name;

    /// <summary>
    /// A picture drawn over this one wherever a sprite renderer draws it in the world: under the same transform,
    /// with its own rectangle and pivot, in white as bright as the tint's brightest channel and with the tint's
    /// alpha. A tint can only darken a picture; this is how a tinted picture gets highlights whiter than its
    /// colour (a grey or dimmed tint dims them with it). Null for none.
    /// </summary>
    public Sprite? Overlay { get; set; }

    /// <summary>A sprite over the whole texture.</summary>
    public static Sprite Whole(Texture texture, Vector2 pivot, float pixelsPerUnit) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), pivot, pixelsPerUnit);
}

/// <summary>An axis-aligned rectangle: x and y of its lower left corner, then width and height.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);

    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
}
