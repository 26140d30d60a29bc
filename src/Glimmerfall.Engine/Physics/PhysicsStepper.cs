using Glimmerfall.Engine.Core;

namespace Glimmerfall.Engine.Physics;

/// <summary>Runs the world's physics on each fixed step; made by the physics when the first body is enabled.</summary>
internal sealed class PhysicsStepper : Component
{
    public PhysicsWorld Physics { get; set; } = null!;

    protected internal override void FixedUpdate() => Physics.Step(Time.DeltaTime);

    protected internal override void OnDestroy() => Physics.StepperGone();
}
