using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Physics;

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Marks an object as a body. Nothing is simulated: the settings are kept so that code can set and read
/// them, and contacts never move the object.
/// </summary>
[SingleInstance]
public sealed class Rigidbody : Component
{
    public RigidbodyConstraints Constraints { get; set; }
    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;
}
