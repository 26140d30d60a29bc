using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Toolkit.Controls;

/// <summary>
/// A screen area that reports how far the finger pressed on it moved since the previous frame, in pixels; used
/// for looking around. It follows the touch of the pointer that pressed it (the mouse is pointer 0). It needs a
/// graphic on its node that takes the pointer, visible or not.
/// </summary>
public sealed class JoyTouchField : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Movement of the followed touch since the previous frame, in screen pixels.</summary>
    public Vector2 axis;

    /// <summary>Last known position of the followed touch, in screen pixels.</summary>
    public Vector2 curPos;

    /// <summary>Where the current press began, in screen pixels.</summary>
    public Vector2 initPos;

    /// <summary>The pointer id of the current press.</summary>
    public int id;

    public bool pressed;

    public bool Pressed => pressed;

    /// <summary>True while pressed and the followed touch lies any distance from where the press began.</summary>
    public bool Drag => pressed && Vector2.DistanceSquared(curPos, initPos) >= 1e-10f;

    public float Horizontal => axis.X;

    public float Vertical => axis.Y;

    public Vector2 Direction => axis;

    public void OnPointerDown(PointerEventData e)
    {
        curPos = initPos = e.Position;
        id = e.PointerId;
        pressed = true;
    }

    public void OnPointerUp(PointerEventData e)
    {
        pressed = false;
        axis = Vector2.Zero;
    }

    protected override void Update()
    {
        if (!pressed) return;
        // The press's pointer id names its finger in the touch list; a frame without that finger keeps the last axis.
        var touches = World.Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].fingerId != id) continue;
            var q = touches[i].position;
            axis = q - curPos;
            curPos = q;
            return;
        }
    }

    protected override void OnDisable()
    {
        pressed = false;
        axis = Vector2.Zero;
    }
}
