
namespace Glimmerfall.Engine.Physics;

/// <summary>A capsule along the node's own y axis: <see cref="Height"/> from end to end, <see cref="Radius"/> round.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 2f;

    internal override WorldShape ComputeShape() => Capsule(this, Radius, Height);

    internal static WorldShape Capsule(Collider c, float radius, float height)
    {
        var s = c.LossyScale;
        float r = radius * MathF.Max(s.X, s.Z);
        float half = MathF.Max(0f, height * s.Y * 0.5f - r);
        return WorldShape.Capsule(c.Node.TransformPoint(c.Center), c.Node.Up, half, r);
    }
}
