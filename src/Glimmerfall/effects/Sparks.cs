using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;

namespace Glimmerfall.Effects;

/// <summary>
/// The sparks that cleared gems burst into: a pool of particles in world space, drawn by one renderer over the
/// boards. A burst flies out from where a gem was, slows, falls towards its board's floor and fades. The pool
/// is made whole up front; a burst that finds it full makes fewer sparks.
/// </summary>
public sealed class Sparks : Component
{
    public const int Capacity = 256;

    /// <summary>Drawing order: over the boards and everything on them.</summary>
    public const int Order = 6;

    public EffectPictures? pictures;

    readonly Particle[] particles = new Particle[Capacity];
    readonly SpriteInstances instances = new(Capacity);

    // The effects' own random numbers: the game's source is the rules', and replays depend on it.
    readonly RandomSource random = new(0x51A4);

    public int Alive { get; private set; }

    protected override void Awake() =>
        Node.AddComponent<SpriteRenderer>(r =>
        {
            r.SortingOrder = Order;
            r.Instances = instances;
        });

    /// <summary>
    /// Sparks of <paramref name="colour"/> from a world point; <paramref name="down"/> is the world direction of
    /// the board's floor, which they fall towards.
    /// </summary>
    public void Burst(Vector3 at, Color colour, Vector3 down, int count)
    {
        // First a soft flare where the gem was, swelling as it fades.
        if (Alive < Capacity)
        {
            particles[Alive++] = new Particle
            {
                Position = new Vector2(at.X, at.Y),
                Life = 0.28f,
                Size = 2.4f,
                Tint = Color.Lerp(colour, Color.White, 0.5f) with { a = 0.8f },
                Flare = true,
            };
        }

        for (int i = 0; i < count && Alive < Capacity; i++)
        {
            float angle = random.Range(0f, MathF.Tau);
            float speed = random.Range(2.5f, 6.5f);
            bool star = random.Value < 0.3f;
            // Some sparks are paler, as light is where a facet catches it.
            var tint = Color.Lerp(colour, Color.White, star ? 0.55f : random.Range(0f, 0.3f));
            particles[Alive++] = new Particle
            {
                Position = new Vector2(at.X, at.Y) + new Vector2(random.Range(-0.25f, 0.25f), random.Range(-0.25f, 0.25f)),
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Gravity = new Vector2(down.X, down.Y) * 7f,
                Life = random.Range(0.45f, 0.85f),
                Size = star ? random.Range(1.3f, 2.0f) : random.Range(1.0f, 1.6f),
                Angle = random.Range(0f, MathF.Tau),
                Spin = random.Range(-4f, 4f),
                Tint = tint,
                Star = star,
            };
        }
    }

    /// <summary>Moves the sparks on by <paramref name="dt"/> seconds and lays out what they draw.</summary>
    public void Step(float dt)
    {
        instances.Clear();
        if (pictures == null || Alive == 0) return;
        Sprite spark = pictures.Spark, star = pictures.Star;
        float keep = MathF.Max(0f, 1f - 3.2f * dt);
        for (int i = 0; i < Alive; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                particles[i--] = particles[--Alive];
                continue;
            }

            p.Velocity = (p.Velocity + p.Gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            float t = p.Age / p.Life;
            float size = p.Flare ? p.Size * (0.6f + 0.8f * t) : p.Size * (1f - 0.55f * t);
            float fade = p.Flare ? 1f - t : 1f - t * t;
            instances.Add(p.Star ? star : spark, new Vector3(p.Position, 0f), new Vector2(size, size),
                p.Star ? p.Angle : 0f, p.Tint with { a = p.Tint.a * fade });
        }
    }

    /// <summary>Puts every spark out at once, as when the play is left.</summary>
    public void Clear()
    {
        Alive = 0;
        instances.Clear();
    }

    struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public Vector2 Gravity;
        public float Age;
        public float Life;
        public float Size;
        public float Angle;
        public float Spin;
        public Color Tint;
        public bool Star;
        public bool Flare;
    }
}
