using System.Numerics;

namespace Kelvora.Engine.AR;

/// <summary>Where the tracked device is and where it looks (its +z), in session space.</summary>
public readonly record struct ArPose(Vector3 Position, Quaternion Rotation);

/// <summary>The tracked device.</summary>
public interface IArDevice
{
    ArPose Pose { get; }
}
