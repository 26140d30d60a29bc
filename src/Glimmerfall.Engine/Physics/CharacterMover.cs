using System.Numerics;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Engine.Physics;

/// <summary>
/// A capsule-shaped character that moves only when told to: <see cref="Move"/> takes a displacement and slides
/// along whatever it touches on the way (in steps no longer than half its radius, so it cannot pass through a
/// wall), stopping at surfaces steeper than <see cref="SlopeLimit"/>. It is a collider itself, standing upright
/// along its node's y axis: queries find it, and rigid bodies bounce off it; bodies that it walks into are pushed.
/// </summary>
public sealed class CharacterMover : Collider
{
    const int MaxSubSteps = 40;
    const int ResolvePasses = 4;

    readonly List<Collider> nearby = new();
    readonly ContactPoint[] scratch = new ContactPoint[Collisions.MaxContacts];

    /// <summary>From the bottom of the capsule to its top, in world units.</summary>
    public float Height { get; set; } = 2f;

    public float Radius { get; set; } = 0.5f;

    /// <summary>The steepest ground, in degrees from level, that counts as ground to stand on.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>How far below the capsule ground may lie and still hold it, in world units.</summary>
    public float SkinWidth { get; set; } = 0.03f;

    /// <summary>How hard the character pushes the bodies it walks into: a share of its own speed given to them.</summary>
    public float PushPower { get; set; } = 1f;

    /// <summary>True when the last move ended on ground.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Where the last move touched something.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The speed of the last move: the distance really travelled over the frame time, in world units per second.</summary>
    public Vector3 Velocity { get; private set; }

    internal override WorldShape ComputeShape() => CapsuleCollider.Capsule(this, Radius, Height);

    /// <summary>Moves by <paramref name="motion"/> (world units), sliding along what it meets; returns where it touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z)) motion = Vector3.Zero;
        var physics = PhysicsWorld.Of(World);
        physics.RefreshShapes();
        var start = Node.Position;
        var shape = ComputeShape();
        float walkable = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * MathF.PI / 180f);

        // Everything the whole move could reach, found once.
        var reach = WorldShape.Capsule(shape.Center + motion * 0.5f, shape.AxisY,
            Vector3.Distance(shape.A, shape.B) * 0.5f, shape.Radius + motion.Length() * 0.5f + SkinWidth);
        nearby.Clear();
        foreach (var c in physics.Colliders)
            if (c != this && c.Shape.Overlaps(reach, SkinWidth))
                nearby.Add(c);

        var flags = CollisionFlags.None;
        float stepLength = MathF.Max(0.01f, shape.Radius * 0.5f);
        int steps = Math.Clamp((int)MathF.Ceiling(motion.Length() / stepLength), 1, MaxSubSteps);
        var delta = motion / steps;
        var offset = Vector3.Zero;
        for (int s = 0; s < steps; s++)
        {
            offset += delta;
            for (int pass = 0; pass < ResolvePasses; pass++)
            {
                bool pushed = false;
                foreach (var other in nearby)
                {
                    var moved = Shifted(shape, offset);
                    int n = Collisions.Collide(moved, other.Shape, scratch);
                    for (int k = 0; k < n; k++)
                    {
                        var contact = scratch[k];
                        if (contact.Depth <= 1e-5f) continue;
                        var normal = contact.Normal;
                        offset += normal * contact.Depth;
                        moved = Shifted(shape, offset);
                        pushed = true;
                        if (normal.Y >= walkable) flags |= CollisionFlags.Below;
                        else if (normal.Y <= -0.7f) flags |= CollisionFlags.Above;
                        else flags |= CollisionFlags.Sides;
                        // What is left of the move no longer runs into this surface: it slides along it.
                        float into = Vector3.Dot(delta, normal);
                        if (into < 0f) delta -= normal * into;
                        if (other.AttachedRigidbody is { IsKinematic: false } body && normal.Y < walkable && normal.Y > -0.7f) Push(body, -normal, motion);
                    }
                }

                if (!pushed) break;
            }
        }

        Node.Position = start + offset;
        bool grounded = (flags & CollisionFlags.Below) != 0;
        if (!grounded && motion.Y <= 0f) grounded = GroundBelow(Shifted(shape, offset), walkable);
        IsGrounded = grounded;
        CollisionFlags = flags;
        float dt = Time.DeltaTime;
        Velocity = dt > 0f ? offset / dt : Vector3.Zero;
        Shape = ComputeShape();
        return flags;
    }

    static WorldShape Shifted(in WorldShape s, Vector3 by)
    {
        var moved = s;
        moved.Center += by;
        moved.A += by;
        moved.B += by;
        moved.Min += by;
        moved.Max += by;
        return moved;
    }

    /// <summary>True when walkable ground lies within the skin width under the capsule.</summary>
    bool GroundBelow(in WorldShape shape, float walkable)
    {
        var probe = Shifted(shape, new Vector3(0f, -SkinWidth, 0f));
        foreach (var other in nearby)
        {
            int n = Collisions.Collide(probe, other.Shape, scratch);
            for (int k = 0; k < n; k++)
                if (scratch[k].Normal.Y >= walkable)
                    return true;
        }

        return false;
    }

    void Push(Rigidbody body, Vector3 direction, Vector3 motion)
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f || PushPower <= 0f) return;
        direction.Y = 0f;
        if (direction.LengthSquared() < 1e-6f) return;
        direction = Vector3.Normalize(direction);
        float speed = Vector3.Dot(motion, direction) / dt * PushPower;
        float now = Vector3.Dot(body.Velocity, direction);
        if (speed > now) body.Velocity += direction * (speed - now);
    }
}
