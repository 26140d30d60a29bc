namespace Glimmerfall.Toolkit.Effects;

/// <summary>Something that poison hurts: it takes a tick of damage each second while poisoned.</summary>
public interface Poisonable
{
    float Health { get; }

    bool IsAlive { get; }

    void Poison(float damage);

    /// <summary>True when the poison has begun, false when it has ended.</summary>
    void PoisonReaction(bool start);
}
