using System.Numerics;

namespace Glimmerfall.Engine.Physics;

/// <summary>
/// A collider's solid as it stands in world space at one moment: a sphere (centre and radius), a box (centre,
/// unit axes and half extents) or a capsule (the segment from A to B and a radius), and the box around it.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 HalfExtents;
    public float Radius;
    public Vector3 A, B;
    public Vector3 Min, Max;

    public static WorldShape Sphere(Vector3 centre, float radius)
    {
        var s = new WorldShape { Kind = ShapeKind.Sphere, Center = centre, Radius = radius, A = centre, B = centre };
        s.Min = centre - new Vector3(radius);
        s.Max = centre + new Vector3(radius);
        return s;
    }

    public static WorldShape Box(Vector3 centre, Quaternion rotation, Vector3 halfExtents)
    {
        var s = new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = centre,
            AxisX = Vector3.Transform(Vector3.UnitX, rotation),
            AxisY = Vector3.Transform(Vector3.UnitY, rotation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
            HalfExtents = halfExtents,
        };
        var reach = Vector3.Abs(s.AxisX) * halfExtents.X + Vector3.Abs(s.AxisY) * halfExtents.Y + Vector3.Abs(s.AxisZ) * halfExtents.Z;
        s.Min = centre - reach;
        s.Max = centre + reach;
        return s;
    }

    /// <param name="halfSegment">Half the distance between the centres of the two end spheres.</param>
    public static WorldShape Capsule(Vector3 centre, Vector3 axis, float halfSegment, float radius)
    {
        var a = centre - axis * halfSegment;
        var b = centre + axis * halfSegment;
        var s = new WorldShape { Kind = ShapeKind.Capsule, Center = centre, AxisY = axis, Radius = radius, A = a, B = b };
        s.Min = Vector3.Min(a, b) - new Vector3(radius);
        s.Max = Vector3.Max(a, b) + new Vector3(radius);
        return s;
    }

    public readonly bool Overlaps(in WorldShape other, float margin = 0f) =>
        Min.X - margin <= other.Max.X && other.Min.X - margin <= Max.X &&
        Min.Y - margin <= other.Max.Y && other.Min.Y - margin <= Max.Y &&
        Min.Z - margin <= other.Max.Z && other.Min.Z - margin <= Max.Z;

    /// <summary>A point of the box in its own frame: its coordinates along the three axes from the centre.</summary>
    public readonly Vector3 ToBox(Vector3 world)
    {
        var d = world - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 FromBox(Vector3 local) => Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    /// <summary>The point of the solid nearest a world point; the point itself when it lies inside.</summary>
    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        switch (Kind)
        {
            case ShapeKind.Box:
                var local = Vector3.Clamp(ToBox(p), -HalfExtents, HalfExtents);
                return FromBox(local);
            default:
                var onAxis = Collisions.ClosestOnSegment(p, A, B);
                var d = p - onAxis;
                float dist = d.Length();
                return dist <= Radius ? p : onAxis + d / dist * Radius;
        }
    }
}
