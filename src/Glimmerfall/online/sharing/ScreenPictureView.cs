using Glimmerfall.Engine.Graphics;

namespace Glimmerfall.Online.Sharing;

/// <summary>A shared picture ready to be shown: its texture (pixels held for the host's first upload) and its size.</summary>
public sealed record ScreenPictureView(Texture Texture, int Width, int Height)
{
    /// <summary>A texture of the picture's pixels, named after its file.</summary>
    public static ScreenPictureView Of(ScreenPicture picture, string path)
    {
        var rgba = new byte[picture.Width * picture.Height * 4];
        var rgb = picture.Rgb;
        for (int i = 0, j = 0; i < rgb.Length; i += 3, j += 4)
        {
            rgba[j] = rgb[i];
            rgba[j + 1] = rgb[i + 1];
            rgba[j + 2] = rgb[i + 2];
            rgba[j + 3] = 255;
        }

        var texture = new Texture(Path.GetFileName(path), path, picture.Width, picture.Height) { Pixels = rgba };
        return new ScreenPictureView(texture, picture.Width, picture.Height);
    }
}
