using System.Numerics;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Engine.Physics;

/// <summary>
/// A solid on a physics layer (0 to 31), for the sphere queries, the rigid bodies and the character movers. It
/// follows its node's position, rotation and scale; <see cref="Center"/> offsets it in the node's own space.
/// A collider on a node with a <see cref="Rigidbody"/> moves with that body; any other stands still for the
/// physics, whatever moves its node.
/// </summary>
public abstract class Collider : Component
{
    int layer;

    /// <summary>The physics layer, 0 to 31; a query's layer mask has bit <c>1 &lt;&lt; Layer</c> set to find it.</summary>
    public int Layer
    {
        get => layer;
        set => layer = Math.Clamp(value, 0, 31);
    }

    /// <summary>The solid's centre in the node's own space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The body on this collider's node, if there is one.</summary>
    public Rigidbody? AttachedRigidbody => Node.GetComponent<Rigidbody>();

    internal int Index = -1;
    internal WorldShape Shape;
    internal int ShapeStamp = -1;

    /// <summary>The lower corner of the box around the solid, in world space, as it stands now.</summary>
    public Vector3 BoundsMin => ComputeShape().Min;

    public Vector3 BoundsMax => ComputeShape().Max;

    /// <summary>The point of the solid nearest a world point; the point itself when it lies inside.</summary>
    public Vector3 ClosestPoint(Vector3 world) => ComputeShape().ClosestPoint(world);

    /// <summary>True when the layer is in the mask.</summary>
    public bool IsInMask(int layerMask) => (layerMask & (1 << layer)) != 0;

    internal abstract WorldShape ComputeShape();

    /// <summary>The scale of the node in world space along its own axes.</summary>
    internal Vector3 LossyScale
    {
        get
        {
            var s = Vector3.One;
            for (var n = Node; n != null; n = n.Parent) s *= Vector3.Abs(n.LocalScale);
            return s;
        }
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(World).Add(this);

    protected internal override void OnDisable() => PhysicsWorld.Of(World).Remove(this);
}
