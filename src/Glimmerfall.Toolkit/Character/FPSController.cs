using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Toolkit.Controls;

namespace Glimmerfall.Toolkit.Character;

/// <summary>
/// A first-person character: walks with the on-screen joystick, jumps while button B is held, turns left and
/// right with the touch field and the gyroscope, and tilts its camera up and down within
/// <see cref="lookXLimit"/>.
/// </summary>
public sealed class FPSController : PhysicsController
{
    /// <summary>How fast body and camera turn toward their target angles, per second.</summary>
    public float cameraSpeed = 5f;

    /// <summary>Upward velocity while B is held on the ground, in units per second.</summary>
    public float jumpSpeed = 4f;

    /// <summary>Factor on the touch field's movement (pixels) into degrees per second.</summary>
    public float touchSensibility = 5f;

    /// <summary>Factor on the gyroscope's rotation rate.</summary>
    public float gyroSensibility = 60f;

    /// <summary>The camera's pitch stays within ± this many degrees.</summary>
    public float lookXLimit = 90f;

    /// <summary>The first-person camera.</summary>
    public PerspectiveCamera? eyes;

    /// <summary>Target heading of the body, in degrees.</summary>
    public float yRotation;

    /// <summary>Pitch from the gyroscope, in degrees.</summary>
    public float xRotationG;

    /// <summary>Pitch from touch, in degrees.</summary>
    public float xRotationT;

    public InputManager? input;
    public JoyTouchField? field;
    public OnScreenJoystick? stick;

    /// <summary>The joystick asks for movement.</summary>
    public bool IsWalking { get; private set; }

    public PerspectiveCamera? Eyes => eyes;

    protected override void Prepare()
    {
        base.Prepare();
        input = InputManager.Instance;
        field = input?.Field;
        stick = input?.Stick;
    }

    protected override Vector3 UpdateMovement()
    {
        float v = speed * (stick?.Vertical ?? 0f);
        float h = speed * (stick?.Horizontal ?? 0f);
        IsWalking = MathF.Abs(v) + MathF.Abs(h) > 0.01f;
        var result = h * Node.Right + v * Node.Forward;
        if (input?.B is { Pressed: true }) result.Y = jumpSpeed;
        return result;
    }

    protected override void UpdateRotation()
    {
        float dt = Time.DeltaTime;
        var touch = field?.axis ?? Vector2.Zero;
        var rate = World.Services.Gyroscope.RotationRateUnbiased;
        yRotation += dt * (touchSensibility * touch.X - rate.Y * gyroSensibility);
        xRotationG -= rate.X * gyroSensibility * dt;
        float t = touchSensibility * touch.Y * dt;
        xRotationT -= t;
        float pitch = xRotationT + xRotationG;
        if (pitch > lookXLimit)
        {
            if (t < 0f) xRotationT += t;
            pitch = lookXLimit;
        }
        else if (pitch < -lookXLimit)
        {
            if (t > 0f) xRotationT += t;
            pitch = -lookXLimit;
        }

        float fraction = Math.Clamp(cameraSpeed * dt, 0f, 1f);
        if (eyes != null)
        {
            var eye = eyes.Node;
            eye.LocalRotation = Quaternion.Slerp(eye.LocalRotation, Degrees(Vector3.UnitX, pitch), fraction);
        }

        Node.LocalRotation = Quaternion.Slerp(Node.LocalRotation, Degrees(Vector3.UnitY, yRotation), fraction);
    }

    static Quaternion Degrees(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);
}
