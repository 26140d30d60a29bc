/*
 * Pairs effect names with builder methods, each of which fills the root node it is handed with
 * child nodes and components. The builders draw on shared helpers: Emitter for particles, Flash
 * for a brief light, Part for a coloured mesh, Glow and Clear for materials. Timing is left to the
 * components: Lifetime or Pulse destroys the root, Rise destroys the skull, and Emitter marks
 * particle systems that don't loop to remove themselves. The two on-target effects carry no such
 * timer, so nothing built here ends them.
 */
using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Toolkit;
using Glimmerfall.Toolkit.Effects;

namespace Glimmerfall.ToolkitDemo;

/// <summary>
/// The arena's effect templates: the six the effect manager plays (explosion, tornado, poison cloud, fire burst,
/// and the fire and poison that sit on a target), and the ring of area damage. All are small particle and mesh
/// effects of the arena's own, and the one-shot ones clean up after themselves.
/// </summary>
public static class EffectTemplates
{
    public const string AreaPulse = "Area Pulse";

    /// <summary>How long a tornado of the arena lasts, in seconds; its picture lasts as long.</summary>
    public const float TornadoSeconds = 3f;

    /// <summary>
    /// Each name must stay paired with its own builder, since the name is what a template is known
    /// by. Every call makes a new array with new templates.
    /// </summary>
    public static NodeTemplate[] All() =>
    [
        new(EffectManager.Explosion, Explosion),
        new(EffectManager.Tornado, Tornado),
        new(EffectManager.PoisonCloud, PoisonCloud),
        new(EffectManager.FireBurst, FireBurst),
        new(EffectManager.FireOnTarget, FireOnTarget),
        new(EffectManager.PoisonOnTarget, PoisonOnTarget),
        new(AreaPulse, Ring),
    ];

    /// <summary>Glowing, added to what lies behind: fire and sparks.</summary>
    public static Material Glow(Color color)
    {
        var m = new Material(color) { Unlit = true, RenderQueue = 3100 };
        // Adds colour times alpha to the background: red 0.8 at alpha 0.5 over 0.4 gives 0.8 × 0.5
        // + 0.4 = 0.8. At alpha 0 nothing is added, so particles whose end colour has alpha 0
        // vanish smoothly.
        m.SetInt(Material.SrcBlend, (int)BlendFactor.SrcAlpha);
        m.SetInt(Material.DstBlend, (int)BlendFactor.One);
        // Without depth writes, overlapping particles don't cut each other out, whatever order
        // they are drawn in.
        m.SetInt(Material.ZWrite, 0);
        return m;
    }

    /// <summary>See-through: smoke, clouds, glass.</summary>
    public static Material Clear(Color color, bool unlit = false)
    {
        // A new material for each call, because Rise and Pulse later write a fading alpha into the
        // material of the mesh they hold.
        var m = new Material(color) { Unlit = unlit };
        m.ToFadeMode();
        return m;
    }

    static void Explosion(Node root)
    {
        Emitter(root, "Sparks", e =>
        {
            e.Burst = 70;
            e.Duration = 0.1f;
            (e.MinLifetime, e.MaxLifetime) = (0.4f, 0.9f);
            (e.MinSpeed, e.MaxSpeed) = (5f, 11f);
            e.Gravity = new Vector3(0f, -9f, 0f);
            e.Drag = 1.5f;
            (e.StartSize, e.EndSize) = (0.3f, 0.05f);
            e.StartColor = new Color(1f, 0.9f, 0.45f, 1f);
            e.EndColor = new Color(1f, 0.3f, 0.05f, 0f);
            e.Material = Glow(Color.White);
        });
        Emitter(root, "Fireball", e =>
        {
            e.Burst = 24;
            e.Duration = 0.1f;
            (e.MinLifetime, e.MaxLifetime) = (0.3f, 0.6f);
            (e.MinSpeed, e.MaxSpeed) = (1f, 3f);
            e.ShapeRadius = 0.5f;
            (e.StartSize, e.EndSize) = (1.2f, 2.4f);
            e.StartColor = new Color(1f, 0.65f, 0.2f, 0.9f);
            e.EndColor = new Color(0.7f, 0.1f, 0f, 0f);
            e.Material = Glow(Color.White);
        });
        Emitter(root, "Smoke", e =>
        {
            e.Burst = 22;
            e.Duration = 0.1f;
            (e.MinLifetime, e.MaxLifetime) = (1.2f, 2f);
            (e.MinSpeed, e.MaxSpeed) = (0.5f, 1.6f);
            e.Spread = 70f;
            e.ShapeRadius = 0.6f;
            // Upward, unlike the pull on the sparks, so the smoke keeps climbing as it spreads.
            e.Gravity = new Vector3(0f, 1.5f, 0f);
            (e.StartSize, e.EndSize) = (0.8f, 2.6f);
            e.StartColor = new Color(0.25f, 0.24f, 0.23f, 0.75f);
            e.EndColor = new Color(0.55f, 0.55f, 0.55f, 0f);
            e.Material = Clear(Color.White);
        });
        Flash(root, new Color(1f, 0.6f, 0.2f, 1f), 5f, 10f, 0.6f);
        // The label lives on the interface canvas, not under this root, but FloatingText removes
        // it when the root is destroyed.
        root.AddComponent<FloatingText>(t => t.text = "BOOM!");
        // Must outlast the slowest part: smoke is emitted for up to 0.1 s and lives up to 2 s, so
        // it is gone by about 2.1 s. A shorter time would cut it off in mid-air.
        root.AddComponent<Lifetime>(l => l.seconds = 2.5f);
    }

    static void Tornado(Node root)
    {
        var w = root.World;
        // Two cones, one inside the other, turning opposite ways: the outer at 540 degrees a
        // second (1.5 turns), the inner at 720 (2 turns) in reverse.
        foreach (var (name, scale, alpha, spin) in new[] { ("Funnel", new Vector3(3.2f, 6f, 3.2f), 0.22f, 540f), ("Core", new Vector3(1.6f, 6.2f, 1.6f), 0.3f, -720f) })
        {
            var funnel = w.CreateNode(name, root);
            // Half the outer cone's height scale of 6, so a change to that height needs a matching
            // change here.
            funnel.LocalPosition = new Vector3(0f, 3f, 0f);
            funnel.LocalScale = scale;
            // A cone on its tip: wide at the top, as a funnel.
            funnel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
            funnel.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = Mesh.Cone;
                r.Material = Clear(new Color(0.7f, 0.75f, 0.8f, alpha));
            });
            funnel.AddComponent<Spin>(s => s.degreesPerSecond = spin);
        }

        Emitter(root, "Debris", e =>
        {
            e.Rate = 90f;
            // Looping keeps Emitter from setting DestroyWhenDone; the root's Lifetime ends the
            // debris instead. At 90 a second and lives of 1 to 1.6 s, some 90 to 144 pieces are in
            // the air at once.
            e.Loop = true;
            (e.MinLifetime, e.MaxLifetime) = (1f, 1.6f);
            (e.MinSpeed, e.MaxSpeed) = (1.5f, 3f);
            e.Spread = 20f;
            e.ShapeRadius = 1.2f;
            e.Swirl = 420f;
            e.Gravity = new Vector3(0f, 1.5f, 0f);
            (e.StartSize, e.EndSize) = (0.25f, 0.1f);
            e.StartColor = new Color(0.55f, 0.5f, 0.42f, 0.9f);
            e.EndColor = new Color(0.7f, 0.7f, 0.7f, 0f);
            e.Mesh = Mesh.Cube;
            e.Material = Clear(Color.White);
        });
        // Tied to the constant so that the picture follows a change to it: 3 + 0.2 = 3.2 s, a
        // little past the nominal end.
        root.AddComponent<Lifetime>(l => l.seconds = TornadoSeconds + 0.2f);
    }

    static void PoisonCloud(Node root)
    {
        var w = root.World;
        var skull = w.CreateNode("Skull", root);
        skull.LocalPosition = new Vector3(0f, 1.5f, 0f);
        skull.AddComponent<Billboard>();
        // Rise collects the meshes under the skull in its Start, so the parts added below have to
        // be there before that runs. It lifts the skull 0.8 × 2.5 = 2 units, from 1.5 to 3.5, and
        // scales down each part's own starting alpha.
        skull.AddComponent<Rise>(r =>
        {
            r.speed = 0.8f;
            r.seconds = 2.5f;
        });
        var bone = new Color(0.85f, 1f, 0.75f, 0.95f);
        Part(skull, "Head", Mesh.Sphere, new Vector3(0f, 0.1f, 0f), new Vector3(1f, 0.9f, 0.9f), bone);
        Part(skull, "Jaw", Mesh.Cube, new Vector3(0f, -0.38f, -0.05f), new Vector3(0.55f, 0.3f, 0.5f), bone);
        var hollow = new Color(0.05f, 0.15f, 0.05f, 1f);
        // Eyes and nose sit at negative Z, which makes that the face side; at positive Z they
        // would be on the back of the head.
        Part(skull, "Left Eye", Mesh.Sphere, new Vector3(-0.2f, 0.12f, -0.36f), new Vector3(0.25f), hollow);
        Part(skull, "Right Eye", Mesh.Sphere, new Vector3(0.2f, 0.12f, -0.36f), new Vector3(0.25f), hollow);
        Part(skull, "Nose", Mesh.Cone, new Vector3(0f, -0.1f, -0.4f), new Vector3(0.12f), hollow);
        Emitter(root, "Cloud", e =>
        {
            e.Burst = 45;
            e.Duration = 0.2f;
            (e.MinLifetime, e.MaxLifetime) = (1.5f, 2.5f);
            (e.MinSpeed, e.MaxSpeed) = (0.6f, 1.8f);
            e.ShapeRadius = 1f;
            e.Gravity = new Vector3(0f, 0.5f, 0f);
            e.Drag = 0.8f;
            (e.StartSize, e.EndSize) = (0.6f, 1.8f);
            e.StartColor = new Color(0.4f, 0.95f, 0.25f, 0.45f);
            e.EndColor = new Color(0.25f, 0.65f, 0.1f, 0f);
            e.Material = Clear(Color.White, unlit: true);
        });
        Flash(root, new Color(0.4f, 1f, 0.3f, 1f), 3f, 8f, 1f);
        // Leaves time for the skull, which goes at 2.5 s, and for the last of the cloud, at about
        // 0.2 + 2.5 = 2.7 s.
        root.AddComponent<Lifetime>(l => l.seconds = 3f);
    }

    static void FireBurst(Node root)
    {
        // Solid flame colours, so that they read against a bright sky as well as a dark wall.
        Emitter(root, "Flames", e =>
        {
            e.Burst = 40;
            // Comes on top of the burst: 40 at once, then 120 × 0.6 = 72 more, about 112 flames in
            // all.
            e.Rate = 120f;
            e.Duration = 0.6f;
            (e.MinLifetime, e.MaxLifetime) = (0.6f, 1.2f);
            (e.MinSpeed, e.MaxSpeed) = (2.5f, 5.5f);
            e.Spread = 40f;
            e.ShapeRadius = 1.4f;
            e.Gravity = new Vector3(0f, 2f, 0f);
            e.Drag = 2f;
            (e.StartSize, e.EndSize) = (0.9f, 0.2f);
            e.StartColor = new Color(1f, 0.78f, 0.15f, 0.95f);
            e.EndColor = new Color(0.85f, 0.12f, 0.02f, 0f);
            // Blended by Clear rather than added by Glow: added light over a bright sky saturates
            // towards white and the flame colour is lost.
            e.Material = Clear(Color.White, unlit: true);
        });
        Emitter(root, "Core", e =>
        {
            e.Burst = 25;
            e.Duration = 0.3f;
            (e.MinLifetime, e.MaxLifetime) = (0.3f, 0.6f);
            (e.MinSpeed, e.MaxSpeed) = (1f, 2.5f);
            e.ShapeRadius = 0.6f;
            (e.StartSize, e.EndSize) = (1.4f, 0.4f);
            e.StartColor = new Color(1f, 0.95f, 0.6f, 0.9f);
            e.EndColor = new Color(1f, 0.4f, 0.05f, 0f);
            e.Material = Glow(Color.White);
        });
        Emitter(root, "Embers", e =>
        {
            e.Burst = 30;
            e.Duration = 0.1f;
            (e.MinLifetime, e.MaxLifetime) = (0.6f, 1.2f);
            (e.MinSpeed, e.MaxSpeed) = (4f, 8f);
            e.Gravity = new Vector3(0f, -6f, 0f);
            (e.StartSize, e.EndSize) = (0.14f, 0.04f);
            e.StartColor = new Color(1f, 0.6f, 0.1f, 1f);
            e.EndColor = new Color(1f, 0.2f, 0f, 0f);
            e.Material = Glow(Color.White);
        });
        Flash(root, new Color(1f, 0.5f, 0.1f, 1f), 4f, 8f, 1f);
        // The last flames start at 0.6 s and live up to 1.2 s, so they are gone by about 1.8 s.
        root.AddComponent<Lifetime>(l => l.seconds = 2f);
    }

    /// <summary>
    /// Loops with no Lifetime, as the burning lasts as long as its node does. At 45 a second and
    /// lives of 0.4 to 0.8 s, about 18 to 36 flames show at once.
    /// </summary>
    static void FireOnTarget(Node root)
    {
        Emitter(root, "Flames", e =>
        {
            e.Rate = 45f;
            e.Loop = true;
            (e.MinLifetime, e.MaxLifetime) = (0.4f, 0.8f);
            (e.MinSpeed, e.MaxSpeed) = (1f, 2.2f);
            e.Spread = 25f;
            e.ShapeRadius = 0.4f;
            (e.StartSize, e.EndSize) = (0.5f, 0.08f);
            e.StartColor = new Color(1f, 0.75f, 0.15f, 0.95f);
            e.EndColor = new Color(0.9f, 0.12f, 0f, 0f);
            e.Material = Clear(Color.White, unlit: true);
        });
        // Built here rather than through Flash, which would add a FadingLight; this light has to
        // stay steady.
        var light = root.World.CreateNode("Glow", root);
        light.LocalPosition = new Vector3(0f, 0.8f, 0f);
        light.AddComponent<Light>(l =>
        {
            l.Kind = LightKind.Point;
            l.Color = new Color(1f, 0.55f, 0.15f, 1f);
            l.Intensity = 1.6f;
            l.Range = 4f;
        });
    }

    /// <summary>
    /// Endless like FireOnTarget, and likewise ended only with its node. The bubbles swell from
    /// 0.18 to 0.35 while their alpha falls to 0.
    /// </summary>
    static void PoisonOnTarget(Node root) =>
        Emitter(root, "Bubbles", e =>
        {
            e.Rate = 18f;
            e.Loop = true;
            (e.MinLifetime, e.MaxLifetime) = (0.8f, 1.4f);
            (e.MinSpeed, e.MaxSpeed) = (0.4f, 0.9f);
            e.Spread = 30f;
            e.ShapeRadius = 0.45f;
            (e.StartSize, e.EndSize) = (0.18f, 0.35f);
            e.StartColor = new Color(0.4f, 1f, 0.3f, 0.8f);
            e.EndColor = new Color(0.3f, 0.8f, 0.2f, 0f);
            e.Material = Clear(Color.White, unlit: true);
        });

    static void Ring(Node root)
    {
        var disc = root.World.CreateNode("Disc", root);
        disc.LocalPosition = new Vector3(0f, 0.05f, 0f);
        // Pulse scales the root to twice its radius in X and Z and leaves Y at 1, so the disc
        // widens but stays 0.04 thin.
        disc.LocalScale = new Vector3(1f, 0.04f, 1f);
        disc.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Mesh.Cylinder;
            // Pulse reads this alpha of 0.55 as its full strength, holds it for half its time and
            // then fades it to 0.
            r.Material = Clear(new Color(1f, 0.25f, 0.2f, 0.55f), unlit: true);
        });
        // Destroys the root when its time is up, so the ring needs no Lifetime.
        root.AddComponent<Pulse>();
    }

    static void Emitter(Node root, string name, Action<ParticleEmitter> configure)
    {
        var node = root.World.CreateNode(name, root);
        node.AddComponent<ParticleEmitter>(e =>
        {
            // Has to run before the test below, which depends on the Loop value that the caller
            // sets here.
            configure(e);
            if (!e.Loop) e.DestroyWhenDone = true;
        });
    }

    static void Flash(Node root, Color color, float intensity, float range, float seconds)
    {
        var node = root.World.CreateNode("Flash", root);
        node.LocalPosition = new Vector3(0f, 1f, 0f);
        node.AddComponent<Light>(l =>
        {
            l.Kind = LightKind.Point;
            l.Color = color;
            l.Intensity = intensity;
            l.Range = range;
        });
        // Added after the light, with its intensity already set, because FadingLight looks the
        // light up once, in Awake, and takes that intensity as its start.
        node.AddComponent<FadingLight>(f => f.seconds = seconds);
    }

    /// <summary>
    /// Gives each part a material of its own, even where two share a colour, as the eyes do.
    /// </summary>
    static void Part(Node parent, string name, Mesh mesh, Vector3 at, Vector3 scale, Color color)
    {
        var node = parent.World.CreateNode(name, parent);
        node.LocalPosition = at;
        node.LocalScale = scale;
        node.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = Clear(color);
        });
    }
}
