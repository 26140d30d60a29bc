using Glimmerfall.Engine.Assets;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Engine.Graphics;

/// <summary>The pixels of one finished frame: RGB, 8 bits per channel, no alpha, rows from the top.</summary>
public sealed class ScreenPicture
{
    public ScreenPicture(int width, int height, byte[] rgb)
    {
        if (width <= 0 || height <= 0 || rgb.Length != width * height * 3)
            throw new ArgumentException($"{rgb.Length} bytes are not an RGB picture of {width} x {height}", nameof(rgb));
        Width = width;
        Height = height;
        Rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Three bytes a pixel, rows from the top of the screen.</summary>
    public byte[] Rgb { get; }

    /// <summary>The pixel in column x and row y, rows counted from the bottom as screen positions are.</summary>
    public Color32 GetPixel(int x, int y)
    {
        int i = ((Height - 1 - y) * Width + x) * 3;
        return new Color32(Rgb[i], Rgb[i + 1], Rgb[i + 2], 255);
    }

    public byte[] EncodePng() => PngEncoder.EncodeRgb(Width, Height, Rgb);

    /// <summary>Writes the picture as a PNG file, replacing any earlier one: whole to a temporary file, then renamed.</summary>
    public void SavePng(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temporary = path + ".tmp";
        File.WriteAllBytes(temporary, EncodePng());
        File.Move(temporary, path, overwrite: true);
    }
}
