using System.Numerics;
using Glimmerfall.Engine.Input;

namespace Glimmerfall.Desktop;

/// <summary>
/// Turns the touch points a touch screen reports each frame (a native id and a position) into touches with
/// phases. Finger ids are small numbers, the lowest free one given to each new finger, as a phone gives them.
/// </summary>
internal sealed class TouchPointTracker
{
    readonly List<(int NativeId, int FingerId, Vector2 Position)> fingers = new();

    public int ActiveCount => fingers.Count;

    /// <summary>Appends this frame's touches for the points now down (positions in y-up pixels).</summary>
    public void Sample(IReadOnlyList<(int Id, Vector2 Position)> points, List<Touch> into)
    {
        for (int i = 0; i < fingers.Count; i++)
        {
            var f = fingers[i];
            if (IndexOf(points, f.NativeId) >= 0) continue;
            into.Add(new Touch(f.FingerId, f.Position, Vector2.Zero, TouchPhase.Ended));
            fingers.RemoveAt(i--);
        }

        for (int p = 0; p < points.Count; p++)
        {
            var (id, position) = points[p];
            int i = FingerOf(id);
            if (i < 0)
            {
                fingers.Add((id, FreeFingerId(), position));
                into.Add(new Touch(fingers[^1].FingerId, position, Vector2.Zero, TouchPhase.Began));
                continue;
            }

            var f = fingers[i];
            var delta = position - f.Position;
            fingers[i] = (id, f.FingerId, position);
            into.Add(new Touch(f.FingerId, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        }
    }

    static int IndexOf(IReadOnlyList<(int Id, Vector2 Position)> points, int id)
    {
        for (int i = 0; i < points.Count; i++)
            if (points[i].Id == id)
                return i;
        return -1;
    }

    int FingerOf(int nativeId)
    {
        for (int i = 0; i < fingers.Count; i++)
            if (fingers[i].NativeId == nativeId)
                return i;
        return -1;
    }

    int FreeFingerId()
    {
        for (int candidate = 0; ; candidate++)
        {
            bool used = false;
            foreach (var f in fingers)
                used |= f.FingerId == candidate;
            if (!used) return candidate;
        }
    }
}
