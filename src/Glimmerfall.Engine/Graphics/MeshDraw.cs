using System.Numerics;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Engine.Graphics;

/// <summary>
/// One mesh to draw: its world transform, its colour and how it is blended. <see cref="Depth"/> is its distance
/// ahead of the camera, in world units, by which transparent meshes are ordered.
/// </summary>
public readonly record struct MeshDraw(
    Mesh Mesh,
    Matrix4x4 World,
    Color Color,
    int Queue,
    BlendFactor Source,
    BlendFactor Destination,
    bool DepthWrite,
    bool Unlit,
    float Depth)
{
    /// <summary>Drawn over what is there rather than in place of it.</summary>
    public bool Blended => Source != BlendFactor.One || Destination != BlendFactor.Zero;
}
