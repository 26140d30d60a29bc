using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Engine.Graphics;

/// <summary>
/// Paints a frame's draw list into RGB pixels without a graphics card, for the headless host's screen capture:
/// the background, each sprite as the rectangle it covers in its tint, each interface image as its rectangle in
/// its colour, blended by alpha. Text is left out: only its place matters to a picture of this kind.
/// </summary>
public static class DrawListRaster
{
    public static ScreenPicture Paint(DrawList list, int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var rgb = new byte[width * height * 3];
        Fill(rgb, width, height, new Rect(0, 0, width, height), list.Background with { a = 1f });
        if (list.Camera is { } camera)
        {
            var shift = new Vector3(list.Shift * camera.PixelsPerUnit, 0f);
            foreach (var sprite in list.Sprites)
            {
                var size = sprite.Sprite.WorldSize;
                float x0 = -sprite.Sprite.Pivot.X * size.X, y0 = -sprite.Sprite.Pivot.Y * size.Y;
                var a = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(x0, y0, 0f), sprite.World)) + shift;
                var b = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(x0 + size.X, y0 + size.Y, 0f), sprite.World)) + shift;
                var rect = new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
                Fill(rgb, width, height, rect, sprite.Tint);
            }
        }

        foreach (var item in list.Ui)
            if (item.Kind == UiDrawKind.Image)
                Fill(rgb, width, height, item.Rect, item.Color);
        return new ScreenPicture(width, height, rgb);
    }

    /// <summary>Blends a colour over a rectangle given in screen pixels (origin bottom left).</summary>
    static void Fill(byte[] rgb, int width, int height, Rect rect, Color color)
    {
        if (!(color.a > 0f) || !float.IsFinite(rect.x) || !float.IsFinite(rect.y) || !float.IsFinite(rect.width) || !float.IsFinite(rect.height))
            return;
        int x0 = Math.Max(0, (int)MathF.Round(rect.x)), x1 = Math.Min(width, (int)MathF.Round(rect.xMax));
        int y0 = Math.Max(0, (int)MathF.Round(rect.y)), y1 = Math.Min(height, (int)MathF.Round(rect.yMax));
        float alpha = Math.Clamp(color.a, 0f, 1f);
        float r = Math.Clamp(color.r, 0f, 1f) * 255f, g = Math.Clamp(color.g, 0f, 1f) * 255f, b = Math.Clamp(color.b, 0f, 1f) * 255f;
        for (int y = y0; y < y1; y++)
        {
            int row = (height - 1 - y) * width * 3;
            for (int x = x0; x < x1; x++)
            {
                int i = row + x * 3;
                rgb[i] = (byte)(rgb[i] + (r - rgb[i]) * alpha);
                rgb[i + 1] = (byte)(rgb[i + 1] + (g - rgb[i + 1]) * alpha);
                rgb[i + 2] = (byte)(rgb[i + 2] + (b - rgb[i + 2]) * alpha);
            }
        }
    }
}
