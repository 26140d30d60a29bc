/*
 * Checks the physics world through a headless host: overlap queries, falling and forced bodies,
 * explosions, stacks that settle and sleep, and the character mover. The helpers At, Floor and
 * Body place nodes with colliders and rigidbodies. The host's frames then drive fixed steps of
 * 0.02 s, and the asserts read positions, velocities and the sleeping flag. The mover is
 * different: it moves at once when Move is called, while bodies move only when the world steps.
 * Most results are ranges, because contacts settle close to the exact place and not on it.
 */
using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Physics;
using Xunit;

namespace Glimmerfall.Engine.Tests.Physics;

public class PhysicsTests
{
    static Node At(World world, string name, Vector3 position)
    {
        var node = world.CreateNode(name);
        node.LocalPosition = position;
        return node;
    }

    /// <summary>A floor whose top face is at y = 0.</summary>
    static BoxCollider Floor(World world, float size = 40f) =>
        At(world, "Floor", new Vector3(0f, -0.5f, 0f)).AddComponent<BoxCollider>(b => b.Size = new Vector3(size, 1f, size));

    /// <summary>
    /// The callback adds the collider before the rigidbody is made. It may also add none, for a
    /// body that only falls.
    /// </summary>
    static Rigidbody Body(World world, string name, Vector3 at, Action<Node> collider, float mass = 1f)
    {
        var node = At(world, name, at);
        collider(node);
        return node.AddComponent<Rigidbody>(b => b.Mass = mass);
    }

    [Fact]
    public void OverlapSphereFindsWhatItTouchesOnTheMasksLayersInEnablingOrder()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        At(world, "far ball", new Vector3(5f, 0f, 0f)).AddComponent<SphereCollider>();
        At(world, "box edge", new Vector3(2.4f, 0f, 0f)).AddComponent<BoxCollider>(); // nearest face at x = 1.9
        At(world, "ball on layer 3", new Vector3(0f, 2f, 0f)).AddComponent<SphereCollider>(c => c.Layer = 3);
        At(world, "lying capsule", new Vector3(0f, 0f, -2.5f)).AddComponent<CapsuleCollider>(c => c.Radius = 0.5f).Node.LocalRotation =
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f); // reaches to z = -1.5
        // The node's scale enlarges the radius: 0.5 * 2.5 = 1.25, so the near side is at x =
        // -1.75, out of reach for 1.6 and within reach for 2.
        At(world, "scaled ball", new Vector3(-3f, 0f, 0f)).AddComponent<SphereCollider>().Node.LocalScale = new Vector3(2.5f);
        var hidden = At(world, "hidden ball", Vector3.Zero).AddComponent<SphereCollider>();
        hidden.Enabled = false;
        var physics = PhysicsWorld.Of(world);

        string Names(float radius, int mask) => string.Join(", ", physics.OverlapSphere(Vector3.Zero, radius, mask).Select(c => c.Node.Name));

        Assert.Equal("", Names(1.4f, ~0));
        Assert.Equal("ball on layer 3, lying capsule", Names(1.6f, ~0));
        // The order is that of enabling and not of distance: the box edge at 1.9 comes before the
        // ball at 1.5.
        Assert.Equal("box edge, ball on layer 3, lying capsule, scaled ball", Names(2f, ~0));
        // A mask has one bit for each layer. Colliders that set no layer are on layer 0, and ~0
        // takes in every layer.
        Assert.Equal("box edge, lying capsule, scaled ball", Names(2f, 1 << 0));
        Assert.Equal("ball on layer 3", Names(2f, 1 << 3));
        Assert.Equal("", Names(10f, 1 << 5));
        hidden.Enabled = true;
        // So small a sphere at the origin reaches only the ball that was just enabled, which shows
        // that enabling puts it back into queries.
        Assert.StartsWith("hidden ball", Names(0.1f, ~0));
    }

    [Fact]
    public void BodiesFallOnFixedStepsWithDragAndStopWithTheClock()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var free = Body(world, "free", new Vector3(0f, 100f, 0f), _ => { });
        var dragged = Body(world, "dragged", new Vector3(5f, 100f, 0f), _ => { });
        dragged.Drag = 1f;

        host.StepSeconds(1f);
        // 50 steps of 0.02 s: v = -9.81 after one second, and the body has fallen the sum of the steps.
        Assert.Equal(-9.81f, free.Velocity.Y, 3);
        // Each step changes the velocity first and then moves by the new one, so the fall is g *
        // dt * dt * (1 + 2 + ... + 50) = 9.81 * 0.0004 * 1275, about 5.0 units. Moving first would
        // sum only to 1225 and give about 4.8.
        Assert.Equal(100f - 9.81f * 0.02f * 0.02f * (50 * 51 / 2), free.Node.Position.Y, 2);
        // With a drag of 1 the speed after one second is near 1 - 1/e, about 0.63, of the free
        // fall. The range leaves room for how the steps approximate it.
        Assert.True(dragged.Velocity.Y > -9.81f * 0.7f && dragged.Velocity.Y < -9.81f * 0.5f);

        host.World.Time.TimeScale = 0f;
        var stopped = free.Node.Position;
        // Frames go on, but with a time scale of 0 no game time passes, so the body must stay
        // exactly where it was.
        host.Step(30);
        Assert.Equal(stopped, free.Node.Position);
    }

    /// <summary>
    /// The push is 10, the mass 2 and the step 0.02 s. Force gives 10 * 0.02 / 2 = 0.1 and
    /// Acceleration leaves out the mass: 0.2. Impulse leaves out the time: 10 / 2 = 5.
    /// VelocityChange leaves out both: 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void ForceModesChangeTheVelocityByTheirRule(ForceMode mode, float expected)
    {
        using var host = new HeadlessHost();
        var body = Body(host.World, "crate", Vector3.Zero, _ => { }, mass: 2f);
        body.UseGravity = false;
        host.Step(); // the first frame of 1/60 s holds no fixed step
        body.AddForce(new Vector3(10f, 0f, 0f), mode);
        // Steps the physics by hand, so exactly one step of a known length acts on the force.
        PhysicsWorld.Of(host.World).Step(0.02f);
        Assert.Equal(expected, body.Velocity.X, 4);
    }

    /// <summary>
    /// At 5.5 the nearest point is exactly 5 away, so the share is 1 - 5 / 5 = 0. A radius of 0
    /// means no falloff: the body 30 units off gets the full strength.
    /// </summary>
    [Theory]
    // Centre of the crate 3 units off, its nearest point 2.5: the blast is (1 - 2.5 / 5) of its strength.
    [InlineData(3f, 5f, 0f, 0.5f)]
    [InlineData(5.5f, 5f, 0f, 0f)]
    [InlineData(5.6f, 5f, 0f, 0f)]
    [InlineData(1f, 5f, 0f, 0.9f)]
    [InlineData(30f, 0f, 0f, 1f)]
    [InlineData(3f, 5f, 3f, 0.5f)]
    public void ExplosionsFallOffLinearlyToTheirRadiusAndLiftWithTheModifier(float distance, float radius, float upwards, float share)
    {
        using var host = new HeadlessHost();
        var body = Body(host.World, "ball", new Vector3(distance, 0f, 0f), n => n.AddComponent<SphereCollider>(), mass: 2f);
        body.UseGravity = false;
        // An impulse changes the velocity at once, so no step is needed before it is read.
        body.AddExplosionForce(100f, Vector3.Zero, radius, upwards, ForceMode.Impulse);

        // For a share of 0.5 this is 100 * 0.5 / 2 = 25. The row with an upwards modifier expects
        // the same speed: the modifier turns the push and does not add to it.
        Assert.Equal(100f * share / 2f, body.Velocity.Length(), 3);
        // A body that was not pushed has no direction, and normalizing a zero vector gives NaN.
        if (share == 0f) return;
        // Without the modifier the push is straight out; with it, it comes from lower down and lifts.
        float lift = upwards == 0f ? 0f : upwards / MathF.Sqrt(upwards * upwards + distance * distance);
        // The push is reckoned from a point lower by the modifier. With 3 down and 3 aside, the y
        // part is 3 / sqrt(18), about 0.707.
        Assert.Equal(lift, Vector3.Normalize(body.Velocity).Y, 3);
    }

    [Fact]
    public void CratesSettleOnTheFloorAndOnEachOtherAndThenSleep()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        Floor(world);
        var crates = new List<Rigidbody>();
        // Each crate starts a little above its place, the lowest by 0.1 with gaps of 0.05 between
        // them, so the stack has to land and settle.
        for (int i = 0; i < 3; i++)
            crates.Add(Body(world, $"crate {i}", new Vector3(0f, 0.6f + i * 1.05f, 0f), n => n.AddComponent<BoxCollider>()));
        var ball = Body(world, "ball", new Vector3(3f, 2f, 0f), n => n.AddComponent<SphereCollider>());

        host.StepSeconds(4f);
        for (int i = 0; i < 3; i++)
        {
            var p = crates[i].Node.Position;
            Assert.InRange(p.Y, 0.5f + i - 0.03f, 0.5f + i + 0.03f);
            Assert.InRange(MathF.Abs(p.X) + MathF.Abs(p.Z), 0f, 0.05f);
            Assert.True(Vector3.Dot(crates[i].Node.Up, Vector3.UnitY) > 0.999f, $"crate {i} tipped");
        }

        Assert.InRange(ball.Node.Position.Y, 0.47f, 0.53f);
        Assert.All(crates, c => Assert.True(c.IsSleeping));

        // A push wakes the top crate, and the crates under it stay where they are.
        crates[2].AddForce(new Vector3(0f, 0f, 3f), ForceMode.VelocityChange);
        host.StepSeconds(2f);
        Assert.True(crates[2].Node.Position.Z > 0.5f);
        Assert.InRange(crates[0].Node.Position.Y, 0.47f, 0.53f);
    }

    [Fact]
    public void BodiesAsleepOnAShelfFallWhenItGoesAndAShelfBackInPlaceCatchesTheNext()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        Floor(world);
        // The shelf is 0.5 thick around y = 4.75, so its top is at 5 and a crate of one unit rests
        // with its centre at 5.5.
        var shelf = At(world, "Shelf", new Vector3(0f, 4.75f, 0f));
        shelf.AddComponent<BoxCollider>(b => b.Size = new Vector3(6f, 0.5f, 6f));
        var crates = new List<Rigidbody>();
        for (int i = 0; i < 4; i++)
            crates.Add(Body(world, $"crate {i}", new Vector3(-1.5f + i, 5.6f, 0f), n => n.AddComponent<BoxCollider>()));
        // Sleeps on the floor well away from the shelf, to show that removing the shelf wakes only
        // what rested on it.
        var aside = Body(world, "aside", new Vector3(12f, 0.6f, 0f), n => n.AddComponent<BoxCollider>());
        host.StepSeconds(4f);
        Assert.All(crates, c => Assert.True(c.IsSleeping && MathF.Abs(c.Node.Position.Y - 5.5f) < 0.03f));
        Assert.True(aside.IsSleeping);

        // Switched off, the shelf holds nothing up: what slept on it falls to the floor; what slept elsewhere sleeps on.
        shelf.SetActive(false);
        host.Step();
        Assert.All(crates, c => Assert.False(c.IsSleeping));
        Assert.True(aside.IsSleeping);
        host.StepSeconds(3f);
        // The range is wide because crates may land on their sides or on top of one another.
        Assert.All(crates, c => Assert.InRange(c.Node.Position.Y, 0.3f, 1.6f));

        // Back in its place, it stands in the way again.
        shelf.SetActive(true);
        var late = Body(world, "late", new Vector3(0f, 8f, 0f), n => n.AddComponent<BoxCollider>());
        host.StepSeconds(3f);
        Assert.InRange(late.Node.Position.Y, 5.45f, 5.55f);
    }

    [Fact]
    public void AnExplosionSendsAPileFlyingAndEverythingComesBackDownOnTheFloor()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        Floor(world);
        var crates = new List<Rigidbody>();
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
                crates.Add(Body(world, $"crate {x},{y}", new Vector3(x * 1.05f, 0.5f + y * 1.02f, 0f), n => n.AddComponent<BoxCollider>()));
        host.StepSeconds(2f);

        // The blast is at floor height on the -z side of the wall of crates, so it pushes them
        // towards +z. The check on Z below relies on this.
        foreach (var c in crates) c.AddExplosionForce(600f, new Vector3(1f, 0f, -1.5f), 6f, 1f);
        host.Step(3);
        Assert.All(crates, c => Assert.False(c.IsSleeping));
        Assert.Contains(crates, c => c.AngularVelocity.Length() > 0.5f);
        host.StepSeconds(8f);
        foreach (var c in crates)
        {
            // The lower bound catches a crate sunk into the floor; the upper one lets crates come
            // to rest on others.
            Assert.InRange(c.Node.Position.Y, 0.4f, 3.5f);
            Assert.True(c.Node.Position.Z > -0.5f, $"{c.Node.Name} went towards the blast");
        }
    }

    [Fact]
    public void APileOfTwoHundredBodiesRestsOnAThinFloorWithNoneDrivenThroughIt()
    {
        // One frame is exactly one fixed step here, and no draw list is collected, which this test
        // never reads.
        using var host = new HeadlessHost { FrameTime = 0.02f, CollectDrawing = false };
        var world = host.World;
        Floor(world);
        // The four walls stand around a pen whose inner faces are at x and z = -4 and 4. The last
        // assert uses the same bounds.
        foreach (var (at, size) in new[]
        {
            (new Vector3(0f, 3f, 4.5f), new Vector3(10f, 6f, 1f)),
            (new Vector3(0f, 3f, -4.5f), new Vector3(10f, 6f, 1f)),
            (new Vector3(4.5f, 3f, 0f), new Vector3(1f, 6f, 8f)),
            (new Vector3(-4.5f, 3f, 0f), new Vector3(1f, 6f, 8f)),
        })
            At(world, "Wall", at).AddComponent<BoxCollider>(b => b.Size = size);
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 200; i++)
        {
            // Fills layers of six by six, 1.2 apart so that nothing overlaps at the start. Body
            // 199 gets column 1, row 3 and layer 5: (-1.8, 7, 0.6).
            var at = new Vector3(-3f + i % 6 * 1.2f, 1f + i / 36 * 1.2f, -3f + i / 6 % 6 * 1.2f);
            bodies.Add(Body(world, $"body {i}", at, n =>
            {
                // The lambda captures the loop variable itself. This works because Body calls it
                // at once, before i moves on.
                if (i % 2 == 0) n.AddComponent<BoxCollider>();
                else n.AddComponent<SphereCollider>();
            }));
        }

        host.StepSeconds(6f);
        Assert.All(bodies, b => Assert.True(b.Node.Position.Y > 0.4f, $"{b.Node.Name} at {b.Node.Position}"));
        Assert.All(bodies, b => Assert.True(MathF.Abs(b.Node.Position.X) < 4f && MathF.Abs(b.Node.Position.Z) < 4f, $"{b.Node.Name} at {b.Node.Position}"));
    }

    [Fact]
    public void TheMoverSlidesAlongWallsStandsOnGroundAndCannotPassThroughAThinWall()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        Floor(world);
        // A thin wall along x at z = 2.
        At(world, "Wall", new Vector3(0f, 1f, 2f)).AddComponent<BoxCollider>(b => b.Size = new Vector3(20f, 2f, 0.1f));
        var mover = At(world, "Player", new Vector3(0f, 1f, 0f)).AddComponent<CharacterMover>();
        host.Step();

        // Standing exactly on the floor: grounded by the skin, without moving.
        mover.Move(Vector3.Zero);
        Assert.True(mover.IsGrounded);

        // Walking diagonally into the wall: stopped at it, still sliding along it.
        for (int i = 0; i < 60; i++) mover.Move(new Vector3(0.05f, 0f, 0.05f));
        var p = mover.Node.Position;
        // The wall's near face is at 2 - 0.05 and the mover's radius is 0.5, so it stops at z =
        // 1.45, or up to 0.02 short of it. Along x the 60 moves of 0.05 keep nearly their full 3
        // units.
        Assert.InRange(p.Z, 2f - 0.05f - 0.5f - 0.02f, 2f - 0.05f - 0.5f + 0.001f);
        Assert.InRange(p.X, 2.9f, 3.01f);
        // Compared for equality and not as a single bit, so no other contact may be reported for a
        // level move.
        Assert.Equal(CollisionFlags.Sides, mover.CollisionFlags);

        // One huge step at the wall does not tunnel through it.
        mover.Move(new Vector3(0f, 0f, 10f));
        Assert.True(mover.Node.Position.Z < 2f);

        // Pressed into the floor it stops on it, grounded, and its velocity is what it really moved.
        mover.Move(new Vector3(0.1f, -1f, 0f));
        Assert.True(mover.IsGrounded);
        Assert.InRange(mover.Node.Position.Y, 0.999f, 1.001f);
        // Velocity is the way moved over the frame time: 0.1 in 1/60 s is 6 per second. Downwards
        // the floor stopped it, so the 1 unit asked for does not count.
        Assert.Equal(0.1f * 60f, mover.Velocity.X, 3);
        Assert.InRange(mover.Velocity.Y, -0.1f, 0.1f);

        // Off the edge of the floor there is nothing below.
        mover.Node.Position = new Vector3(30f, 1f, 0f);
        // The floor ends at x = 20. A move of zero is enough to look for the ground again after
        // the node was placed by hand.
        mover.Move(Vector3.Zero);
        Assert.False(mover.IsGrounded);
    }

    [Fact]
    public void BodiesBounceOffMoversAndMoversPushTheBodiesTheyWalkInto()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        Floor(world);
        var mover = At(world, "Player", new Vector3(0f, 1f, 0f)).AddComponent<CharacterMover>();
        // The crate's near face is at x = 0.7 and the mover's side at 0.5, so they do not touch
        // until the mover walks.
        var crate = Body(world, "crate", new Vector3(1.2f, 0.5f, 0f), n => n.AddComponent<BoxCollider>());
        var ball = Body(world, "ball", new Vector3(0f, 4f, 0f), n => n.AddComponent<SphereCollider>());
        host.StepSeconds(1f);
        // The ball landed on the character's head, not through it.
        Assert.True(ball.Node.Position.Y > 2.2f);

        for (int i = 0; i < 30; i++)
        {
            mover.Move(new Vector3(0.05f, 0f, 0f));
            // Each move is followed by a frame, since the crate gives way only when the physics
            // steps.
            host.Step();
        }

        Assert.True(crate.Node.Position.X > 1.5f);
        // Side by side their centres are 0.5 + 0.5 = 1 apart; the 0.9 allows a small overlap while
        // pushing but no walking into the crate.
        Assert.True(mover.Node.Position.X < crate.Node.Position.X - 0.9f);
    }
}
