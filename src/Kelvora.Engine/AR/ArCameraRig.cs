using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.AR;

/// <summary>The AR camera rig: each frame its camera takes the tracked device's pose, while the session tracks.</summary>
public sealed class ArCameraRig : Component
{
    private Camera? _camera;

    public IArDevice? Device { get; set; }
    public ArSession? Session { get; set; }

    /// <summary>The camera under the rig (looked up once: the rig also holds the planes and the room, a long walk each frame).</summary>
    public Camera? Camera
    {
        get
        {
            if (!Exists(_camera) || !_camera.Transform.IsChildOf(Transform)) _camera = GetComponentInChildren<Camera>(includeInactive: true);
            return _camera;
        }
    }

    protected override void OnStart() => Follow();

    protected override void OnUpdate() => Follow();

    public void Follow()
    {
        if (Device is null || Camera is not { } camera) return;
        if (Session is not null && !Session.IsTracking) return;
        var pose = Device.Pose;
        // A device held still moves nothing: the camera's children are then not recomputed.
        if (camera.Transform.Position == pose.Position && camera.Transform.Rotation == pose.Rotation) return;
        camera.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
    }
}
