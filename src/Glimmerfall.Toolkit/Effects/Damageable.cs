namespace Glimmerfall.Toolkit.Effects;

/// <summary>Something that takes blows and can be healed; amounts are the target's own health units.</summary>
public interface Damageable
{
    float Health { get; }

    bool IsAlive { get; }

    /// <param name="impact">True for a blow.</param>
    void Receive(float damage, bool impact);

    void Heal(float amount);
}
