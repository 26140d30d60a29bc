/*
 * Tracks a crate's health and shows it as charring. Blows, burns and tornado knocks all pass
 * through Hurt, which starts the Return routine when health reaches zero; Update starts the same
 * routine for a crate that fell out of the arena. While Return runs, the gone flag shuts out
 * further damage, knocks and recolouring, until the crate is back on its spot with full health.
 */
using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Physics;
using Glimmerfall.Toolkit.Effects;

namespace Glimmerfall.ToolkitDemo;

/// <summary>
/// A wooden crate on a rigid body: blows and fire char it darker, a tornado lifts and spins it. A crate whose
/// wood is spent fades away and comes back on its spot.
/// </summary>
public sealed class Crate : Component, Damageable, Flammable, Knockable
{
    public float maxHealth = 80f;
    public Color wood = new(0.62f, 0.42f, 0.22f, 1f);
    public MeshRenderer? mesh;

    float health;
    bool gone;
    Vector3 spot;
    Quaternion turn;
    Rigidbody? body;

    public float Health => health;

    public bool IsAlive => health > 0f;

    public bool IsBurning { get; private set; }

    /// <summary>
    /// The place to return to is read here, so the node has to be positioned before this runs.
    /// </summary>
    protected override void Awake()
    {
        health = maxHealth;
        spot = Node.Position;
        turn = Node.Rotation;
        body = Node.GetComponent<Rigidbody>();
        mesh ??= Node.GetComponent<MeshRenderer>();
    }

    public void Receive(float damage, bool impact) => Hurt(damage);

    public void Heal(float amount) => health = MathF.Min(maxHealth, health + MathF.Max(0f, amount));

    public void Burn(float damage) => Hurt(damage);

    public void FireReaction(bool start) => IsBurning = start;

    /// <summary>A tornado's knock: lifted against gravity and spun.</summary>
    public void Knockback(Vector3 force, Vector3 torque, float damage)
    {
        if (gone || body == null) return;
        body.AddForce(force, ForceMode.Acceleration);
        body.AddTorque(torque * 0.5f, ForceMode.Acceleration);
        Hurt(damage);
    }

    protected override void Update()
    {
        // Thrown out of the arena: back on its spot.
        if (!gone && Node.Position.Y < -10f) StartRoutine(Return());
        if (mesh == null || gone) return;
        float charred = 1f - health / maxHealth;
        var c = Color.Lerp(wood, new Color(0.12f, 0.1f, 0.08f, 1f), charred * 0.85f);
        // At health 20 of 80, charred is 0.75 and the blend 0.64 of the way to near black. Alpha
        // is kept, so recolouring does not undo a fade still in progress.
        mesh.Material.Color = c with { a = mesh.Material.Color.a };
    }

    void Hurt(float damage)
    {
        // Written as a negated comparison so that NaN is turned away along with zero and negative
        // damage.
        if (gone || !(damage > 0f)) return;
        health = MathF.Max(0f, health - damage);
        if (health <= 0f) StartRoutine(Return());
    }

    System.Collections.IEnumerator Return()
    {
        gone = true;
        var effects = EffectManager.Instance;
        if (mesh != null) effects?.FadeIn(mesh, 0f, 1.5f, null);
        yield return new WaitForSeconds(5f);
        Node.Position = spot;
        Node.Rotation = turn;
        if (body != null)
        {
            // Without this the crate would arrive with the speed it had when it fell or was
            // thrown.
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }

        health = maxHealth;
        gone = false;
        if (mesh != null)
        {
            mesh.Material.Color = wood;
            effects?.FadeOut(mesh, 0f, 1.5f, null);
        }
    }
}
