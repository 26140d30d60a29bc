using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Toolkit.Effects;

namespace Glimmerfall.ToolkitDemo;

/// <summary>
/// A target of all four kinds: it loses health to blows, fire and poison, shows each (a flash, an orange or a
/// green tint, its health bar), is knocked about by tornados, and when its health is gone it falls, fades away
/// and comes back at its post a few seconds later, fading in.
/// </summary>
public sealed class TrainingDummy : Component, Damageable, Flammable, Poisonable, Knockable
{
    public float maxHealth = 100f;
    public Color baseColor = new(0.85f, 0.35f, 0.25f, 1f);

    /// <summary>The body's mesh, which fades when the dummy falls.</summary>
    public MeshRenderer? body;

    /// <summary>The bar that shows the health, scaled along x.</summary>
    public Node? bar;

    public MeshRenderer? barMesh;

    /// <summary>How strongly a tornado's knock lifts the dummy.</summary>
    public float knockShare = 0.02f;

    /// <summary>How far above its post a tornado lifts the dummy at most, in world units; it bobs there.</summary>
    public float liftHeight = 2.2f;

    public float respawnSeconds = 4f;

    float health;
    float flash;
    bool burning;
    bool poisoned;
    bool down;
    Vector3 post;
    DummyController? controller;

    public float Health => health;

    public bool IsAlive => health > 0f;

    /// <summary>How many times the dummy has fallen.</summary>
    public int Falls { get; private set; }

    public bool IsBurning => burning;

    public bool IsPoisoned => poisoned;

    protected override void Awake()
    {
        health = maxHealth;
        post = Node.Position;
        controller = Node.GetComponent<DummyController>();
    }

    public void Receive(float damage, bool impact)
    {
        Hurt(damage);
        if (impact) flash = 0.15f;
    }

    public void Heal(float amount)
    {
        if (!down) health = MathF.Min(maxHealth, health + MathF.Max(0f, amount));
    }

    public void Burn(float damage) => Hurt(damage);

    public void FireReaction(bool start) => burning = start;

    public void Poison(float damage) => Hurt(damage);

    public void PoisonReaction(bool start) => poisoned = start;

    public void Knockback(Vector3 force, Vector3 torque, float damage)
    {
        if (down) return;
        if (Node.Position.Y < post.Y + liftHeight) controller?.AddForce(force * knockShare * controller.mass);
        if (controller != null) controller.spin = MathF.Min(900f, controller.spin + torque.Length() * 2f);
        Hurt(damage);
    }

    protected override void Update()
    {
        flash = MathF.Max(0f, flash - Time.DeltaTime);
        if (body != null && !down)
        {
            var tint = baseColor;
            if (poisoned) tint = Color.Lerp(tint, new Color(0.35f, 0.85f, 0.25f, 1f), 0.6f);
            if (burning) tint = Color.Lerp(tint, new Color(1f, 0.55f, 0.1f, 1f), 0.5f + 0.2f * MathF.Sin(Time.Time * 20f));
            if (flash > 0f) tint = Color.Lerp(tint, Color.White, 0.8f);
            body.Material.Color = tint with { a = body.Material.Color.a };
        }

        if (bar != null)
        {
            float share = Math.Clamp(health / maxHealth, 0f, 1f);
            bar.LocalScale = new Vector3(MathF.Max(0.001f, share), 1f, 1f);
            bar.LocalPosition = new Vector3(-(1f - share) * 0.5f, 0f, 0f);
            if (barMesh != null) barMesh.Material.Color = Color.Lerp(new Color(0.9f, 0.15f, 0.1f, 1f), new Color(0.3f, 0.9f, 0.3f, 1f), share);
        }
    }

    void Hurt(float damage)
    {
        if (down || !(damage > 0f)) return;
        health = MathF.Max(0f, health - damage);
        if (health <= 0f) StartRoutine(FallAndReturn());
    }

    System.Collections.IEnumerator FallAndReturn()
    {
        down = true;
        Falls++;
        var effects = EffectManager.Instance;
        if (body != null) effects?.FadeIn(body, 0.2f, 1.2f, null);
        // Topples over in half a second.
        var standing = Node.LocalRotation;
        var fallen = standing * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        for (float t = 0f; t < 0.5f; t += Time.DeltaTime)
        {
            Node.LocalRotation = Quaternion.Slerp(standing, fallen, t / 0.5f);
            yield return null;
        }

        yield return new WaitForSeconds(respawnSeconds);
        Node.Position = post;
        Node.LocalRotation = Quaternion.Identity;
        if (controller != null)
        {
            controller.velocity = Vector3.Zero;
            controller.aceleration = Vector3.Zero;
            controller.spin = 0f;
        }

        health = maxHealth;
        down = false;
        if (body != null) effects?.FadeOut(body, 0f, 1.5f, null);
    }
}
