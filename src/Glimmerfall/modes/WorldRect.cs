using System.Numerics;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Modes;

/// <summary>A rectangle in world space around its node's position, in world units; what the camera frames.</summary>
public sealed class WorldRect : Component
{
    public Vector2 size = Vector2.One;
}
