/*
 * Checks character movement in a headless world: gravity, pushes, explosions, and first-person
 * control by stick, key, touch and gyroscope. Each test builds a world of its own, places a
 * character, steps frames and then reads the controller's fields. A controller that returns no
 * movement isolates the shared physics, while the first-person one is driven through a fixture
 * with on-screen controls. The expected numbers rest on frames of a sixtieth of a second, so
 * another default frame time would change them.
 */
using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Physics;
using Glimmerfall.Testing;
using Glimmerfall.Toolkit.Character;
using Xunit;

namespace Glimmerfall.Toolkit.Tests;

public class CharacterTests
{
    /// <summary>A character that stands still on the ground and never turns, counting the frames it was asked to.</summary>
    sealed class Walker : PhysicsController
    {
        /// <summary>
        /// Goes up once per UpdateRotation call, so comparing it with the steps run shows one call
        /// a frame.
        /// </summary>
        public int turns;

        protected override Vector3 UpdateMovement() => Vector3.Zero;

        protected override void UpdateRotation() => turns++;
    }

    /// <summary>
    /// The box is 1 thick and centred at y = -0.5, which puts its top at y = 0; the heights in the
    /// tests count from there.
    /// </summary>
    static Node Floor(World world)
    {
        var floor = world.CreateNode("Floor");
        floor.LocalPosition = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>(b => b.Size = new Vector3(200f, 1f, 200f));
        return floor;
    }

    /// <summary>
    /// The node is placed before its components are added, so they start out at the given point. A
    /// character 2 high stands on the floor with its node at y = 1.
    /// </summary>
    static Walker Character(World world, Vector3 at)
    {
        var node = world.CreateNode("Character");
        node.LocalPosition = at;
        node.AddComponent<CharacterMover>();
        return node.AddComponent<Walker>();
    }

    [Fact]
    public void OnTheGroundItStandsStillAndInTheAirItFallsByGravityEachFrame()
    {
        using var host = new HeadlessHost();
        Floor(host.World);
        var standing = Character(host.World, new Vector3(0f, 1f, 0f));
        var falling = Character(host.World, new Vector3(10f, 50f, 0f));
        host.Step(30);
        Assert.True(Vector3.Distance(new Vector3(0f, 1f, 0f), standing.Node.Position) < 1e-3f);
        Assert.Equal(Vector3.Zero, standing.velocity);
        Assert.Equal(30, standing.turns);
        Assert.True(standing.controller!.IsGrounded);

        // Read after 30 frames of falling. One more frame takes off 10 / 60, about 0.167, and all
        // 31 together give about -5.17; by then it has dropped less than 2 of its 50 units, so the
        // floor plays no part.
        float before = falling.velocity.Y;
        host.Step();
        Assert.Equal(before - 10f / 60f, falling.velocity.Y, 4);
        Assert.Equal(-10f / 60f * 31, falling.velocity.Y, 3);
        // A mass of 5 under a gravity of 10.
        Assert.Equal(50f, falling.Weight * 1f, 4);
        Assert.Equal(2f, falling.Height);
    }

    [Fact]
    public void APushOnACharacterOfMassFiveAddsTwoAndThenDiesAway()
    {
        using var host = new HeadlessHost();
        Floor(host.World);
        var c = Character(host.World, new Vector3(0f, 1f, 0f));
        host.Step();
        // The force is divided by the mass, 10 / 5 = 2, and waits in aceleration until the next
        // step turns it into velocity.
        c.AddForce(new Vector3(10f, 0f, 0f));
        Assert.Equal(new Vector3(2f, 0f, 0f), c.aceleration);

        host.Step();
        Assert.Equal(2f, c.velocity.X, 5);
        // The mover went at 2 units a second; the current speed is capped at the walking speed.
        Assert.Equal(c.speed, c.CurrentSpeed);
        // Follows the controller's decay beside it: each frame keeps 1 - 5 / 60 of the push, about
        // 0.917. From 2 it falls below 0.1 after 35 such frames, so the loop ends with frames at
        // 36 and about 0.38 units travelled.
        float expected = 2f;
        int frames = 1;
        while (true)
        {
            expected *= 1f - 5f / 60f;
            host.Step();
            frames++;
            // Leaves before the comparison, because in this frame the controller has already
            // dropped the push and its velocity is 0 rather than the expected remainder.
            if (expected * expected <= 0.01f) break;
            Assert.Equal(expected, c.velocity.X, 4);
        }

        // Past a squared length of 0.01 the push is no longer added: the character walks at its own speed.
        Assert.Equal(0f, c.velocity.X);
        Assert.InRange(frames, 30, 45);
        Assert.InRange(c.Node.Position.X, 0.3f, 0.45f);
        Assert.Equal(0f, c.CurrentSpeed);
    }

    /// <summary>
    /// The share is 1 - distance / radius: at 2.5 of 5 it is 0.5, which gives 40 × 0.5 / 4 = 5
    /// outward. At 0.001 it is nearly whole, yet there is still a direction to push in. Beyond the
    /// radius even the upward part is left out.
    /// </summary>
    [Theory]
    [InlineData(6f, 5f, false, 0f)]
    [InlineData(2.5f, 5f, true, 0.5f)]
    [InlineData(0.001f, 5f, true, 1f)]
    public void AnExplosionPushesUpByThreeAndOutwardByWhatFallsOffToTheEdge(float distance, float radius, bool reached, float share)
    {
        using var host = new HeadlessHost();
        var c = Character(host.World, new Vector3(distance, 0f, 0f));
        c.mass = 4f;
        // The result can be read without a step, as the call writes straight into aceleration. The
        // upward 3 is neither divided by the mass nor reduced by distance.
        c.AddExplosionForce(40f, Vector3.Zero, radius, 3f);
        if (!reached)
        {
            Assert.Equal(Vector3.Zero, c.aceleration);
            return;
        }

        Assert.Equal(3f, c.aceleration.Y, 4);
        Assert.Equal(40f * share / 4f, c.aceleration.X, 2);
        Assert.Equal(0f, c.aceleration.Z);
    }

    /// <summary>A first-person character on a floor with the on-screen controls, driven as a player drives it.</summary>
    sealed class FirstPerson : IDisposable
    {
        /// <summary>
        /// With no dead zone even tiny deflections reach the player, so the walking threshold under
        /// test is the controller's own and not the stick's.
        /// </summary>
        readonly Controls controls = new(deadZone: 0f);

        public FirstPerson()
        {
            var world = controls.World;
            Floor(world);
            var body = world.CreateNode("Player");
            body.LocalPosition = new Vector3(0f, 1f, 0f);
            body.AddComponent<CharacterMover>();
            // The camera hangs under the body: turning the body carries the view along, while the
            // tilt is applied to this node alone.
            var eyes = world.CreateNode("Eyes", body).AddComponent<PerspectiveCamera>();
            Player = body.AddComponent<FPSController>(f => f.eyes = eyes);
        }

        public UiFixture Ui => controls.Ui;

        public HeadlessHost Host => controls.Host;

        public FPSController Player { get; }

        public void Dispose() => controls.Dispose();
    }

    /// <summary>
    /// The absolute values of both axes are added: 0.005 + 0.005 is not more than 0.01, but 0.006 +
    /// 0.005 is. A test on the vector's length, about 0.0078, would refuse that last row.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0f, false)]
    [InlineData(0f, -0.01f, false)]
    [InlineData(0.005f, 0.005f, false)]
    [InlineData(0.011f, 0f, true)]
    [InlineData(0.006f, -0.005f, true)]
    public void WalkingNeedsMoreThanAHundredthOfDeflection(float h, float v, bool walking)
    {
        using var fp = new FirstPerson();
        fp.Host.World.Input.SetGamepadStick(new Vector2(h, v));
        fp.Host.Step(2);
        Assert.Equal(walking, fp.Player.IsWalking);
    }

    [Fact]
    public void TheStickWalksAlongTheBodysHeadingAndBJumpsAtEveryLanding()
    {
        using var fp = new FirstPerson();
        var host = fp.Host;
        fp.Player.speed = 3f;
        host.World.Input.SetGamepadStick(new Vector2(0f, 1f));
        host.StepSeconds(1f);
        Assert.InRange(fp.Player.Node.Position.Z, 2.8f, 3.05f);
        Assert.InRange(MathF.Abs(fp.Player.Node.Position.X), 0f, 1e-3f);
        Assert.True(fp.Player.IsWalking);
        host.World.Input.SetGamepadStick(Vector2.Zero);

        // Held B: off the ground at once, and again after each landing.
        host.HoldKey(Key.Space);
        // Counts changes from grounded to airborne. A jump at speed 4 under gravity 10 lasts 0.8
        // s, or 48 frames, so 120 frames hold two whole jumps and perhaps the start of a third.
        int takeOffs = 0;
        bool wasGrounded = true;
        float highest = 0f;
        for (int f = 0; f < 120; f++)
        {
            host.Step();
            bool grounded = fp.Player.controller!.IsGrounded;
            if (wasGrounded && !grounded) takeOffs++;
            wasGrounded = grounded;
            highest = MathF.Max(highest, fp.Player.Node.Position.Y);
        }

        Assert.InRange(takeOffs, 2, 3);
        // v² / 2g with a jump speed of 4 and a gravity of 10: 0.8 above the floor.
        Assert.InRange(highest, 1.7f, 1.85f);
    }

    [Fact]
    public void TouchTurnsTheBodyAndTiltsTheCameraNoFurtherThanTheLimit()
    {
        using var fp = new FirstPerson();
        var host = fp.Host;
        var at = fp.Ui.Screen(800, 500);
        host.TouchDown(at);
        host.Step();
        // A drag to the right turns right: yRotation grows by dt × sensibility × pixels.
        host.TouchMove(at += new Vector2(30f, 0f));
        host.Step();
        Assert.Equal(5f * 30f / 60f, fp.Player.yRotation, 3);

        // Dragging down raises the pitch until the limit; past it touch adds nothing.
        for (int i = 0; i < 60; i++)
        {
            host.TouchMove(at += new Vector2(0f, -40f));
            host.Step();
        }

        // The step that would cross the limit is taken back whole, so touch stops just short of it.
        float held = fp.Player.xRotationT;
        Assert.InRange(held, 85f, 90f);
        for (int i = 0; i < 120; i++)
        {
            host.TouchMove(at += new Vector2(0f, -40f));
            host.Step();
            Assert.Equal(held, fp.Player.xRotationT);
        }

        var eye = fp.Player.Eyes!.Node.LocalRotation;
        var limit = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        // A quaternion and its negative are the same rotation, hence the absolute value. The bound
        // of 0.9999 leaves about 1.6 degrees between the camera and the limit.
        Assert.True(MathF.Abs(Quaternion.Dot(eye, limit)) > 0.9999f);
        Assert.True(Vector3.Dot(fp.Player.Node.Forward, Vector3.UnitX) > 0f);
    }

    [Fact]
    public void TheGyroscopeTurnsAndTiltsToo()
    {
        using var fp = new FirstPerson();
        var gyro = fp.Host.World.Services.Gyroscope;
        gyro.IsPresent = true;
        gyro.Enabled = true;
        gyro.SetReading(Quaternion.Identity, new Vector3(0.5f, -0.2f, 9f));
        fp.Host.Step(6);
        // Each frame turns the body by 0.2 × 60 / 60 degrees against the sign of the Y rate, 1.2
        // after six frames; the X rate gives a pitch of -3 likewise. The large Z rate enters
        // neither sum.
        Assert.Equal(6 * (0.2f * 60f) / 60f, fp.Player.yRotation, 3);
        Assert.Equal(-6 * (0.5f * 60f) / 60f, fp.Player.xRotationG, 3);
    }
}
