using Glimmerfall.Engine.Core;

namespace Glimmerfall.Engine.Graphics;

/// <summary>A light on the 3D scene. The renderer takes the first directional light and a few point lights.</summary>
public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>How far a point light reaches, in world units.</summary>
    public float Range { get; set; } = 10f;
}
