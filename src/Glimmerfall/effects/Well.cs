using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;

namespace Glimmerfall.Effects;

/// <summary>
/// The well a board stands in, in its game's space (a column and a row are a unit; the cells span x from -0.5
/// to the width less 0.5): dark glass behind the gems, a wall on each side, a rim along the top and, at the
/// bottom of the playfield, the lip the entering row rises from under. All of it lies inside the board's frame,
/// which it does not change. Laid out once; it does not move with the stack.
/// </summary>
public static class Well
{
    /// <summary>How thick the walls are, and the rims, in board units.</summary>
    public const float WallWidth = 0.28f;

    public const float RimHeight = 0.16f;

    public const float LipHeight = 0.18f;

    static readonly Color Glass = new(0.09f, 0.07f, 0.2f, 0.66f);
    static readonly Color Steel = new(0.66f, 0.6f, 0.95f, 1f);
    static readonly Color LipTint = new(0.52f, 0.46f, 0.8f, 1f);

    /// <summary>The glass behind the gems, from under the lip to the top.</summary>
    public static void Back(SpriteInstances into, EffectPictures pictures, int width, float lip, float top) =>
        Cover(into, pictures.WellBack, -0.5f, width - 0.5f, lip - 1f, top, Glass);

    /// <summary>
    /// The walls and rims, drawn over the gems: the top rim ends at <paramref name="top"/>, the lip rises from
    /// <paramref name="lip"/>, over the entering row's lower part.
    /// </summary>
    public static void Frame(SpriteInstances into, EffectPictures pictures, int width, float lip, float top, bool walls)
    {
        float left = -0.5f, right = width - 0.5f;
        if (walls)
        {
            Cover(into, pictures.WellWall, left - WallWidth, left, lip - 1f, top, Steel);
            // The right wall is the left one mirrored, its bright bevel on the inside too.
            Cover(into, pictures.WellWall, right + WallWidth, right, lip - 1f, top, Steel);
        }

        float reach = walls ? WallWidth + 0.04f : 0f;
        Cover(into, pictures.WellRim, left - reach, right + reach, top - RimHeight, top, Steel);
        Cover(into, pictures.WellRim, left - reach, right + reach, lip, lip + LipHeight, LipTint);
    }

    /// <summary>
    /// Stretches a picture over the rectangle from (x0, y0) to (x1, y1); an x1 left of x0 mirrors it.
    /// </summary>
    public static void Cover(SpriteInstances into, Sprite sprite, float x0, float x1, float y0, float y1, Color tint)
    {
        var size = sprite.WorldSize;
        var centre = new Vector3((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, 0f);
        into.Add(sprite, centre, new Vector2((x1 - x0) / size.X, (y1 - y0) / size.Y), 0f, tint);
    }
}
