using System.Numerics;

namespace Glimmerfall.Toolkit.Effects;

/// <summary>Something that a tornado can knock about: a push, a turn and some damage at once.</summary>
public interface Knockable
{
    void Knockback(Vector3 force, Vector3 torque, float damage);
}
