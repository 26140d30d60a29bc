using System.Numerics;
using Glimmerfall.Toolkit.Character;

namespace Glimmerfall.PhysicsBench;

/// <summary>A character that walks round a circle of its own, at its speed, as a crowd would mill about.</summary>
sealed class Walker : PhysicsController
{
    public float phase;

    protected override Vector3 UpdateMovement()
    {
        float a = phase + Time.Time * 0.8f;
        return new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * speed;
    }

    protected override void UpdateRotation() { }
}
