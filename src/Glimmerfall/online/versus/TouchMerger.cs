using System.Numerics;
using Glimmerfall.Engine.Input;
using Glimmerfall.Protocol.Versus;

namespace Glimmerfall.Online.Versus;

/// <summary>
/// Turns the touches of the screen's frames into those of the board's frames, which come at their own fixed rate:
/// several screen frames may fall in one board frame, or several board frames in one screen frame. A finger's
/// going down and lifting each reach the board once, in order, even when both fell between two board frames;
/// a finger held down is there in every board frame meanwhile, where it last was. Keys held at any moment since
/// the last board frame count as held in it, so that a quick tap is never lost.
/// </summary>
public sealed class TouchMerger
{
    readonly List<Finger> fingers = new();
    readonly List<WireTouch> frame = new(InputFrames.MaxTouches);
    ushort keysSince;
    ushort keysNow;

    sealed class Finger
    {
        public int Id;
        public Vector2 At;
        public TouchSource Source;
        public bool Began;
        public bool Moved;
        public bool Ended;
    }

    /// <summary>Takes one screen frame's touch, already in the board's screen pixels.</summary>
    public void Feed(int id, Vector2 at, TouchPhase phase, TouchSource source)
    {
        var f = fingers.Find(x => x.Id == id && !x.Ended);
        if (f == null)
        {
            // A finger first seen moving (its start fell on another part of the screen) starts here.
            if (phase is TouchPhase.Ended or TouchPhase.Canceled) return;
            if (fingers.Count >= InputFrames.MaxTouches) return;
            f = new Finger { Id = id, Began = true };
            fingers.Add(f);
        }

        f.At = at;
        f.Source = source;
        if (phase == TouchPhase.Moved) f.Moved = true;
        if (phase is TouchPhase.Ended or TouchPhase.Canceled) f.Ended = true;
    }

    /// <summary>The play keys held in this screen frame.</summary>
    public void FeedKeys(ushort held)
    {
        keysNow = held;
        keysSince |= held;
    }

    /// <summary>Lets go of every finger and key, as when the board stops taking input.</summary>
    public void Clear()
    {
        fingers.Clear();
        keysNow = keysSince = 0;
    }

    /// <summary>The next board frame's input.</summary>
    public InputFrame Take()
    {
        frame.Clear();
        for (int i = 0; i < fingers.Count; i++)
        {
            var f = fingers[i];
            TouchPhase phase;
            if (f.Began)
            {
                phase = TouchPhase.Began;
                f.Began = false;
                f.Moved = false;
            }
            else if (f.Ended)
            {
                phase = TouchPhase.Ended;
                fingers.RemoveAt(i--);
            }
            else
            {
                phase = f.Moved ? TouchPhase.Moved : TouchPhase.Stationary;
                f.Moved = false;
            }

            frame.Add(new WireTouch((byte)(f.Id & 0xFF), (byte)phase, (byte)f.Source, f.At.X, f.At.Y));
        }

        ushort keys = keysSince;
        keysSince = keysNow;
        return new InputFrame(keys, frame.Count == 0 ? null : frame.ToArray());
    }
}
