using System.Numerics;
using Kelvora.Engine.Rendering;

namespace Kelvora.Engine.AR;

/// <summary>
/// A detected plane as the detection reports it: the centre of its extent, the normal of its visible side, a
/// rotation whose up is that normal, and its size along the rotation's x and z.
/// </summary>
public sealed record ArPlaneData(int Id, Vector3 Center, Vector3 Normal, Quaternion Rotation, Vector2 Size);

/// <summary>What one detection step changed, in the order it happened.</summary>
public sealed class ArPlaneChanges
{
    public List<ArPlaneData> Added { get; } = [];
    public List<ArPlaneData> Updated { get; } = [];
    public List<int> Removed { get; } = [];

    public bool Any => Added.Count > 0 || Updated.Count > 0 || Removed.Count > 0;

    public void Clear()
    {
        Added.Clear();
        Updated.Clear();
        Removed.Clear();
    }
}

/// <summary>Finds planes in what the tracked camera sees.</summary>
public interface IArPlaneDetector
{
    /// <summary>Looks through the camera for <paramref name="deltaTime"/> seconds and adds what changed to <paramref name="changes"/>.</summary>
    void Detect(Camera camera, float deltaTime, ArPlaneChanges changes);

    /// <summary>Forgets everything seen; every plane is reported removed.</summary>
    void Reset(ArPlaneChanges changes);
}
