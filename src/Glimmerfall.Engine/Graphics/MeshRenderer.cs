using Glimmerfall.Engine.Core;

namespace Glimmerfall.Engine.Graphics;

/// <summary>Draws a mesh at its node in world space through the perspective camera, with its own material.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    /// <summary>This renderer's material; change it freely, it is nobody else's unless it was given to several.</summary>
    public Material Material { get; set; } = new();
}
