using System.Collections;
using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Physics;
using Glimmerfall.Toolkit.Character;

namespace Glimmerfall.Toolkit.Effects;

/// <summary>
/// A library of area effects: plays visual effects by their template's name, fades objects in and out, and
/// applies explosions, area damage, tornados, poison and fire to whatever lies within a sphere on the given
/// physics layers. Targets take part through <see cref="Damageable"/>, <see cref="Flammable"/>,
/// <see cref="Knockable"/> and <see cref="Poisonable"/>; pushes go to rigid bodies or to a
/// <see cref="PhysicsController"/>. Timed effects are routines of the manager, which <see cref="Reset"/> stops.
/// </summary>
public sealed class EffectManager : Component
{
    public const string Explosion = "CFX_Explosion_B_Smoke+Text";
    public const string Tornado = "CFX_Tornado";
    public const string PoisonCloud = "CFX2_EnemyDeathSkull";
    public const string FireBurst = "CFX3_Fire_Explosion";
    public const string PoisonOnTarget = "Poison";
    public const string FireOnTarget = "Fire";

    /// <summary>The upward modifier every explosion of the manager uses.</summary>
    const float ExplosionLift = 3f;

    static EffectManager? instance;

    /// <summary>The effect templates (scene data).</summary>
    public NodeTemplate[] effects = Array.Empty<NodeTemplate>();

    /// <summary>Template by its node name, filled when the manager is made; a later template of a name replaces an earlier one.</summary>
    public readonly Dictionary<string, NodeTemplate> dict = new(StringComparer.Ordinal);

    readonly List<Collider> found = new();

    static EffectManager() => SingletonRegistry.Register(() => instance = null);

    public static EffectManager? Instance => instance;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Node.Destroy();
            return;
        }

        instance = this;
        foreach (var template in effects) dict[template.Name] = template;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>A new effect from the template named <paramref name="idx"/> at the origin, turned as the template is; null without such a template.</summary>
    public Node? Play(string idx) => Play(idx, Vector3.Zero);

    public Node? Play(string idx, Vector3 position) =>
        dict.TryGetValue(idx, out var template) ? template.Instantiate(World, position, template.Rotation) : null;

    public Node? Play(string idx, Vector3 position, Quaternion rotation) =>
        dict.TryGetValue(idx, out var template) ? template.Instantiate(World, position, rotation) : null;

    /// <summary>Makes the object vanish: its opacity goes from 1 to 0 at <paramref name="speed"/> per second, after <paramref name="startDelay"/> seconds.</summary>
    public void FadeIn(MeshRenderer renderer, float startDelay, float speed, CallBack? complete) =>
        StartRoutine(_FadeIn(renderer, startDelay, speed, complete));

    /// <summary>Makes the object appear: its opacity goes from 0 to 1, and the material ends opaque.</summary>
    public void FadeOut(MeshRenderer renderer, float startDelay, float speed, CallBack? complete) =>
        StartRoutine(_FadeOut(renderer, startDelay, speed, complete));

    public void CreateExplosion(Vector3 position, float power, float radius, float damage, int mask)
    {
        foreach (var collider in Query(position, radius, mask))
        {
            var node = collider.Node;
            node.GetComponent<Damageable>()?.Receive(damage, true);
            // A body takes the blast itself; only a character without one is pushed by its controller.
            if (node.GetComponent<Rigidbody>() is { } body) body.AddExplosionForce(power, position, radius, ExplosionLift);
            else node.GetComponent<PhysicsController>()?.AddExplosionForce(power, position, radius, ExplosionLift);
        }

        Play(Explosion, position);
    }

    public void CreateAreaDamage(Vector3 position, float radius, float damage, int mask)
    {
        foreach (var collider in Query(position, radius, mask))
            collider.Node.GetComponent<Damageable>()?.Receive(damage, true);
    }

    public void CreateTornado(Vector3 position, float power, float radius, float damage, float lifeTime, int mask)
    {
        var targets = new List<Knockable>();
        foreach (var collider in Query(position, radius, mask))
            if (collider.Node.GetComponent<Knockable>() is { } k)
                targets.Add(k);
        Play(Tornado, position);
        StartRoutine(TornadoRoutine(targets, power, damage, lifeTime));
    }

    public void CreatePoison(Vector3 position, float radius, float damage, float lifeTime, int mask)
    {
        foreach (var collider in Query(position, radius, mask))
            if (collider.Node.GetComponent<Poisonable>() is { } target)
                StartRoutine(_Poison(target, collider.Node, damage, lifeTime));
        Play(PoisonCloud, position);
    }

    public void CreateFire(Vector3 position, float radius, float damage, float lifeTime, int mask)
    {
        foreach (var collider in Query(position, radius, mask))
            if (collider.Node.GetComponent<Flammable>() is { } target)
                StartRoutine(_Burn(target, collider.Node, damage, lifeTime));
        Play(FireBurst, position);
    }

    /// <summary>Sets one target on fire: a tick of <paramref name="damage"/> each second for <paramref name="lifeTime"/> seconds (at least one tick).</summary>
    public IEnumerator _Burn(Flammable being, Node transform, float damage, float lifeTime) =>
        Afflict(FireOnTarget, being.FireReaction, being.Burn, () => being.IsAlive, being, transform, damage, lifeTime);

    IEnumerator _Poison(Poisonable being, Node transform, float damage, float lifeTime) =>
        Afflict(PoisonOnTarget, being.PoisonReaction, being.Poison, () => being.IsAlive, being, transform, damage, lifeTime);

    /// <summary>Stops every routine the manager runs: burning and poisoned targets hear no end, fades stay where they are.</summary>
    public void Reset() => StopAllRoutines();

    /// <summary>The colliders of the sphere, copied, so that targets may change the scene while they are served.</summary>
    Collider[] Query(Vector3 position, float radius, int mask)
    {
        found.Clear();
        PhysicsWorld.Of(World).OverlapSphere(position, radius, mask, found);
        return found.ToArray();
    }

    IEnumerator TornadoRoutine(List<Knockable> targets, float power, float damage, float lifeTime)
    {
        var av = Vector3.UnitY * power;
        while (true)
        {
            float dt = Time.DeltaTime;
            foreach (var target in targets)
                if (!IsGone(target))
                    target.Knockback(av, av, damage * dt);
            yield return WaitForFixedUpdate.Instance;
            lifeTime -= Time.DeltaTime;
            if (lifeTime <= 0f) yield break;
        }
    }

    IEnumerator Afflict(string effect, Action<bool> reaction, Action<float> hurt, Func<bool> alive, object being, Node transform,
        float damage, float lifeTime)
    {
        var mark = Play(effect, transform.Position);
        if (mark != null)
        {
            // Made a child of the target where it stands, so it goes where the target goes.
            var at = mark.Position;
            var turned = mark.Rotation;
            mark.SetParent(transform);
            mark.Position = at;
            mark.Rotation = turned;
        }

        reaction(true);
        while (true)
        {
            // A target destroyed in the meantime has nothing left to hurt or tell.
            if (IsGone(being)) yield break;
            hurt(damage);
            yield return new WaitForSeconds(1f);
            lifeTime -= 1f;
            if (IsGone(being)) yield break;
            if (lifeTime <= 0f || !alive())
            {
                reaction(false);
                mark?.Destroy();
                yield break;
            }
        }
    }

    static bool IsGone(object target) => target is Component { Node.IsDestroyed: true };

    IEnumerator _FadeIn(MeshRenderer renderer, float startDelay, float speed, CallBack? complete) =>
        Fade(renderer, startDelay, speed, complete, appear: false);

    IEnumerator _FadeOut(MeshRenderer renderer, float startDelay, float speed, CallBack? complete) =>
        Fade(renderer, startDelay, speed, complete, appear: true);

    /// <summary>
    /// After the delay, in fade mode, the opacity runs from 1 to 0 (or, to appear, from 0 to 1) by
    /// <paramref name="speed"/> per second, a step each frame; at the end an appearing object is opaque again.
    /// </summary>
    IEnumerator Fade(MeshRenderer renderer, float startDelay, float speed, CallBack? complete, bool appear)
    {
        yield return new WaitForSeconds(startDelay);
        var material = renderer.Material;
        var c = material.Color;
        material.ToFadeMode();
        float a = appear ? 0f : 1f;
        float step = appear ? speed : -speed;
        material.Color = c.WithAlpha(a);
        yield return WaitForEndOfFrame.Instance;
        while (true)
        {
            a += step * Time.DeltaTime;
            if (appear ? a >= 1f : a < 0f) break;
            material.Color = c.WithAlpha(a);
            yield return WaitForEndOfFrame.Instance;
        }

        material.Color = c.WithAlpha(appear ? 1f : 0f);
        if (appear) material.ToOpaqueMode();
        complete?.Invoke();
    }
}
