using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;

namespace Glimmerfall.Effects;

/// <summary>
/// The well a board stands in, in its game's space (a column and a row are a unit; the cells span x from -0.5
/// to the width less 0.5): a wall on each side, a rim along the top and, at the bottom of the playfield, the lip
/// the entering row rises from under. All of it lies inside the board's frame, which it does not change. Laid out
/// once; it does not move with the stack. Only its edges are drawn, each a part of its picture at the picture's
/// own scale: under a software renderer every pixel a picture covers costs, a stretched picture several times
/// more, and a pane behind the whole board would cost as much as the board.
/// </summary>
public static class Well
{
    /// <summary>How thick the walls are, and the rims, in board units: the pictures' own sizes.</summary>
    public const float WallWidth = 0.16f;

    public const float RimHeight = 0.16f;

    public const float LipHeight = 0.16f;

    static readonly Color Steel = new(0.66f, 0.6f, 0.95f, 1f);
    static readonly Color LipTint = new(0.52f, 0.46f, 0.8f, 1f);

    /// <summary>
    /// The walls and rims, drawn over the gems: the top rim ends at <paramref name="top"/>, the lip rises from
    /// <paramref name="lip"/>, over the entering row's lower part; the walls run between the two.
    /// </summary>
    public static void Frame(SpriteInstances into, EffectPictures pictures, int width, float lip, float top)
    {
        float left = -0.5f, right = width - 0.5f;
        // The wall's picture lies on its side, its inner edge up: stood up a quarter turn one way for the left
        // wall and the other way for the right, its bright bevel faces the board on both.
        var wall = Part(pictures.WellWall, top - lip, WallWidth);
        into.Add(wall, new Vector3(left - WallWidth * 0.5f, (lip + top) * 0.5f, 0f), Vector2.One, -MathF.PI / 2f, Steel);
        into.Add(wall, new Vector3(right + WallWidth * 0.5f, (lip + top) * 0.5f, 0f), Vector2.One, MathF.PI / 2f, Steel);

        float span = width + 2f * WallWidth + 0.06f;
        var rim = Part(pictures.WellRim, span, RimHeight);
        float middle = (left + right) * 0.5f;
        into.Add(rim, new Vector3(middle, top - RimHeight * 0.5f, 0f), Vector2.One, 0f, Steel);
        into.Add(rim, new Vector3(middle, lip + LipHeight * 0.5f, 0f), Vector2.One, 0f, LipTint);
    }

    /// <summary>
    /// A sprite of the middle of a picture, <paramref name="width"/> by <paramref name="height"/> world units at
    /// the picture's own pixels per unit (no more than the picture holds), pivot at its centre.
    /// </summary>
    public static Sprite Part(Sprite whole, float width, float height)
    {
        var r = whole.Rect;
        float w = MathF.Min(r.width, MathF.Round(width * whole.PixelsPerUnit));
        float h = MathF.Min(r.height, MathF.Round(height * whole.PixelsPerUnit));
        return new Sprite(whole.Texture, new Rect(r.x + (r.width - w) * 0.5f, r.y, w, h), new Vector2(0.5f, 0.5f), whole.PixelsPerUnit);
    }
}
