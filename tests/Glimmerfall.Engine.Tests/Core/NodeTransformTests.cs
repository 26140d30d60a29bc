/*
 * Checks how a node's world position, rotation and directions are worked out from its local values
 * and its parent's transform, and how setting a world value is turned back into a local one.
 * Results are compared by distance, as the rotations are built from a rounded pi.
 */
using System.Numerics;
using Glimmerfall.Engine.Hosting;
using Xunit;

namespace Glimmerfall.Engine.Tests.Core;

public class NodeTransformTests
{
    [Fact]
    public void WorldPositionsGoThroughTheParentsTransformAndSurviveAParentScaledToNothing()
    {
        using var host = new HeadlessHost();
        var parent = host.World.CreateNode("Parent");
        parent.LocalPosition = new Vector3(10f, 0f, 0f);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        var child = host.World.CreateNode("Child", parent);
        child.Position = new Vector3(12f, 3f, 0f);
        // Going back through the parent, (12, 3) less its position (10, 0) is (2, 3), and undoing
        // the half turn gives (−2, −3).
        Assert.True(Vector3.Distance(new Vector3(-2f, -3f, 0f), child.LocalPosition) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(12f, 3f, 0f), child.Position) < 1e-4f);

        // A screen entering from scale 0: setting a world point there keeps the last sound local position.
        parent.LocalScale = Vector3.Zero;
        child.Position = new Vector3(50f, 50f, 0f);
        Assert.True(Vector3.Distance(new Vector3(-2f, -3f, 0f), child.LocalPosition) < 1e-4f);
        // A scale of zero has no inverse, so the point comes back as zero and not as NaN or
        // infinity.
        Assert.Equal(Vector3.Zero, parent.InverseTransformPoint(new Vector3(1f, 1f, 0f)));
        parent.LocalScale = Vector3.One;
        // With the scale restored the child is at its earlier world position, and the attempt to
        // move it to (50, 50) has left no trace.
        Assert.True(Vector3.Distance(new Vector3(12f, 3f, 0f), child.Position) < 1e-4f);
    }

    [Fact]
    public void WorldRotationCanBeSetUnderATurnedParentAndGivesTheNodesDirections()
    {
        using var host = new HeadlessHost();
        var parent = host.World.CreateNode("Body");
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var child = host.World.CreateNode("Eyes", parent);

        // A quarter turn about y takes the forward axis (+z) to +x and the right axis (+x) to −z.
        Assert.True(Vector3.Distance(Vector3.UnitX, child.Forward) < 1e-5f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, child.Right) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitY, child.Up) < 1e-5f);

        // To face the world's way under a turned parent, the child must take the inverse of the
        // parent's rotation as its local one.
        child.Rotation = Quaternion.Identity;
        Assert.True(Vector3.Distance(Vector3.UnitZ, child.Forward) < 1e-5f);
        // A quaternion and its negative are the same rotation, so the absolute value of the dot
        // product is compared; near 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Inverse(parent.LocalRotation), child.LocalRotation)) > 0.9999f);
    }
}
