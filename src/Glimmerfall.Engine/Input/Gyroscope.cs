using System.Numerics;

namespace Glimmerfall.Engine.Input;

/// <summary>
/// The device's gyroscope, as the host reports it. A desktop has none; the headless host's can be made present
/// and fed readings by a test. Readings are there only while it is present and switched on; otherwise the
/// attitude is the identity and the rates are zero.
/// </summary>
public sealed class Gyroscope
{
    bool enabled;
    Quaternion attitude = Quaternion.Identity;
    Vector3 rate;

    /// <summary>Host side: whether the device has one.</summary>
    public bool IsPresent { get; set; }

    /// <summary>Switched on by the game; an absent gyroscope stays off.</summary>
    public bool Enabled
    {
        get => enabled && IsPresent;
        set => enabled = value;
    }

    /// <summary>The device's attitude in the sensor's own handedness.</summary>
    public Quaternion Attitude => Enabled ? attitude : Quaternion.Identity;

    /// <summary>The rotation rate without the sensor's drift, in radians per second about x, y and z.</summary>
    public Vector3 RotationRateUnbiased => Enabled ? rate : Vector3.Zero;

    /// <summary>Host side: the latest reading.</summary>
    public void SetReading(Quaternion attitude, Vector3 rotationRateUnbiased)
    {
        this.attitude = attitude;
        rate = rotationRateUnbiased;
    }
}
