using System.Numerics;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Engine.Graphics;

/// <summary>
/// A small particle effect: little meshes that leave the node with a speed, live for a while, change size and
/// colour over their life and can swirl about the node's up axis. They move in world space on game time. A
/// one-shot effect (not looping) ends once its emission time is over and its last particle has died, and can
/// then destroy its node.
/// </summary>
public sealed class ParticleEmitter : Component
{
    Particle[] particles = Array.Empty<Particle>();
    RandomSource? random;
    float age;
    float owed;
    bool burstDone;

    public Mesh Mesh { get; set; } = Mesh.Sphere;

    /// <summary>The particles' material; its colour multiplies theirs.</summary>
    public Material Material { get; set; } = new() { Unlit = true };

    /// <summary>Particles made at once when the effect starts.</summary>
    public int Burst { get; set; }

    /// <summary>Particles made per second while the effect emits.</summary>
    public float Rate { get; set; }

    /// <summary>How long the effect emits, in seconds; a looping effect starts again after it.</summary>
    public float Duration { get; set; } = 1f;

    public bool Loop { get; set; }

    /// <summary>A particle's life, in seconds, between these two.</summary>
    public float MinLifetime { get; set; } = 0.5f;

    public float MaxLifetime { get; set; } = 1f;

    /// <summary>A particle's starting speed, in world units per second, between these two.</summary>
    public float MinSpeed { get; set; } = 1f;

    public float MaxSpeed { get; set; } = 2f;

    /// <summary>Around which direction of the node's own space particles leave.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    /// <summary>How far from <see cref="Direction"/> a particle may leave, in degrees; 180 is every way.</summary>
    public float Spread { get; set; } = 180f;

    /// <summary>Particles start anywhere within this distance of the node, in world units.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>Acceleration on every particle, in world units per second squared (negative y falls).</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Rate at which a particle's speed dies away, per second.</summary>
    public float Drag { get; set; }

    /// <summary>Degrees per second by which particles turn about the node's up axis through its position.</summary>
    public float Swirl { get; set; }

    /// <summary>A particle's size, in world units, at its birth and at its death.</summary>
    public float StartSize { get; set; } = 0.2f;

    public float EndSize { get; set; } = 0.05f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White with { a = 0f };

    /// <summary>Most particles alive at once; more are not made.</summary>
    public int MaxParticles { get; set; } = 256;

    /// <summary>When a one-shot effect has ended, its node is destroyed.</summary>
    public bool DestroyWhenDone { get; set; }

    public int AliveCount { get; private set; }

    /// <summary>A one-shot effect whose emission is over and whose particles have all died.</summary>
    public bool IsDone => !Loop && age >= Duration && AliveCount == 0 && burstDone;

    /// <summary>The world position, size (world units) and colour of the live particle at an index below <see cref="AliveCount"/>.</summary>
    public (Vector3 Position, float Size, Color Color) GetParticle(int index)
    {
        if ((uint)index >= (uint)AliveCount) throw new ArgumentOutOfRangeException(nameof(index));
        ref var p = ref particles[index];
        float t = p.Life > 0f ? Math.Clamp(p.Age / p.Life, 0f, 1f) : 1f;
        return (p.Position, MathUtil.Lerp(StartSize, EndSize, t) * p.Scale, Color.Lerp(StartColor, EndColor, t));
    }

    /// <summary>Starts the effect again from its beginning, keeping the particles in flight.</summary>
    public void Restart()
    {
        age = 0f;
        owed = 0f;
        burstDone = false;
    }

    protected internal override void Awake() => random = new RandomSource(World.Random.Range(0, int.MaxValue));

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        if (particles.Length != Math.Max(0, MaxParticles)) Array.Resize(ref particles, Math.Max(0, MaxParticles));
        if (!burstDone)
        {
            burstDone = true;
            for (int i = 0; i < Burst; i++) Emit();
        }

        if (Loop || age < Duration)
        {
            owed += Rate * dt;
            while (owed >= 1f)
            {
                owed -= 1f;
                Emit();
            }
        }

        age += dt;
        if (Loop && Duration > 0f && age >= Duration)
        {
            age -= Duration;
            burstDone = false;
        }

        Simulate(dt);
        if (DestroyWhenDone && IsDone) Node.Destroy();
    }

    void Simulate(float dt)
    {
        var centre = Node.Position;
        var axis = Node.Up;
        var turn = Swirl != 0f ? Quaternion.CreateFromAxisAngle(axis, Swirl * MathF.PI / 180f * dt) : Quaternion.Identity;
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (int i = 0; i < AliveCount; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                particles[i] = particles[--AliveCount];
                i--;
                continue;
            }

            p.Velocity = (p.Velocity + Gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            if (Swirl != 0f)
            {
                p.Position = centre + Vector3.Transform(p.Position - centre, turn);
                p.Velocity = Vector3.Transform(p.Velocity, turn);
            }
        }
    }

    void Emit()
    {
        if (AliveCount >= particles.Length || random == null) return;
        var r = random;
        var rotation = Node.Rotation;
        var dir = Vector3.Transform(RandomDirection(r, Direction, Spread), rotation);
        var offset = ShapeRadius > 0f ? RandomDirection(r, Vector3.UnitY, 180f) * (ShapeRadius * MathF.Cbrt(r.Value)) : Vector3.Zero;
        particles[AliveCount++] = new Particle
        {
            Position = Node.Position + offset,
            Velocity = dir * r.Range(MinSpeed, MaxSpeed),
            Life = r.Range(MinLifetime, MaxLifetime),
            Scale = r.Range(0.75f, 1.25f),
        };
    }

    /// <summary>A unit direction within <paramref name="spread"/> degrees of <paramref name="around"/>, evenly over that cap.</summary>
    static Vector3 RandomDirection(RandomSource r, Vector3 around, float spread)
    {
        var axis = around.LengthSquared() > 0f ? Vector3.Normalize(around) : Vector3.UnitY;
        float cosMax = MathF.Cos(Math.Clamp(spread, 0f, 180f) * MathF.PI / 180f);
        float cos = 1f - r.Value * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float a = r.Value * 2f * MathF.PI;
        var side = MathF.Abs(axis.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var other = Vector3.Cross(axis, side);
        return axis * cos + (side * MathF.Cos(a) + other * MathF.Sin(a)) * sin;
    }

    struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
        public float Scale;
    }
}
