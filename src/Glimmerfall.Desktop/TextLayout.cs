using System.Numerics;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Desktop;

/// <summary>
/// Places a text's lines in its rectangle: the lines stack from the top of a block as high as their heights, and
/// the alignment puts the block in the rectangle and each line across it.
/// </summary>
internal static class TextLayout
{
    /// <summary>
    /// The top left corner, in window pixels (y down), of a line <paramref name="lineWidth"/> pixels wide whose top
    /// is <paramref name="lineTop"/> pixels below the top of a block <paramref name="blockHeight"/> pixels high,
    /// in a rectangle given in screen pixels (y up) on a screen <paramref name="screenHeight"/> pixels high.
    /// </summary>
    public static Vector2 LinePosition(Rect rect, TextAlignment alignment, float blockHeight, float lineTop, float lineWidth, int screenHeight)
    {
        float rectTop = screenHeight - rect.yMax;
        var (fx, fy) = alignment.Fractions();
        float blockTop = rectTop + (rect.height - blockHeight) * fy;
        float x = rect.x + (rect.width - lineWidth) * fx;
        return new Vector2(x, blockTop + lineTop);
    }

    /// <summary>
    /// Turns a window point (y down) about a centre by <paramref name="degrees"/>, counter-clockwise as seen on
    /// the screen, as a node's rotation about z turns it.
    /// </summary>
    public static Vector2 Turn(Vector2 point, Vector2 centre, float degrees)
    {
        if (degrees == 0f) return point;
        float rad = degrees * (MathF.PI / 180f);
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        var d = point - centre;
        return new Vector2(centre.X + d.X * cos + d.Y * sin, centre.Y - d.X * sin + d.Y * cos);
    }
}
