using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;

namespace Glimmerfall.ToolkitDemo;

/// <summary>Turns its node about the vertical so that its front (−z) faces the camera.</summary>
public sealed class Billboard : Component
{
    protected override void LateUpdate()
    {
        var camera = PerspectiveCamera.Main(World);
        if (camera == null) return;
        var toCamera = camera.Node.Position - Node.Position;
        toCamera.Y = 0f;
        if (toCamera.LengthSquared() < 1e-6f) return;
        // Facing −z toward the camera is the same as +z pointing away from it.
        float yaw = MathF.Atan2(-toCamera.X, -toCamera.Z);
        Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }
}
