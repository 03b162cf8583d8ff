using System.Numerics;
using Kelvora.Engine.Mathematics;

namespace Kelvora.Engine.Input;

/// <summary>
/// A phone held in the hand, for a machine without an orientation sensor: the user turns it by degrees
/// (yaw to the right, pitch up, roll clockwise), and it reports the attitude a phone held that way would,
/// in the device's right-handed frame. Held upright in portrait and turned by nothing, the phone's
/// camera looks along the world's forward.
/// </summary>
public sealed class GyroscopeStandIn
{
    private readonly Gyroscope _gyroscope;

    // A phone's attitude becomes a view by a turn of 180° about its own forward, then (90°, 0°, 180°) in
    // world axes; the stand-in runs that backwards.
    private static readonly Quaternion _aboutForward = Rotations.Euler(0f, 0f, 180f);
    private static readonly Quaternion _toWorld = Rotations.Euler(90f, 0f, 180f);

    /// <summary>Beyond this pitch up or down the phone counts as lying on its back or its face.</summary>
    public const float FlatPitch = 75f;

    /// <summary>Reports into <paramref name="gyroscope"/> at once and after every turn.</summary>
    public GyroscopeStandIn(Gyroscope gyroscope)
    {
        _gyroscope = gyroscope;
        Write();
    }

    public float Yaw { get; private set; }
    public float Pitch { get; private set; }
    public float Roll { get; private set; }

    /// <summary>Turns the phone; the pitch stops at straight up and straight down.</summary>
    public void Turn(float yaw, float pitch, float roll)
    {
        Yaw = Maths.WrapDegrees(Yaw + yaw);
        Pitch = Math.Clamp(Pitch + pitch, -90f, 90f);
        Roll = Maths.WrapDegrees(Roll + roll);
        Write();
    }

    public void Reset()
    {
        Yaw = Pitch = Roll = 0f;
        Write();
    }

    /// <summary>The view the phone's camera has (x right, y up, z forward).</summary>
    public Quaternion View => Rotations.Euler(-Pitch, Yaw, -Roll);

    public Quaternion Attitude => FromView(View);

    /// <summary>The orientation a phone held like this reports: flat when it points at the floor or the ceiling.</summary>
    public DeviceOrientation Orientation(DeviceOrientation upright) =>
        Pitch <= -FlatPitch ? DeviceOrientation.FaceUp : Pitch >= FlatPitch ? DeviceOrientation.FaceDown : upright;

    private void Write() => _gyroscope.Report(Attitude, Vector3.Zero);

    /// <summary>The view of a phone of that attitude.</summary>
    public static Quaternion ToView(Quaternion attitude) => _toWorld * attitude * _aboutForward;

    public static Quaternion FromView(Quaternion view) =>
        Quaternion.Normalize(Quaternion.Inverse(_toWorld) * view * Quaternion.Inverse(_aboutForward));
}
