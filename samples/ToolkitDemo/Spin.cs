using System.Numerics;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.ToolkitDemo;

/// <summary>Turns its node about its own up axis, in degrees per second.</summary>
public sealed class Spin : Component
{
    public float degreesPerSecond = 360f;

    protected override void Update() =>
        Node.LocalRotation = Quaternion.Normalize(Node.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * MathF.PI / 180f * Time.DeltaTime));
}
