using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Text;

namespace Glimmerfall.Engine.Ui;

/// <summary>A sprite stretched over its rectangle and multiplied by a colour; without a sprite, a plain rectangle of that colour.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Draws the sprite at its own aspect ratio, as large as fits, placed by the pivot (centred by default).</summary>
    public bool PreserveAspect { get; set; }

    internal override UiDraw ToDraw(in UiFrame frame, Color color, UiTextStore? store)
    {
        var local = frame.Local;
        if (PreserveAspect && Sprite is { } sprite) local = Fit(local, sprite.Rect.width, sprite.Rect.height);
        return new UiDraw(UiDrawKind.Image, frame.ToScreen(local), Sprite, color, null, 0f, TextAlignment.MiddleCenter, false)
        {
            Rotation = frame.HalfTurned ? 180f : 0f,
        };
    }

    /// <summary>The largest rectangle of the sprite's aspect inside <paramref name="r"/>, keeping the pivot's place.</summary>
    static Rect Fit(Rect r, float spriteWidth, float spriteHeight)
    {
        if (spriteWidth <= 0f || spriteHeight <= 0f || r.width <= 0f || r.height <= 0f) return r;
        float aspect = spriteWidth / spriteHeight;
        // The local rectangle starts at -pivot * size, so the pivot fraction comes back from its corner.
        float px = -r.x / r.width;
        float py = -r.y / r.height;
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) * px, r.y, w, r.height);
        }

        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) * py, r.width, h);
    }
}
