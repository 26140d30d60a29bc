using System.Numerics;

namespace Glimmerfall.Engine.Physics;

/// <summary>Where two solids touch: the normal points out of the second towards the first, the depth is how far they overlap.</summary>
internal struct ContactPoint
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Depth;
}
