using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Toolkit.Controls;

/// <summary>
/// A round on-screen joystick: a finger pressed on its base pulls the knob (the node's first child) toward it,
/// up to the base's edge, and the stick reports how far, from −1 to 1 on each axis. Without a finger on it, it
/// follows the arrow keys, W, A, S and D, and a gamepad's left stick, so one control serves touch, keyboard and
/// pad.
/// </summary>
public sealed class OnScreenJoystick : Component, IPointerDownHandler, IPointerUpHandler
{
    int pointerId;
    bool held;
    Vector2 deflection;

    /// <summary>The pad stick's dead zone: smaller deflections count as none.</summary>
    public float deadZone = 0.15f;

    /// <summary>Deflection to the right, from −1 to 1.</summary>
    public float Horizontal => deflection.X;

    /// <summary>Deflection upward (forward), from −1 to 1.</summary>
    public float Vertical => deflection.Y;

    public Vector2 Direction => deflection;

    /// <summary>A finger holds the stick.</summary>
    public bool IsHeld => held;

    public void OnPointerDown(PointerEventData e)
    {
        held = true;
        pointerId = e.PointerId;
        Follow(e.Position);
    }

    public void OnPointerUp(PointerEventData e)
    {
        held = false;
        deflection = Vector2.Zero;
        PlaceKnob();
    }

    protected override void Update()
    {
        var input = World.Input;
        if (held)
        {
            var touches = input.Touches;
            for (int i = 0; i < touches.Count; i++)
            {
                if (touches[i].fingerId != pointerId) continue;
                Follow(touches[i].position);
                break;
            }

            return;
        }

        var keys = new Vector2(
            (Held(input, Key.Right, Key.LetterD) ? 1f : 0f) - (Held(input, Key.Left, Key.LetterA) ? 1f : 0f),
            (Held(input, Key.Up, Key.LetterW) ? 1f : 0f) - (Held(input, Key.Down, Key.LetterS) ? 1f : 0f));
        var pad = input.GamepadLeftStick;
        if (pad.Length() < deadZone) pad = Vector2.Zero;
        deflection = Clamp(keys + pad);
        PlaceKnob();
    }

    protected override void OnDisable()
    {
        held = false;
        deflection = Vector2.Zero;
    }

    void Follow(Vector2 screen)
    {
        if (Node.GetComponent<RectTransform>() is not { } rt) return;
        var box = rt.ScreenRect;
        float radius = MathF.Min(box.width, box.height) * 0.5f;
        deflection = radius > 0f ? Clamp((screen - box.center) / radius) : Vector2.Zero;
        PlaceKnob();
    }

    static bool Held(FrameInput input, Key arrow, Key letter) => input.GetKey(arrow) || input.GetKey(letter);

    static Vector2 Clamp(Vector2 v) => v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;

    /// <summary>Puts the knob where the stick points, within the base, in the base's own units.</summary>
    void PlaceKnob()
    {
        if (Node.Children.Count == 0) return;
        var knob = Node.Children[0];
        var rt = Node.GetComponent<RectTransform>();
        if (rt == null) return;
        var r = rt.Rect;
        float radius = MathF.Min(r.width, r.height) * 0.5f;
        knob.LocalPosition = new Vector3(deflection * radius, knob.LocalPosition.Z);
    }
}
