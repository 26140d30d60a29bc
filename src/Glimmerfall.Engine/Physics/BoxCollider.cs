using System.Numerics;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Engine.Physics;

/// <summary>A box of <see cref="Size"/> about its centre, turned and scaled with its node.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal override WorldShape ComputeShape() =>
        WorldShape.Box(Node.TransformPoint(Center), Node.Rotation, Vector3.Abs(Size) * 0.5f * LossyScale);
}
