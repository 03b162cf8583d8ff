using System.Numerics;

namespace Kelvora.Engine.AR;

/// <summary>
/// A device held by someone walking through the simulated room: a position, a heading (yaw, degrees to
/// the right) and a tilt (pitch, degrees up). Walking moves it on the floor along its heading.
/// </summary>
public sealed class SimulatedArDevice : IArDevice
{
    public const float MaxPitch = 85f;

    private float _pitch;

    public Vector3 Position { get; set; }

    /// <summary>Degrees to the right of the session's forward (+z).</summary>
    public float Yaw { get; set; }

    /// <summary>Degrees up; negative looks down.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = Math.Clamp(value, -MaxPitch, MaxPitch);
    }

    public ArPose Pose => new(Position, Rotation);

    // The engine's Euler: a positive turn about x tilts +z down, so looking up is a negative x angle.
    public Quaternion Rotation => Quaternion.CreateFromYawPitchRoll(Yaw * MathF.PI / 180f, -Pitch * MathF.PI / 180f, 0f);

    /// <summary>Metres to the right and forward of the heading, on the floor (the height does not change).</summary>
    public void Walk(float right, float forward)
    {
        float yaw = Yaw * MathF.PI / 180f;
        var heading = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        var rightward = new Vector3(MathF.Cos(yaw), 0f, -MathF.Sin(yaw));
        Position += rightward * right + heading * forward;
    }

    /// <summary>Adds to the heading and the tilt.</summary>
    public void Look(float yawDegrees, float pitchDegrees)
    {
        Yaw = ((Yaw + yawDegrees) % 360f + 360f) % 360f;
        Pitch += pitchDegrees;
    }

    /// <summary>Raises (positive) or lowers the device.</summary>
    public void Raise(float metres) => Position += new Vector3(0f, metres, 0f);
}
