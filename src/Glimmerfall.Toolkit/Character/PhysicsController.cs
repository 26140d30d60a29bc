using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Physics;

namespace Glimmerfall.Toolkit.Character;

/// <summary>
/// A character that walks on the ground, moved by the character mover on its node: each frame the subclass
/// says the wanted ground velocity, gravity pulls while airborne, pushes from forces and explosions are added
/// while they die away, the subclass turns the character, and the mover moves it.
/// </summary>
public abstract class PhysicsController : Component
{
    /// <summary>Divides forces and the outward part of explosion pushes.</summary>
    public float mass = 5f;

    /// <summary>Rate at which a push dies away, per second.</summary>
    public float drag = 5f;

    /// <summary>Walking speed, in units per second; also the cap of <see cref="CurrentSpeed"/>.</summary>
    public float speed = 1f;

    /// <summary>Downward acceleration while airborne, in units per second squared.</summary>
    public float gravity = 10f;

    /// <summary>The pending push, added to the velocity each frame while it lasts.</summary>
    public Vector3 aceleration;

    /// <summary>The velocity by which the character moves, in units per second.</summary>
    public Vector3 velocity;

    /// <summary>The character mover on the same node, found before the first frame.</summary>
    public CharacterMover? controller;

    public float Height => controller?.Height ?? 0f;

    public float Weight => mass * gravity;

    /// <summary>The smaller of the mover's current speed and <see cref="speed"/>.</summary>
    public float CurrentSpeed => MathF.Min(controller?.Velocity.Length() ?? 0f, speed);

    public void Move(Vector3 velocity) => this.velocity = velocity;

    public void AddForce(Vector3 force) => aceleration += force / mass;

    /// <summary>
    /// A push away from an explosion at <paramref name="position"/>: upward by 3 whatever the distance and mass,
    /// and outward by a part that falls linearly from force ÷ mass at the centre to 0 at <paramref name="radius"/>.
    /// <paramref name="baseY"/> does not enter the push.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float baseY)
    {
        var offset = Node.Position - position;
        float d = offset.Length() + 0.00001f;
        if (d > radius) return;
        var dir = offset.LengthSquared() > 0f ? Vector3.Normalize(offset) : Vector3.Zero;
        float f = (force - d * force / radius) / mass;
        aceleration += Vector3.UnitY * 3f + dir * f;
    }

    /// <summary>Runs before the object's first frame; the base finds the character mover.</summary>
    protected virtual void Prepare() => controller = Node.GetComponent<CharacterMover>();

    /// <summary>Turns the character for this frame.</summary>
    protected abstract void UpdateRotation();

    /// <summary>The wanted velocity while on the ground, in units per second.</summary>
    protected abstract Vector3 UpdateMovement();

    protected override void Start() => Prepare();

    protected override void Update()
    {
        // Without its mover the character has nothing to move.
        if (controller == null) return;
        float dt = Time.DeltaTime;
        if (controller.IsGrounded) velocity = UpdateMovement();
        else velocity.Y -= gravity * dt;

        if (aceleration.LengthSquared() > 0.01f)
        {
            velocity += aceleration;
            aceleration = Vector3.Lerp(aceleration, Vector3.Zero, Math.Clamp(drag * dt, 0f, 1f));
        }

        UpdateRotation();
        controller.Move(velocity * dt);
    }
}
