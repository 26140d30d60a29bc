/*
 * Checks the effect manager: playing templates by name, harming targets within a sphere at once or
 * over time, and fading materials. The scene fixture registers bare templates under six of the
 * manager's effect names, so a played effect shows up as a node that a test can look for. Targets
 * write the calls they get into a log, with game time where timing matters, and tests compare that
 * log after stepping the host. Effects over time run as routines in the world, which is why some
 * tests also check that none is left.
 */
using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Physics;
using Glimmerfall.Toolkit.Character;
using Glimmerfall.Toolkit.Effects;
using Xunit;

namespace Glimmerfall.Toolkit.Tests;

public class EffectManagerTests
{
    /// <summary>A target of all four kinds that writes what happens to it, with the game time, into its log.</summary>
    sealed class Dummy : Component, Damageable, Flammable, Poisonable, Knockable
    {
        /// <summary>
        /// Filled in call order, so it proves sequence as well as content, such as the start of a
        /// fire coming before its first burn.
        /// </summary>
        public List<string> log = new();
        public float health = 100f;
        /// <summary>
        /// Sum of the knock forces received, which lets a test check the total as well as the
        /// number of knocks.
        /// </summary>
        public Vector3 pushed;

        public float Health => health;

        public bool IsAlive => health > 0f;

        public void Receive(float damage, bool impact)
        {
            // Health is not held at zero; it may go negative, and IsAlive turns false at zero or
            // below.
            health -= damage;
            log.Add($"receive {damage} {impact}");
        }

        public void Heal(float amount) => health += amount;

        public void Burn(float damage)
        {
            health -= damage;
            // Two decimals hide the small drift that comes from adding up frame times, so a tick
            // near one second reads as 1.00.
            log.Add($"burn at {Time.Time:0.00}");
        }

        public void FireReaction(bool start) => log.Add($"fire {start} at {Time.Time:0.00}");

        public void Poison(float damage)
        {
            health -= damage;
            log.Add($"poison at {Time.Time:0.00}");
        }

        public void PoisonReaction(bool start) => log.Add($"poison {start} at {Time.Time:0.00}");

        public void Knockback(Vector3 force, Vector3 torque, float damage)
        {
            pushed += force;
            // Writes only the Y parts of force and torque. Damage gets four decimals because a
            // knock's share for one time step is small, 2 × 0.02 = 0.0400 for example.
            log.Add($"knock {force.Y} {torque.Y} {damage:0.0000}");
        }
    }

    /// <summary>A character that never walks, to be pushed.</summary>
    sealed class Idle : PhysicsController
    {
        protected override Vector3 UpdateMovement() => Vector3.Zero;

        protected override void UpdateRotation() { }
    }

    sealed class Scene : IDisposable
    {
        /// <summary>
        /// The extra templates go behind the built-in names, and that order counts: of two
        /// templates with one name the manager plays the later.
        /// </summary>
        public Scene(params NodeTemplate[] extra)
        {
            Host = new HeadlessHost();
            var effects = new List<NodeTemplate>();
            // A name without a template plays nothing, so each effect the tests look for needs an
            // entry here. An emitter is enough, as only the node's name, place and life are
            // checked.
            foreach (var name in new[] { EffectManager.Explosion, EffectManager.Tornado, EffectManager.PoisonCloud, EffectManager.FireBurst, EffectManager.FireOnTarget, EffectManager.PoisonOnTarget })
                effects.Add(new NodeTemplate(name, n => n.AddComponent<ParticleEmitter>()));
            effects.AddRange(extra);
            Manager = World.CreateNode("Effects").AddComponent<EffectManager>(m => m.effects = effects.ToArray());
        }

        public HeadlessHost Host { get; }

        public World World => Host.World;

        public EffectManager Manager { get; }

        /// <summary>A target with a ball collider, unless <paramref name="extra"/> gives it colliders of its own.</summary>
        public Dummy Target(string name, Vector3 at, int layer = 0, Action<Node>? extra = null, bool ball = true)
        {
            var node = World.CreateNode(name);
            node.LocalPosition = at;
            // The layer reaches this ball only; colliders that extra adds keep the layer they are
            // given there.
            if (ball) node.AddComponent<SphereCollider>(c => c.Layer = layer);
            extra?.Invoke(node);
            return node.AddComponent<Dummy>();
        }

        /// <summary>
        /// Looks at root nodes alone, so it finds effects played in the open. The marks for fire
        /// and poison hang under their target and have to be sought with Node.Find. Positions come
        /// back as text, to be compared with an equally formatted vector.
        /// </summary>
        public IEnumerable<string> Played(string name) => World.Roots.Where(n => n.Name == name && !n.IsDestroyed).Select(n => $"{n.Position}");

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void PlayMakesTheNamedEffectTheLaterOfTwoTemplatesOfOneNameAndNothingForAnUnknownName()
    {
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        // Both templates share a name and a rotation but differ in component, so the component
        // found on the result tells which of them was used.
        using var s = new Scene(
            new NodeTemplate("Spark", n => n.AddComponent<Light>()) { Rotation = turned },
            new NodeTemplate("Spark", n => n.AddComponent<MeshRenderer>()) { Rotation = turned });
        Assert.Same(s.Manager, EffectManager.Instance);
        Assert.Null(s.Manager.Play("No such effect", Vector3.One));

        var spark = s.Manager.Play("Spark", new Vector3(1f, 2f, 3f))!;
        Assert.NotNull(spark.GetComponent<MeshRenderer>());
        Assert.Null(spark.GetComponent<Light>());
        Assert.Equal(new Vector3(1f, 2f, 3f), spark.Position);
        // With no rotation given the template's own is kept; a given one replaces it, even the
        // identity.
        Assert.Equal(turned, spark.Rotation);
        Assert.Equal(Vector3.Zero, s.Manager.Play("Spark")!.Position);
        Assert.Equal(Quaternion.Identity, s.Manager.Play("Spark", Vector3.Zero, Quaternion.Identity)!.Rotation);

        // A manager already exists, so the newcomer gives way and takes its whole node with it,
        // which is checked after one frame.
        var second = s.World.CreateNode("Effects 2").AddComponent<EffectManager>();
        s.Host.Step();
        Assert.True(second.Node.IsGone);
    }

    [Fact]
    public void AreaDamageHitsWhatIsInTheSphereOnTheMasksLayersOncePerCollider()
    {
        using var s = new Scene();
        var near = s.Target("near", new Vector3(1f, 0f, 0f));
        // Carries the ball and a box, both inside the sphere. Damage is dealt per collider, so
        // this one target is hit twice.
        var twice = s.Target("two colliders", new Vector3(0f, 1f, 0f), extra: n => n.AddComponent<BoxCollider>());
        var far = s.Target("far", new Vector3(10f, 0f, 0f));
        // Just as close as the first target, so only the mask can keep it out of the second call.
        var other = s.Target("other layer", new Vector3(-1f, 0f, 0f), layer: 4);

        // A mask of ~0 has every bit set and lets each layer through, so here it is distance alone
        // that spares all four.
        s.Manager.CreateAreaDamage(new Vector3(30f, 0f, 0f), 2f, 5f, ~0);
        Assert.All(new[] { near, twice, far, other }, d => Assert.Empty(d.log));

        s.Manager.CreateAreaDamage(Vector3.Zero, 3f, 5f, 1 << 0);
        Assert.Equal(new[] { "receive 5 True" }, near.log);
        Assert.Equal(new[] { "receive 5 True", "receive 5 True" }, twice.log);
        Assert.Empty(far.log);
        Assert.Empty(other.log);
        Assert.Empty(s.Played(EffectManager.Explosion));
    }

    [Fact]
    public void AnExplosionDamagesFirstThenPushesTheBodyRatherThanTheCharacterAndShowsItself()
    {
        using var s = new Scene();
        var both = s.Target("body and character", new Vector3(2f, 0f, 0f), extra: n =>
        {
            n.AddComponent<CharacterMover>();
            n.AddComponent<Idle>();
            // Without gravity the body stays at rest until the explosion moves it, so any later
            // velocity comes from the push.
            n.AddComponent<Rigidbody>(b => b.UseGravity = false);
        }, ball: false);
        var character = s.Target("character", new Vector3(-2f, 0f, 0f), extra: n =>
        {
            n.AddComponent<CharacterMover>();
            n.AddComponent<Idle>();
        }, ball: false);
        s.Host.Step();

        s.Manager.CreateExplosion(Vector3.Zero, 200f, 5f, 10f, ~0);
        Assert.Contains("receive 10 True", both.log);
        Assert.Equal(90f, character.health);
        var controller = both.Node.GetComponent<Idle>()!;
        Assert.Equal(Vector3.Zero, controller.aceleration);
        // The force has been handed to the body but shows in its velocity only after physics has
        // stepped, hence the three frames before the next look. The character's untouched
        // aceleration shows that a body, where there is one, takes the push instead.
        Assert.True(both.Node.GetComponent<Rigidbody>()!.Velocity == Vector3.Zero);
        s.Host.Step(3);
        Assert.True(both.Node.GetComponent<Rigidbody>()!.Velocity.X > 0f);
        var pushed = character.Node.GetComponent<Idle>()!;
        // This target stands at x = -2, so outward from the origin means a negative X velocity.
        Assert.True(pushed.velocity.X < 0f);
        Assert.Equal(new[] { $"{Vector3.Zero}" }, s.Played(EffectManager.Explosion));
    }

    [Fact]
    public void ATornadoKeepsTheTargetsItStartedWithWhereverTheyGo()
    {
        using var s = new Scene();
        var caught = s.Target("caught", new Vector3(1f, 0f, 0f));
        var late = s.Target("late", new Vector3(20f, 0f, 0f));
        // Force 7, damage of 2 a second and a life of 0.1 s; each knock deals that damage times
        // the current time step.
        s.Manager.CreateTornado(Vector3.Zero, 7f, 3f, 2f, 0.1f, ~0);
        Assert.Single(s.Played(EffectManager.Tornado));
        // The first knock comes at once, with the frame's time step; then one after each physics step.
        Assert.Equal($"knock 7 7 {2f * s.Host.World.Time.DeltaTime:0.0000}", caught.log.Single());

        // The two change places: the caught one leaves the sphere and the late one enters it. That
        // the knocks still go to the first shows the targets are chosen once, at the start.
        caught.Node.LocalPosition = new Vector3(50f, 0f, 0f);
        late.Node.LocalPosition = Vector3.Zero;
        s.Host.StepSeconds(1f);
        Assert.Empty(late.log);
        // 0.1 s of 0.02 s steps: the knock at the start and four more before the time is used up.
        Assert.Equal(5, caught.log.Count);
        Assert.All(caught.log.Skip(1), l => Assert.Equal($"knock 7 7 {2f * 0.02f:0.0000}", l));
        // Five knocks of 7 each.
        Assert.Equal(35f, caught.pushed.Y, 3);
        Assert.Equal(0, s.World.Routines.Count);
    }

    /// <summary>
    /// Ticks number the life time rounded up, but at least one: 2.5 gives 3, 3 gives 3 and 0 gives
    /// 1. In the last row the target dies at the first tick, long before its 10 seconds are over.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 1000f, "burn at 0.00|burn at 1.00|burn at 2.00")]
    [InlineData(0f, 1000f, "burn at 0.00")]
    [InlineData(3f, 1000f, "burn at 0.00|burn at 1.00|burn at 2.00")]
    [InlineData(10f, 3f, "burn at 0.00")]
    public void FireTicksEachSecondForItsLifeTimeRoundedUpOrUntilTheTargetDies(float lifeTime, float damage, string ticks)
    {
        using var s = new Scene();
        // Twenty frames make a second, so the ticks fall on whole seconds in the log.
        s.Host.FrameTime = 0.05f;
        var target = s.Target("target", new Vector3(1f, 0f, 0f));
        // The row with damage 3 gets 2 health, which one tick uses up; in the others a million
        // outlasts three ticks of 1000.
        target.health = damage == 3f ? 2f : 1e6f;
        s.Manager.CreateFire(Vector3.Zero, 2f, damage, lifeTime, ~0);
        Assert.Single(s.Played(EffectManager.FireBurst));
        var fire = target.Node.Find(EffectManager.FireOnTarget);
        Assert.NotNull(fire);
        Assert.Equal(target.Node.Position, fire!.Position);

        // Runs past the longest life time of 10, so in the last row the missing ticks are due to
        // the death and not to the test stopping early.
        s.Host.StepSeconds(12f);
        Assert.Equal(ticks, string.Join("|", target.log.Where(l => l.StartsWith("burn"))));
        Assert.Equal("fire True at 0.00", target.log[0]);
        int count = ticks.Split('|').Length;
        // The end comes a full second after the last tick: ticks at 0, 1 and 2 end at 3.00, and
        // the target that died at 0 still gets its end at 1.00.
        Assert.Equal($"fire False at {count:0.00}", target.log[^1]);
        Assert.True(fire.IsGone);
    }

    [Fact]
    public void PoisonWorksAsFireWithItsOwnMarkAndResetStopsItWhereItIs()
    {
        using var s = new Scene();
        s.Host.FrameTime = 0.05f;
        var target = s.Target("target", new Vector3(0f, 1f, 0f));
        s.Manager.CreatePoison(Vector3.Zero, 2f, 1f, 5f, ~0);
        Assert.Single(s.Played(EffectManager.PoisonCloud));
        // Stops halfway between the ticks at 1 and 2, so the reset meets a routine that is
        // waiting.
        s.Host.StepSeconds(1.5f);
        Assert.Equal(new[] { "poison True at 0.00", "poison at 0.00", "poison at 1.00" }, target.log);

        s.Manager.Reset();
        s.Host.StepSeconds(6f);
        // Still three lines: the routine was stopped rather than finished, so there is no further
        // tick and no end reaction, and the mark stays on the target.
        Assert.Equal(3, target.log.Count);
        Assert.NotNull(target.Node.Find(EffectManager.PoisonOnTarget));
    }

    [Fact]
    public void ABurningTargetDestroyedMidwayEndsItsFireQuietly()
    {
        using var s = new Scene();
        var target = s.Target("target", Vector3.Zero);
        s.Manager.CreateFire(Vector3.Zero, 1f, 1f, 5f, ~0);
        s.Host.StepSeconds(0.5f);
        target.Node.Destroy();
        // Long enough for the waiting routine to wake and find its target gone. It then ends
        // without the closing reaction, and no routine is left behind.
        s.Host.StepSeconds(3f);
        Assert.Equal(new[] { "fire True at 0.00", "burn at 0.00" }, target.log);
        Assert.Equal(0, s.World.Routines.Count);
    }

    [Fact]
    public void FadesTurnTheMaterialToFadeModeAndFadeInEndsTransparentFadeOutOpaque()
    {
        using var s = new Scene();
        var renderer = s.World.CreateNode("Crate").AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Mesh.Cube;
            r.Material = new Material(new Color(0.2f, 0.4f, 0.6f, 1f));
        });
        var material = renderer.Material;
        var done = new List<float>();
        // A delay of 0.25 s, then alpha falls by 2 a second, so the fade itself takes half a
        // second. At 0.2 s nothing has changed yet; at 0.5 s a quarter second of fading leaves
        // alpha near 0.5.
        s.Manager.FadeIn(renderer, 0.25f, 2f, () => done.Add(s.World.Time.Time));
        s.Host.StepSeconds(0.2f);
        Assert.Equal(1f, material.Color.a);
        Assert.Equal(-1, material.RenderQueue);
        s.Host.StepSeconds(0.3f);
        Assert.InRange(material.Color.a, 0.4f, 0.6f);
        Assert.Equal("Transparent", material.GetTag("RenderType"));
        s.Host.StepSeconds(1f);
        Assert.Equal(0f, material.Color.a);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), material.Color);
        Assert.Equal(3000, material.RenderQueue);
        // Half a second after the delay of a quarter, give or take a frame.
        Assert.InRange(Assert.Single(done), 0.72f, 0.8f);

        // Starts from the alpha of 0 left by the first fade and rises by 4 a second: about 0.4
        // after 0.1 s and full after 0.25 s. There is no callback this time, and the end puts the
        // material back into opaque mode.
        s.Manager.FadeOut(renderer, 0f, 4f, null);
        s.Host.StepSeconds(0.1f);
        Assert.InRange(material.Color.a, 0.2f, 0.5f);
        s.Host.StepSeconds(0.5f);
        Assert.Equal(1f, material.Color.a);
        Assert.Equal(-1, material.RenderQueue);
        Assert.True(material.DepthWrite);
    }

    [Theory]
    [InlineData(false, "", 1, 0, 1, false, -1)]
    [InlineData(true, "Transparent", 5, 10, 0, true, 3000)]
    public void TheTwoMaterialModes(bool fade, string tag, int src, int dst, int zwrite, bool alphaBlend, int queue)
    {
        var material = new Material();
        // Both keywords are switched on beforehand, so finding them off afterwards proves that the
        // mode change cleared them.
        material.EnableKeyword("_ALPHATEST_ON");
        material.EnableKeyword("_ALPHAPREMULTIPLY_ON");
        if (fade) material.ToFadeMode();
        else
        {
            // Goes through fade mode first, so that the opaque row checks what ToOpaqueMode undoes
            // and not just the defaults of a new material.
            material.ToFadeMode();
            material.ToOpaqueMode();
        }

        Assert.Equal(tag, material.GetTag("RenderType"));
        Assert.Equal(src, material.GetInt("_SrcBlend"));
        Assert.Equal(dst, material.GetInt("_DstBlend"));
        Assert.Equal(zwrite, material.GetInt("_ZWrite"));
        Assert.False(material.IsKeywordEnabled("_ALPHATEST_ON"));
        Assert.False(material.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON"));
        Assert.Equal(alphaBlend, material.IsKeywordEnabled("_ALPHABLEND_ON"));
        Assert.Equal(queue, material.RenderQueue);
        // A RenderQueue of -1 means no override: Queue then gives the shader's own value, while
        // fade mode's 3000 comes through as it is.
        Assert.Equal(fade ? 3000 : Material.ShaderQueue, material.Queue);
    }
}
