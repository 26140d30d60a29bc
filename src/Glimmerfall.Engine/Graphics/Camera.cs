using System.Numerics;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Engine.Graphics;

/// <summary>
/// An orthographic camera looking down the z axis from its node's position. Screen positions are pixels with
/// the origin at the bottom left of the screen.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height, in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public Color BackgroundColor { get; set; } = new(0.05f, 0.05f, 0.12f, 1f);

    /// <summary>
    /// How far the world's sprites are drawn from where they are, in world units: a shake of the picture only.
    /// Nothing else sees it, not the conversions between screen and world, so a touch means what it meant.
    /// </summary>
    public System.Numerics.Vector2 DrawShift { get; set; }

    Screen Screen => World.Screen;

    /// <summary>Half the visible width, in world units.</summary>
    public float HalfWidth => OrthographicSize * Screen.Aspect;

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = Node.Position;
        float x = p.X + (screen.X / Screen.Width * 2f - 1f) * HalfWidth;
        float y = p.Y + (screen.Y / Screen.Height * 2f - 1f) * OrthographicSize;
        return new Vector3(x, y, screen.Z + p.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Node.Position;
        float x = ((world.X - p.X) / HalfWidth + 1f) * 0.5f * Screen.Width;
        float y = ((world.Y - p.Y) / OrthographicSize + 1f) * 0.5f * Screen.Height;
        return new Vector3(x, y, world.Z - p.Z);
    }

    /// <summary>Pixels per world unit at the current screen size.</summary>
    public float PixelsPerUnit => Screen.Height / (2f * OrthographicSize);
}
