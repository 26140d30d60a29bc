using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Toolkit.Character;

namespace Glimmerfall.ToolkitDemo;

/// <summary>A training dummy's body: it stands where it is put and turns only when something spins it.</summary>
public sealed class DummyController : PhysicsController
{
    /// <summary>Degrees per second the dummy spins, dying away.</summary>
    public float spin;

    protected override Vector3 UpdateMovement() => Vector3.Zero;

    protected override void UpdateRotation()
    {
        float dt = Time.DeltaTime;
        if (MathF.Abs(spin) < 1f) return;
        Node.LocalRotation = Quaternion.Normalize(Node.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, spin * MathF.PI / 180f * dt));
        spin *= MathF.Max(0f, 1f - 2f * dt);
    }
}
