using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.AR;

/// <summary>The AR camera rig: each frame its camera takes the tracked device's pose, while the session tracks.</summary>
public sealed class ArCameraRig : Component
{
    public IArDevice? Device { get; set; }
    public ArSession? Session { get; set; }

    /// <summary>The camera under the rig.</summary>
    public Camera? Camera => GetComponentInChildren<Camera>(includeInactive: true);

    protected override void OnStart() => Follow();

    protected override void OnUpdate() => Follow();

    public void Follow()
    {
        if (Device is null || Camera is not { } camera) return;
        if (Session is not null && !Session.IsTracking) return;
        var pose = Device.Pose;
        camera.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
    }
}
