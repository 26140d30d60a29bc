namespace Glimmerfall.Engine.Graphics;

/// <summary>The drawing surface, in pixels. Screen positions have their origin at the bottom left, y upward.</summary>
public sealed class Screen
{
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;

    public float Aspect => Height <= 0 ? 1f : (float)Width / Height;

    /// <summary>Set by the host when the window changes; sizes below one pixel are taken as one.</summary>
    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
