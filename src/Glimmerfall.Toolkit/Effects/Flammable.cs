namespace Glimmerfall.Toolkit.Effects;

/// <summary>Something that burns: it takes a tick of damage each second while on fire.</summary>
public interface Flammable
{
    float Health { get; }

    bool IsAlive { get; }

    void Burn(float damage);

    /// <summary>True when the fire has begun, false when it has ended.</summary>
    void FireReaction(bool start);
}
