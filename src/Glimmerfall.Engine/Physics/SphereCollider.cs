using Glimmerfall.Engine.Core;

namespace Glimmerfall.Engine.Physics;

/// <summary>A ball of <see cref="Radius"/> about its centre, grown by the node's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    internal override WorldShape ComputeShape()
    {
        var s = LossyScale;
        return WorldShape.Sphere(Node.TransformPoint(Center), Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}
