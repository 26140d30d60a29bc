using System.Numerics;

namespace Glimmerfall.Engine.Physics;

/// <summary>
/// The narrow phase: where two solids overlap, as contact points whose normals point out of the second solid
/// towards the first. Boxes touch by their corners, which keeps a box resting on its face steady.
/// </summary>
internal static class Collisions
{
    /// <summary>Most contact points one pair of solids gives.</summary>
    public const int MaxContacts = 8;

    /// <summary>
    /// Writes the contacts of <paramref name="a"/> against <paramref name="b"/>; returns how many. With a margin,
    /// solids that are apart by less than it touch too, with a negative depth (the gap), so that a step can stop
    /// a body before it meets another rather than after.
    /// </summary>
    public static int Collide(in WorldShape a, in WorldShape b, Span<ContactPoint> into, float margin = 0f)
    {
        if (!a.Overlaps(b, margin)) return 0;
        switch (a.Kind, b.Kind)
        {
            case (ShapeKind.Box, ShapeKind.Box):
                return BoxBox(a, b, into, margin);
            case (ShapeKind.Box, _):
                return Flip(Collide(b, a, into, margin), into);
            case (_, ShapeKind.Box):
                return RoundBox(a, b, into, margin);
            default:
                // Two round solids: the nearest points of their axes, as two spheres.
                SegmentSegment(a.A, a.B, b.A, b.B, out var pa, out var pb);
                return SphereSphere(pa, a.Radius, pb, b.Radius, margin, ref into[0]) ? 1 : 0;
        }
    }

    static int Flip(int count, Span<ContactPoint> contacts)
    {
        for (int i = 0; i < count; i++) contacts[i].Normal = -contacts[i].Normal;
        return count;
    }

    static bool SphereSphere(Vector3 ca, float ra, Vector3 cb, float rb, float margin, ref ContactPoint c)
    {
        var d = ca - cb;
        float dist2 = d.LengthSquared();
        float reach = ra + rb;
        if (dist2 >= (reach + margin) * (reach + margin)) return false;
        float dist = MathF.Sqrt(dist2);
        var n = dist > 1e-6f ? d / dist : Vector3.UnitY;
        c.Normal = n;
        c.Depth = reach - dist;
        c.Point = cb + n * rb;
        return true;
    }

    /// <summary>A sphere or capsule (a) against a box (b).</summary>
    static int RoundBox(in WorldShape a, in WorldShape box, Span<ContactPoint> into, float margin)
    {
        if (a.Kind == ShapeKind.Sphere) return SphereBox(a.Center, a.Radius, box, margin, ref into[0]) ? 1 : 0;

        // The capsule's point nearest the box, found by a search along the segment (the distance is convex
        // along it), and its two ends, so that a capsule lying on a face rests on two points.
        float lo = 0f, hi = 1f;
        for (int i = 0; i < 24; i++)
        {
            float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
            if (DistanceToBox(Vector3.Lerp(a.A, a.B, m1), box) <= DistanceToBox(Vector3.Lerp(a.A, a.B, m2), box)) hi = m2;
            else lo = m1;
        }

        float t = (lo + hi) * 0.5f;
        int n = 0;
        if (SphereBox(Vector3.Lerp(a.A, a.B, t), a.Radius, box, margin, ref into[n])) n++;
        if (t > 0.1f && SphereBox(a.A, a.Radius, box, margin, ref into[n])) n++;
        if (t < 0.9f && SphereBox(a.B, a.Radius, box, margin, ref into[n])) n++;
        return n;
    }

    static float DistanceToBox(Vector3 p, in WorldShape box)
    {
        var local = box.ToBox(p);
        var outside = Vector3.Max(Vector3.Abs(local) - box.HalfExtents, Vector3.Zero);
        float d = outside.Length();
        if (d > 0f) return d;
        // Inside, the distance counts below zero, to the nearest face, so the search still finds the deepest point.
        var inside = box.HalfExtents - Vector3.Abs(local);
        return -MathF.Min(inside.X, MathF.Min(inside.Y, inside.Z));
    }

    static bool SphereBox(Vector3 centre, float radius, in WorldShape box, float margin, ref ContactPoint c)
    {
        var local = box.ToBox(centre);
        var he = box.HalfExtents;
        var clamped = Vector3.Clamp(local, -he, he);
        if (clamped != local)
        {
            var q = box.FromBox(clamped);
            var d = centre - q;
            float dist2 = d.LengthSquared();
            if (dist2 >= (radius + margin) * (radius + margin)) return false;
            float dist = MathF.Sqrt(dist2);
            c.Normal = dist > 1e-6f ? d / dist : box.AxisY;
            c.Depth = radius - dist;
            c.Point = q;
            return true;
        }

        // The centre is inside: out through the nearest face.
        var (axis, depth) = NearestFace(local, he, box);
        c.Normal = axis;
        c.Depth = depth + radius;
        c.Point = centre - axis * depth;
        return true;
    }

    /// <summary>For a point inside a box: the outward normal of its nearest face and the distance to it.</summary>
    static (Vector3 Axis, float Depth) NearestFace(Vector3 local, Vector3 he, in WorldShape box)
    {
        float px = he.X - MathF.Abs(local.X), py = he.Y - MathF.Abs(local.Y), pz = he.Z - MathF.Abs(local.Z);
        if (px <= py && px <= pz) return (box.AxisX * Sign(local.X), px);
        if (py <= pz) return (box.AxisY * Sign(local.Y), py);
        return (box.AxisZ * Sign(local.Z), pz);
    }

    static float Sign(float v) => v < 0f ? -1f : 1f;

    /// <summary>
    /// Two boxes, by separating axes: the axis of least overlap among the six face normals and the nine edge
    /// crossings. Across a face, the other box's nearest face is clipped to that face's sides and its corners
    /// below it are the contacts, so a box lies flat on another box of any size; across two edges, their nearest
    /// points give one contact.
    /// </summary>
    static int BoxBox(in WorldShape a, in WorldShape b, Span<ContactPoint> into, float margin)
    {
        Span<Vector3> axesA = [a.AxisX, a.AxisY, a.AxisZ];
        Span<Vector3> axesB = [b.AxisX, b.AxisY, b.AxisZ];
        var toA = a.Center - b.Center;
        float best = float.MaxValue;
        int bestKind = -1;
        var bestAxis = Vector3.Zero;
        int bestI = 0, bestJ = 0;

        for (int k = 0; k < 6; k++)
        {
            var axis = k < 3 ? axesA[k] : axesB[k - 3];
            float overlap = Overlap(a, b, axis, toA);
            if (overlap < -margin) return 0;
            if (overlap < best)
            {
                best = overlap;
                bestKind = k < 3 ? 0 : 1;
                bestAxis = axis;
                bestI = k % 3;
            }
        }

        float faceBest = best;
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(axesA[i], axesB[j]);
                float len = axis.Length();
                if (len < 1e-4f) continue;
                axis /= len;
                float overlap = Overlap(a, b, axis, toA);
                if (overlap < -margin) return 0;
                // An edge crossing wins only when clearly better than a face: faces give steadier contacts.
                if (overlap < faceBest - 1e-3f - 0.05f * MathF.Abs(faceBest) && overlap < best)
                {
                    best = overlap;
                    bestKind = 2;
                    bestAxis = axis;
                    bestI = i;
                    bestJ = j;
                }
            }
        }

        // The normal points out of b towards a.
        var normal = Vector3.Dot(bestAxis, toA) < 0f ? -bestAxis : bestAxis;
        if (bestKind == 2) return EdgeEdge(a, b, axesA[bestI], axesB[bestJ], bestI, bestJ, normal, best, into);
        return bestKind == 0
            ? FaceContacts(a, bestI, -normal, b, normal, into, margin)
            : FaceContacts(b, bestI, normal, a, normal, into, margin);
    }

    /// <summary>How far the two boxes overlap along a unit axis; negative when the axis separates them.</summary>
    static float Overlap(in WorldShape a, in WorldShape b, Vector3 axis, Vector3 between) =>
        Reach(a, axis) + Reach(b, axis) - MathF.Abs(Vector3.Dot(between, axis));

    static float Reach(in WorldShape box, Vector3 axis) =>
        MathF.Abs(Vector3.Dot(box.AxisX, axis)) * box.HalfExtents.X +
        MathF.Abs(Vector3.Dot(box.AxisY, axis)) * box.HalfExtents.Y +
        MathF.Abs(Vector3.Dot(box.AxisZ, axis)) * box.HalfExtents.Z;

    static Vector3 Axis(in WorldShape box, int i) => i == 0 ? box.AxisX : i == 1 ? box.AxisY : box.AxisZ;

    static float Half(in WorldShape box, int i) => i == 0 ? box.HalfExtents.X : i == 1 ? box.HalfExtents.Y : box.HalfExtents.Z;

    /// <summary>
    /// The contacts across a face of <paramref name="reference"/> (axis <paramref name="face"/>, outward normal
    /// <paramref name="faceNormal"/>, turned towards the other box): the other box's face most opposite to it,
    /// clipped to the face's four sides, keeping the corners that lie below it.
    /// </summary>
    static int FaceContacts(in WorldShape reference, int face, Vector3 faceNormal, in WorldShape incident, Vector3 contactNormal, Span<ContactPoint> into, float margin)
    {
        // The incident face: the one whose outward normal is most against the reference face's.
        int j = 0;
        float most = -1f;
        for (int k = 0; k < 3; k++)
        {
            float d = MathF.Abs(Vector3.Dot(faceNormal, Axis(incident, k)));
            if (d > most)
            {
                most = d;
                j = k;
            }
        }

        var jAxis = Axis(incident, j);
        var outward = Vector3.Dot(faceNormal, jAxis) > 0f ? -jAxis : jAxis;
        var u = Axis(incident, (j + 1) % 3) * Half(incident, (j + 1) % 3);
        var v = Axis(incident, (j + 2) % 3) * Half(incident, (j + 2) % 3);
        var faceCentre = incident.Center + outward * Half(incident, j);
        Span<Vector3> polygon = stackalloc Vector3[16];
        Span<Vector3> clipped = stackalloc Vector3[16];
        polygon[0] = faceCentre - u - v;
        polygon[1] = faceCentre + u - v;
        polygon[2] = faceCentre + u + v;
        polygon[3] = faceCentre - u + v;
        int count = 4;

        // Clip to the four side planes of the reference face.
        for (int k = 1; k <= 2; k++)
        {
            int side = (face + k) % 3;
            var sideAxis = Axis(reference, side);
            float limit = Half(reference, side);
            float centre = Vector3.Dot(reference.Center, sideAxis);
            count = Clip(polygon, count, clipped, sideAxis, centre + limit);
            count = Clip(clipped, count, polygon, -sideAxis, -(centre - limit));
        }

        float plane = Vector3.Dot(reference.Center, faceNormal) + Half(reference, face);
        int n = 0;
        for (int i = 0; i < count && n < into.Length; i++)
        {
            float depth = plane - Vector3.Dot(polygon[i], faceNormal);
            if (depth < -margin || Near(into[..n], polygon[i])) continue;
            into[n++] = new ContactPoint { Point = polygon[i], Normal = contactNormal, Depth = depth };
        }

        return n;
    }

    /// <summary>True when a point is within a tenth of a millimetre of one found already (clipping along an edge repeats corners).</summary>
    static bool Near(ReadOnlySpan<ContactPoint> found, Vector3 p)
    {
        foreach (var c in found)
            if (Vector3.DistanceSquared(c.Point, p) < 1e-8f)
                return true;
        return false;
    }

    /// <summary>Keeps the part of a polygon on the inner side of a plane (dot(p, normal) &lt;= offset).</summary>
    static int Clip(ReadOnlySpan<Vector3> input, int count, Span<Vector3> output, Vector3 normal, float offset)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var p = input[i];
            var q = input[(i + 1) % count];
            float dp = Vector3.Dot(p, normal) - offset;
            float dq = Vector3.Dot(q, normal) - offset;
            if (dp <= 0f && n < output.Length) output[n++] = p;
            if ((dp < 0f && dq > 0f) || (dp > 0f && dq < 0f))
                if (n < output.Length) output[n++] = p + (q - p) * (dp / (dp - dq));
        }

        return n;
    }

    /// <summary>One contact between an edge of each box: the nearest points of the two edges that face each other.</summary>
    static int EdgeEdge(in WorldShape a, in WorldShape b, Vector3 edgeA, Vector3 edgeB, int i, int j, Vector3 normal, float depth, Span<ContactPoint> into)
    {
        // Each box's edge along its axis that lies furthest towards the other box.
        var onA = a.Center;
        var onB = b.Center;
        for (int k = 0; k < 3; k++)
        {
            if (k != i)
            {
                var axis = Axis(a, k);
                onA += axis * (Vector3.Dot(axis, normal) > 0f ? -Half(a, k) : Half(a, k));
            }

            if (k != j)
            {
                var axis = Axis(b, k);
                onB += axis * (Vector3.Dot(axis, normal) > 0f ? Half(b, k) : -Half(b, k));
            }
        }

        SegmentSegment(onA - edgeA * Half(a, i), onA + edgeA * Half(a, i), onB - edgeB * Half(b, j), onB + edgeB * Half(b, j), out var pa, out var pb);
        into[0] = new ContactPoint { Point = (pa + pb) * 0.5f, Normal = normal, Depth = depth };
        return 1;
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>The nearest points of two segments.</summary>
    static void SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f)
        {
            c1 = p1;
            c2 = p2;
            return;
        }

        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }
}
