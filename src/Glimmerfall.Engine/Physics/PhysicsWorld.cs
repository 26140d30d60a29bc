using System.Numerics;
using System.Runtime.CompilerServices;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Engine.Physics;

/// <summary>
/// The physics of one world: its enabled colliders and bodies, the sphere query, and the fixed step that moves
/// the bodies. The step runs on every fixed step of the frame loop (50 a second, stopped with the clock) once a
/// body is enabled. Each step integrates gravity, drag and forces, finds where the bodies' colliders touch the
/// others, resolves the contacts with impulses (bounce and friction), moves the bodies and pushes overlaps apart.
/// </summary>
public sealed class PhysicsWorld
{
    const int SolverIterations = 8;
    const float Slop = 0.005f;
    const float Correction = 0.4f;
    const int PushPasses = 3;

    /// <summary>The most one contact pushes in one pass, in world units, so that a deep overlap comes apart over a few steps.</summary>
    const float MaxPush = 0.1f;
    const float SleepSpeed2 = 0.01f;
    const float SleepAfter = 0.5f;
    const float WakeSpeed2 = 0.05f;

    /// <summary>How far apart solids may be and still count as touching in a step, so a step stops a body before it meets another.</summary>
    const float Margin = 0.04f;

    static readonly ConditionalWeakTable<World, PhysicsWorld> worlds = new();

    readonly World world;
    readonly List<Collider> colliders = new();
    readonly List<Rigidbody> bodies = new();
    readonly List<Contact> contacts = new();
    readonly List<Contact> spare = new();
    Sweep[] sweep = Array.Empty<Sweep>();
    int sweepCount;
    bool sweepStale = true;
    readonly ContactPoint[] scratch = new ContactPoint[Collisions.MaxContacts];
    int stamp;
    int shapesFrame = -1;
    bool stepperMade;

    PhysicsWorld(World world)
    {
        this.world = world;
    }

    /// <summary>The physics of a world, made on first use.</summary>
    public static PhysicsWorld Of(World world) => worlds.GetValue(world, static w => new PhysicsWorld(w));

    /// <summary>Acceleration on every body that uses gravity, in world units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public IReadOnlyList<Collider> Colliders => colliders;

    public IReadOnlyList<Rigidbody> Bodies => bodies;

    /// <summary>How many contact points the last step resolved.</summary>
    public int ContactCount => contacts.Count;

    /// <summary>
    /// Every enabled collider that overlaps the sphere of <paramref name="radius"/> about <paramref name="position"/>
    /// on a layer in <paramref name="layerMask"/>, in the order the colliders were enabled, as they stand now.
    /// </summary>
    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask)
    {
        var found = new List<Collider>();
        OverlapSphere(position, radius, layerMask, found);
        return found.ToArray();
    }

    /// <summary>As <see cref="OverlapSphere(Vector3, float, int)"/>, appending to a list of the caller's.</summary>
    public void OverlapSphere(Vector3 position, float radius, int layerMask, List<Collider> into)
    {
        if (!(radius >= 0f) || !float.IsFinite(position.X + position.Y + position.Z)) return;
        var probe = WorldShape.Sphere(position, radius);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsInMask(layerMask)) continue;
            var shape = c.ComputeShape();
            if (!probe.Overlaps(shape)) continue;
            var nearest = shape.ClosestPoint(position);
            if (Vector3.DistanceSquared(nearest, position) <= radius * radius) into.Add(c);
        }
    }

    internal void Add(Collider c)
    {
        c.Index = colliders.Count;
        colliders.Add(c);
        shapesFrame = -1;
        sweepStale = true;
    }

    internal void Remove(Collider c)
    {
        int i = colliders.IndexOf(c);
        if (i < 0) return;
        WakeAround(c.ComputeShape());
        colliders.RemoveAt(i);
        for (int k = i; k < colliders.Count; k++) colliders[k].Index = k;
        c.Index = -1;
        sweepStale = true;
    }

    /// <summary>Wakes the sleeping bodies that touch a solid about to go, so that nothing is left resting on air.</summary>
    void WakeAround(in WorldShape gone)
    {
        foreach (var other in colliders)
        {
            if (other.AttachedRigidbody is not { IsSleeping: true } body) continue;
            if (other.Shape.Overlaps(gone, Margin)) body.WakeUp();
        }
    }

    internal void Add(Rigidbody b)
    {
        bodies.Add(b);
        if (stepperMade) return;
        stepperMade = true;
        world.CreateNode("Physics").AddComponent<PhysicsStepper>(s => s.Physics = this);
    }

    internal void Remove(Rigidbody b) => bodies.Remove(b);

    internal void StepperGone() => stepperMade = false;

    /// <summary>The solids as they stand, worked out again once a frame and after each step.</summary>
    internal void RefreshShapes(bool force = false)
    {
        int frame = world.Time.FrameCount;
        if (!force && frame == shapesFrame) return;
        shapesFrame = frame;
        stamp++;
        foreach (var c in colliders)
        {
            c.Shape = c.ComputeShape();
            c.ShapeStamp = stamp;
        }
    }

    /// <summary>One physics step of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f)) return;
        IntegrateVelocities(dt);
        foreach (var b in bodies)
            if (b.Moves)
                b.RefreshWorldInertia();
        RefreshShapes(force: true);
        FindContacts();
        for (int i = 0; i < contacts.Count; i++) Prepare(contacts[i], dt);
        for (int it = 0; it < SolverIterations; it++)
            for (int i = 0; i < contacts.Count; i++)
                Solve(contacts[i]);
        IntegratePositions(dt);
        PushApart();
        Settle(dt);
        RefreshShapes(force: true);
    }

    void IntegrateVelocities(float dt)
    {
        foreach (var b in bodies)
        {
            if (!b.Moves || !b.IsActiveAndEnabled) continue;
            var v = b.Velocity;
            var w = b.AngularVelocity;
            if (b.UseGravity) v += Gravity * dt;
            v += b.PendingAcceleration * dt;
            w += b.PendingAngularAcceleration * dt;
            b.PendingAcceleration = Vector3.Zero;
            b.PendingAngularAcceleration = Vector3.Zero;
            v *= MathF.Max(0f, 1f - b.Drag * dt);
            w *= MathF.Max(0f, 1f - b.AngularDrag * dt);
            b.SetVelocities(v, w);
        }
    }

    /// <summary>
    /// Pairs whose boxes overlap, by a sweep along x over the boxes in order of their lower x, then their contact
    /// points. The order is kept from step to step, so sorting it again is quick; a pair in which nothing moves is
    /// passed over before any solid is looked at.
    /// </summary>
    void FindContacts()
    {
        // Contacts are kept from step to step and reused, so a step makes no garbage.
        spare.AddRange(contacts);
        contacts.Clear();
        PrepareSweep();
        for (int i = 0; i < sweepCount; i++)
        {
            ref readonly var ea = ref sweep[i];
            float reach = ea.Max.X + Margin;
            for (int j = i + 1; j < sweepCount; j++)
            {
                ref readonly var eb = ref sweep[j];
                if (eb.Min.X > reach) break;
                if (ea.Moving == null && eb.Moving == null) continue;
                if (ea.Min.Y - Margin > eb.Max.Y || eb.Min.Y - Margin > ea.Max.Y ||
                    ea.Min.Z - Margin > eb.Max.Z || eb.Min.Z - Margin > ea.Max.Z) continue;
                if (ea.Body != null && ea.Body == eb.Body) continue;
                var a = colliders[ea.Index];
                var b = colliders[eb.Index];
                int n = Collisions.Collide(a.Shape, b.Shape, scratch, Margin);
                for (int k = 0; k < n; k++)
                {
                    Contact c;
                    if (spare.Count > 0)
                    {
                        c = spare[^1];
                        spare.RemoveAt(spare.Count - 1);
                    }
                    else
                    {
                        c = new Contact();
                    }

                    c.A = Live(ea.Body);
                    c.B = Live(eb.Body);
                    c.Point = scratch[k].Point;
                    c.Normal = scratch[k].Normal;
                    c.Depth = scratch[k].Depth;
                    c.NormalImpulse = c.TangentImpulse = c.TangentImpulse2 = 0f;
                    contacts.Add(c);
                }
            }
        }
    }

    /// <summary>
    /// The sweep's entries, one a collider, with the box and the bodies as they stand, in order of lower x (ties by
    /// the order the colliders were enabled): the last step's order sorted again by insertion, which is quick when
    /// little has moved; after a collider came or went, afresh.
    /// </summary>
    void PrepareSweep()
    {
        int n = colliders.Count;
        if (sweep.Length < n) Array.Resize(ref sweep, Math.Max(n, sweep.Length * 2));
        bool afresh = sweepStale || sweepCount != n;
        if (afresh)
        {
            for (int i = 0; i < n; i++) sweep[i].Index = i;
            sweepCount = n;
            sweepStale = false;
        }

        for (int i = 0; i < n; i++)
        {
            ref var e = ref sweep[i];
            var c = colliders[e.Index];
            e.Min = c.Shape.Min;
            e.Max = c.Shape.Max;
            e.Body = c.AttachedRigidbody;
            e.Moving = MovingBody(e.Body);
        }

        if (afresh)
        {
            Array.Sort(sweep, 0, n, SweepOrder.Instance);
            return;
        }

        for (int i = 1; i < n; i++)
        {
            var e = sweep[i];
            int j = i - 1;
            while (j >= 0 && Before(e, sweep[j]))
            {
                sweep[j + 1] = sweep[j];
                j--;
            }

            sweep[j + 1] = e;
        }
    }

    static bool Before(in Sweep a, in Sweep b) => a.Min.X < b.Min.X || (a.Min.X == b.Min.X && a.Index < b.Index);

    static Rigidbody? Live(Rigidbody? b) => b != null && b.IsActiveAndEnabled ? b : null;

    static Rigidbody? MovingBody(Rigidbody? b) => b != null && b.IsActiveAndEnabled && !b.IsKinematic && !b.IsSleeping ? b : null;

    void Prepare(Contact c, float dt)
    {
        // A sleeping body touched by a moving one wakes, so a pile falls when its base is knocked away.
        if (c.A is { IsSleeping: true } sa && c.B is { Moves: true } mb && mb.Velocity.LengthSquared() > WakeSpeed2) Wake(sa);
        if (c.B is { IsSleeping: true } sb && c.A is { Moves: true } ma && ma.Velocity.LengthSquared() > WakeSpeed2) Wake(sb);
        c.RA = c.A != null ? c.Point - c.A.WorldCenterOfMass : Vector3.Zero;
        c.RB = c.B != null ? c.Point - c.B.WorldCenterOfMass : Vector3.Zero;
        c.NormalMass = EffectiveMass(c, c.Normal);
        // Friction along two fixed directions across the normal, each with its mass worked out once.
        c.Tangent1 = MathF.Abs(c.Normal.X) > 0.57f ? Vector3.Normalize(new Vector3(c.Normal.Y, -c.Normal.X, 0f)) : Vector3.Normalize(new Vector3(0f, c.Normal.Z, -c.Normal.Y));
        c.Tangent2 = Vector3.Cross(c.Normal, c.Tangent1);
        c.TangentMass1 = EffectiveMass(c, c.Tangent1);
        c.TangentMass2 = EffectiveMass(c, c.Tangent2);
        float vn = RelativeNormalSpeed(c);
        float bounce = MathF.Max(c.A?.Bounciness ?? 0f, c.B?.Bounciness ?? 0f);
        // Only a real blow bounces; resting contacts would otherwise jitter. Solids still apart may close the gap
        // in this step, and no more.
        c.Bias = vn < -1f ? -bounce * vn : c.Depth < 0f ? c.Depth / dt : 0f;
        c.Friction = MathF.Sqrt((c.A?.Friction ?? 0.5f) * (c.B?.Friction ?? 0.5f));
    }

    static void Wake(Rigidbody b)
    {
        b.WakeUp();
        b.RefreshWorldInertia();
    }

    static Vector3 VelocityAt(Rigidbody? b, Vector3 r) => b == null || !b.Moves ? Vector3.Zero : b.Velocity + Vector3.Cross(b.AngularVelocity, r);

    static float RelativeNormalSpeed(Contact c) => Vector3.Dot(VelocityAt(c.A, c.RA) - VelocityAt(c.B, c.RB), c.Normal);

    static float EffectiveMass(Contact c, Vector3 axis)
    {
        float k = 0f;
        if (c.A is { Moves: true } a)
        {
            var rn = Vector3.Cross(c.RA, axis);
            k += a.InverseMass + Vector3.Dot(Vector3.Cross(Vector3.TransformNormal(rn, a.WorldInverseInertia), c.RA), axis);
        }

        if (c.B is { Moves: true } b)
        {
            var rn = Vector3.Cross(c.RB, axis);
            k += b.InverseMass + Vector3.Dot(Vector3.Cross(Vector3.TransformNormal(rn, b.WorldInverseInertia), c.RB), axis);
        }

        return k > 1e-9f ? 1f / k : 0f;
    }

    static void Solve(Contact c)
    {
        if (c.NormalMass == 0f) return;
        var relative = VelocityAt(c.A, c.RA) - VelocityAt(c.B, c.RB);
        float vn = Vector3.Dot(relative, c.Normal);
        float j = (c.Bias - vn) * c.NormalMass;
        float total = MathF.Max(c.NormalImpulse + j, 0f);
        j = total - c.NormalImpulse;
        c.NormalImpulse = total;
        Apply(c, c.Normal * j);

        float limit = c.Friction * c.NormalImpulse;
        relative = VelocityAt(c.A, c.RA) - VelocityAt(c.B, c.RB);
        float jt = -Vector3.Dot(relative, c.Tangent1) * c.TangentMass1;
        float total1 = Math.Clamp(c.TangentImpulse + jt, -limit, limit);
        Apply(c, c.Tangent1 * (total1 - c.TangentImpulse));
        c.TangentImpulse = total1;
        relative = VelocityAt(c.A, c.RA) - VelocityAt(c.B, c.RB);
        jt = -Vector3.Dot(relative, c.Tangent2) * c.TangentMass2;
        float total2 = Math.Clamp(c.TangentImpulse2 + jt, -limit, limit);
        Apply(c, c.Tangent2 * (total2 - c.TangentImpulse2));
        c.TangentImpulse2 = total2;
    }

    static void Apply(Contact c, Vector3 impulse)
    {
        if (c.A is { Moves: true } a)
            a.SetVelocities(a.Velocity + impulse * a.InverseMass, a.AngularVelocity + Vector3.TransformNormal(Vector3.Cross(c.RA, impulse), a.WorldInverseInertia));
        if (c.B is { Moves: true } b)
            b.SetVelocities(b.Velocity - impulse * b.InverseMass, b.AngularVelocity - Vector3.TransformNormal(Vector3.Cross(c.RB, impulse), b.WorldInverseInertia));
    }

    void IntegratePositions(float dt)
    {
        foreach (var b in bodies)
        {
            if (!b.Moves || !b.IsActiveAndEnabled) continue;
            var node = b.Node;
            var w = b.AngularVelocity;
            if (w.LengthSquared() > 1e-12f)
            {
                // Turned about the centre of mass, which then stays where it was before the move below.
                var com = b.WorldCenterOfMass;
                float angle = w.Length() * dt;
                var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle);
                node.Rotation = Quaternion.Normalize(turn * node.Rotation);
                node.Position += com - b.WorldCenterOfMass;
            }

            node.Position += b.Velocity * dt;
        }
    }

    /// <summary>
    /// Moves overlapping bodies apart, a share of each overlap at a time over a few passes, each pass seeing how
    /// far the bodies have moved already, so that a body on several contact points is not pushed once for each.
    /// </summary>
    void PushApart()
    {
        foreach (var b in bodies) b.PushedBy = Vector3.Zero;
        for (int pass = 0; pass < PushPasses; pass++)
        {
            foreach (var c in contacts)
            {
                float ia = c.A is { Moves: true } a ? a.InverseMass : 0f;
                float ib = c.B is { Moves: true } b ? b.InverseMass : 0f;
                float sum = ia + ib;
                if (sum <= 0f) continue;
                var moved = (ia > 0f ? c.A!.PushedBy : Vector3.Zero) - (ib > 0f ? c.B!.PushedBy : Vector3.Zero);
                float depth = c.Depth - Vector3.Dot(moved, c.Normal);
                float amount = MathF.Min(MathF.Max(depth - Slop, 0f) * Correction, MaxPush) / sum;
                if (amount <= 0f) continue;
                if (ia > 0f) c.A!.PushedBy += c.Normal * (amount * ia);
                if (ib > 0f) c.B!.PushedBy -= c.Normal * (amount * ib);
            }
        }

        foreach (var b in bodies)
            if (b.PushedBy != Vector3.Zero)
                b.Node.Position += b.PushedBy;
    }

    void Settle(float dt)
    {
        foreach (var b in bodies)
        {
            if (!b.Moves || !b.IsActiveAndEnabled) continue;
            if (b.Velocity.LengthSquared() < SleepSpeed2 && b.AngularVelocity.LengthSquared() < SleepSpeed2)
            {
                b.SleepTimer += dt;
                if (b.SleepTimer >= SleepAfter) b.Sleep();
            }
            else
            {
                b.SleepTimer = 0f;
            }
        }
    }

    sealed class SweepOrder : IComparer<Sweep>
    {
        public static readonly SweepOrder Instance = new();

        public int Compare(Sweep a, Sweep b) => Before(a, b) ? -1 : Before(b, a) ? 1 : 0;
    }

    /// <summary>A collider in the sweep: its box, its body, and that body if it moves in this step.</summary>
    struct Sweep
    {
        public Vector3 Min;
        public Vector3 Max;
        public int Index;
        public Rigidbody? Body;
        public Rigidbody? Moving;
    }

    sealed class Contact
    {
        public Rigidbody? A;
        public Rigidbody? B;
        public Vector3 Point;
        public Vector3 Normal;
        public float Depth;
        public Vector3 RA;
        public Vector3 RB;
        public float NormalMass;
        public float Bias;
        public float Friction;
        public float NormalImpulse;
        public float TangentImpulse;
        public float TangentImpulse2;
        public Vector3 Tangent1;
        public Vector3 Tangent2;
        public float TangentMass1;
        public float TangentMass2;
    }
}
