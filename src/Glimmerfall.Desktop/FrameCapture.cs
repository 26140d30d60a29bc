using System.Numerics;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Desktop;

/// <summary>The pixels of one drawn frame, read back from the window.</summary>
public sealed class FrameCapture
{
    readonly byte[] rgba;

    internal FrameCapture(int width, int height, byte[] rgbaTopDown)
    {
        Width = width;
        Height = height;
        rgba = rgbaTopDown;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The pixel in column x and row y, rows counted from the bottom as screen positions are.</summary>
    public Color32 GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width} x {Height} frame");
        int i = ((Height - 1 - y) * Width + x) * 4;
        return new Color32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    /// <summary>The pixel under a screen position (pixels, origin bottom left).</summary>
    public Color32 At(Vector2 screen) => GetPixel((int)MathF.Floor(screen.X), (int)MathF.Floor(screen.Y));
}
