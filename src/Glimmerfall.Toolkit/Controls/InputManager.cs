using System.Collections;
using System.Numerics;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Toolkit.Controls;

/// <summary>
/// The hub of the on-screen controls: a touch field for looking, a joystick for walking, three buttons, and
/// the device's gyroscope. Game code asks it for the controls and polls them each frame.
/// </summary>
public sealed class InputManager : Component
{
    static InputManager? instance;

    public JoyTouchField? field;
    public OnScreenJoystick? stick;
    public JoyButton? a;
    public JoyButton? b;
    public JoyButton? option;

    static InputManager() => SingletonRegistry.Register(() => instance = null);

    public static InputManager? Instance => instance;

    public JoyTouchField? Field => this.field;

    public OnScreenJoystick? Stick => stick;

    public JoyButton? A => a;

    public JoyButton? B => b;

    public JoyButton? Option => option;

    Glimmerfall.Engine.Input.Gyroscope Gyro => World.Services.Gyroscope;

    /// <summary>The device's attitude in the game's handedness: the sensor's (x, y, z, w) as (x, y, −z, −w).</summary>
    public Quaternion Gyroscope()
    {
        var q = Gyro.Attitude;
        return new Quaternion(q.X, q.Y, -q.Z, -q.W);
    }

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Node.Destroy();
            return;
        }

        instance = this;
        if (Gyro.IsPresent) StartRoutine(InitializeGyro());
    }

    protected override void Update()
    {
        // A gyroscope switched off by the system comes back on.
        if (Gyro.IsPresent && !Gyro.Enabled) StartRoutine(InitializeGyro());
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    IEnumerator InitializeGyro()
    {
        Gyro.Enabled = true;
        yield break;
    }
}
