using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Input;
using Glimmerfall.Toolkit.Effects;

namespace Glimmerfall.ToolkitDemo;

/// <summary>
/// Sets off the area effects where the player looks, on the arena floor: by the buttons of the interface or by
/// the keys 1 to 5. Each effect also goes to the line-messaging panel, which tells a connected copy.
/// </summary>
public sealed class EffectPanel : Component
{
    /// <summary>The arena floor lies within this distance of the centre on x and z.</summary>
    public const float ArenaHalfSize = 18f;

    static readonly Key[] Keys = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5];

    public Node? eyes;
    public LinePanel? lines;

    /// <summary>The last effect set off and where, for the interface and tests.</summary>
    public (ArenaEffect Effect, Vector3 At)? Last { get; private set; }

    protected override void Update()
    {
        var input = World.Input;
        for (int i = 0; i < Keys.Length; i++)
            if (input.GetKeyDown(Keys[i]))
                Fire((ArenaEffect)i);
    }

    /// <summary>Sets off an effect where the player looks.</summary>
    public void Fire(ArenaEffect effect)
    {
        var at = AimPoint();
        Apply(effect, at);
        lines?.TellEffect(effect, at);
    }

    /// <summary>Sets off an effect at a point of the floor (kept within the arena).</summary>
    public void Apply(ArenaEffect effect, Vector3 at)
    {
        var effects = EffectManager.Instance;
        if (effects == null) return;
        at = new Vector3(Math.Clamp(at.X, -ArenaHalfSize, ArenaHalfSize), 0f, Math.Clamp(at.Z, -ArenaHalfSize, ArenaHalfSize));
        Last = (effect, at);
        switch (effect)
        {
            case ArenaEffect.Explosion:
                effects.CreateExplosion(at, 650f, 6f, 35f, Layers.Effects);
                break;
            case ArenaEffect.AreaDamage:
                effects.CreateAreaDamage(at, 4f, 25f, Layers.Effects);
                effects.Play(EffectTemplates.AreaPulse, at);
                break;
            case ArenaEffect.Tornado:
                effects.CreateTornado(at, 11.5f, 4.5f, 4f, EffectTemplates.TornadoSeconds, Layers.Effects);
                break;
            case ArenaEffect.Poison:
                effects.CreatePoison(at, 5f, 6f, 4f, Layers.Effects);
                break;
            case ArenaEffect.Fire:
                effects.CreateFire(at, 4f, 8f, 3.5f, Layers.Effects);
                break;
        }
    }

    /// <summary>Where the eyes' line of sight meets the floor, between 3 and 14 units ahead; 8 units ahead otherwise.</summary>
    public Vector3 AimPoint()
    {
        var from = eyes ?? Node;
        var origin = from.Position;
        var dir = from.Forward;
        if (dir.Y < -1e-3f)
        {
            float t = -origin.Y / dir.Y;
            if (t is >= 3f and <= 14f) return origin + dir * t;
        }

        var flat = new Vector3(dir.X, 0f, dir.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        return new Vector3(origin.X, 0f, origin.Z) + flat * 8f;
    }
}
