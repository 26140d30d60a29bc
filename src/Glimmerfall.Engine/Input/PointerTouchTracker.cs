using System.Numerics;

namespace Glimmerfall.Engine.Input;

/// <summary>
/// Turns a pointer (a mouse button and position) into a touch (finger 0 unless another id is given) with the
/// phases a touch screen gives: pressing begins it, moving while pressed moves it, holding still makes it
/// stationary, releasing ends it.
/// </summary>
public sealed class PointerTouchTracker
{
    readonly int fingerId;
    bool down;
    Vector2 last;

    /// <param name="source">What the touches say made them: a mouse on the desktop, a finger for a scripted one.</param>
    /// <param name="fingerId">The finger id the touches carry.</param>
    public PointerTouchTracker(TouchSource source = TouchSource.Mouse, int fingerId = 0)
    {
        Source = source;
        this.fingerId = fingerId;
    }

    public TouchSource Source { get; set; }

    /// <summary>True while the pointer is held, from the frame of its press to the frame before its release.</summary>
    public bool Down => down;

    /// <summary>The touch for this frame, or null when the pointer is up and was up.</summary>
    public Touch? Sample(bool pressed, Vector2 position)
    {
        if (pressed && !down)
        {
            down = true;
            last = position;
            return new Touch(fingerId, position, Vector2.Zero, TouchPhase.Began, Source);
        }

        if (pressed)
        {
            var delta = position - last;
            last = position;
            return new Touch(fingerId, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, Source);
        }

        if (down)
        {
            down = false;
            var delta = position - last;
            last = position;
            return new Touch(fingerId, position, delta, TouchPhase.Ended, Source);
        }

        return null;
    }
}
