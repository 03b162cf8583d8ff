using System.Numerics;

namespace Kelvora.Engine.Input;

/// <summary>
/// The device's orientation sensor. The attitude is in the device's right-handed frame, as phones
/// report it: callers turn it into the scene's left-handed frame with their own fixed rotations.
/// A switched-off sensor reports no rotation.
/// </summary>
public sealed class Gyroscope
{
    private Quaternion _attitude = Quaternion.Identity;
    private Vector3 _rotationRate;

    public bool Enabled { get; set; }

    public Quaternion Attitude => Enabled ? _attitude : Quaternion.Identity;

    /// <summary>The provider's last attitude whether or not the app has the sensor on (a headset tracks the head itself).</summary>
    public Quaternion Reading => _attitude;

    /// <summary>Radians per second about the device's axes.</summary>
    public Vector3 RotationRate => Enabled ? _rotationRate : Vector3.Zero;

    /// <summary>The provider's reading, kept whether or not the sensor is on.</summary>
    public void Report(Quaternion attitude, Vector3 rotationRate)
    {
        _attitude = attitude.LengthSquared() > 0f ? Quaternion.Normalize(attitude) : Quaternion.Identity;
        _rotationRate = rotationRate;
    }
}
