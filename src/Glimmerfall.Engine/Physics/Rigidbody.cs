using System.Numerics;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Engine.Physics;

/// <summary>
/// Moves its node by the physics, on the fixed steps: gravity, drag, the forces given to it, and the contacts
/// of the colliders on its node with every other collider. Velocities are world units (or radians) per second.
/// A body at rest for half a second sleeps until something pushes it.
/// </summary>
public sealed class Rigidbody : Component
{
    float mass = 1f;
    Vector3 velocity;
    Vector3 angularVelocity;

    /// <summary>In kilograms; at least a hundredth of a gram.</summary>
    public float Mass
    {
        get => mass;
        set => mass = MathF.Max(1e-5f, value);
    }

    /// <summary>Rate at which the velocity dies away, per second.</summary>
    public float Drag { get; set; }

    /// <summary>Rate at which the spin dies away, per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    public bool UseGravity { get; set; } = true;

    /// <summary>Moved by its node alone: forces and contacts do not move it, but it still stops other bodies.</summary>
    public bool IsKinematic { get; set; }

    /// <summary>How much of the speed into a surface comes back, 0 to 1.</summary>
    public float Bounciness { get; set; } = 0.15f;

    /// <summary>How strongly sliding along a surface is held back.</summary>
    public float Friction { get; set; } = 0.5f;

    /// <summary>The centre of mass in the node's own space.</summary>
    public Vector3 CenterOfMass { get; set; }

    public Vector3 Velocity
    {
        get => velocity;
        set
        {
            velocity = value;
            WakeUp();
        }
    }

    public Vector3 AngularVelocity
    {
        get => angularVelocity;
        set
        {
            angularVelocity = value;
            WakeUp();
        }
    }

    public bool IsSleeping { get; private set; }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Node.TransformPoint(CenterOfMass);

    internal Vector3 PendingAcceleration;
    internal Vector3 PushedBy;
    internal Vector3 PendingAngularAcceleration;
    internal float SleepTimer;
    internal Vector3 InverseInertia = Vector3.One;
    internal int Index = -1;

    internal float InverseMass => IsKinematic || IsSleeping ? 0f : 1f / mass;

    internal bool Moves => !IsKinematic && !IsSleeping;

    public void WakeUp()
    {
        IsSleeping = false;
        SleepTimer = 0f;
    }

    public void Sleep()
    {
        IsSleeping = true;
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
        PendingAcceleration = Vector3.Zero;
        PendingAngularAcceleration = Vector3.Zero;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic || !IsFinite(force)) return;
        WakeUp();
        switch (mode)
        {
            case ForceMode.Force:
                PendingAcceleration += force / mass;
                break;
            case ForceMode.Acceleration:
                PendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                velocity += force / mass;
                break;
            case ForceMode.VelocityChange:
                velocity += force;
                break;
        }
    }

    /// <summary>A torque about the centre of mass, in world space; with the velocity modes, a change of spin.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic || !IsFinite(torque)) return;
        WakeUp();
        // Force and impulse go through the body's inertia; the other two are taken as they are.
        var change = mode is ForceMode.Force or ForceMode.Impulse ? ApplyInverseInertia(torque) : torque;
        if (mode is ForceMode.Force or ForceMode.Acceleration) PendingAngularAcceleration += change;
        else angularVelocity += change;
    }

    /// <summary>A force at a world point: it pushes the body and turns it about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>
    /// The blast of an explosion at <paramref name="position"/>: along the line from the blast to the body's centre
    /// of mass, with a strength that falls linearly from <paramref name="force"/> at the centre to nothing at
    /// <paramref name="radius"/> (measured to the nearest point of the body's collider), applied at that point so
    /// the body spins. The blast seems to come from <paramref name="upwardsModifier"/> units lower, which lifts
    /// what it hits. Nothing happens beyond the radius; a radius of 0 reaches everywhere at full strength.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic) return;
        var centre = WorldCenterOfMass;
        var collider = Node.GetComponent<Collider>();
        var nearest = collider != null && collider.IsActiveAndEnabled ? collider.ClosestPoint(position) : centre;
        float distance = Vector3.Distance(nearest, position);
        if (radius > 0f && distance > radius) return;
        float strength = radius > 0f ? force * (1f - distance / radius) : force;
        var from = position - Vector3.UnitY * upwardsModifier;
        var dir = centre - from;
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        AddForceAtPosition(dir * strength, nearest, mode);
    }

    /// <summary>The inverse inertia in world space, worked out once a step for the contact solver.</summary>
    internal Matrix4x4 WorldInverseInertia;

    internal void RefreshWorldInertia()
    {
        var turn = Matrix4x4.CreateFromQuaternion(Node.Rotation);
        WorldInverseInertia = Matrix4x4.Transpose(turn) * Matrix4x4.CreateScale(InverseInertia) * turn;
    }

    internal Vector3 ApplyInverseInertia(Vector3 worldVector)
    {
        var rotation = Node.Rotation;
        var local = Vector3.Transform(worldVector, Quaternion.Conjugate(rotation));
        return Vector3.Transform(local * InverseInertia, rotation);
    }

    /// <summary>Works the inertia out from the first collider's solid, as a uniform one of the body's mass.</summary>
    internal void RefreshInertia()
    {
        var collider = Node.GetComponent<Collider>();
        Vector3 inertia;
        if (collider == null)
        {
            inertia = new Vector3(0.4f * mass * 0.25f);
        }
        else
        {
            var shape = collider.ComputeShape();
            switch (shape.Kind)
            {
                case ShapeKind.Box:
                    var size = shape.HalfExtents * 2f;
                    var sq = size * size;
                    inertia = mass / 12f * new Vector3(sq.Y + sq.Z, sq.X + sq.Z, sq.X + sq.Y);
                    break;
                case ShapeKind.Capsule:
                    float r = shape.Radius, h = Vector3.Distance(shape.A, shape.B) + 2f * r;
                    float across = mass * (3f * r * r + h * h) / 12f;
                    inertia = new Vector3(across, 0.5f * mass * r * r, across);
                    break;
                default:
                    inertia = new Vector3(0.4f * mass * shape.Radius * shape.Radius);
                    break;
            }
        }

        InverseInertia = new Vector3(Inv(inertia.X), Inv(inertia.Y), Inv(inertia.Z));
    }

    internal void SetVelocities(Vector3 linear, Vector3 angular)
    {
        velocity = linear;
        angularVelocity = angular;
    }

    static float Inv(float v) => v > 1e-9f ? 1f / v : 0f;

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnEnable()
    {
        RefreshInertia();
        PhysicsWorld.Of(World).Add(this);
    }

    protected internal override void OnDisable() => PhysicsWorld.Of(World).Remove(this);
}
