using System.Numerics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

namespace Kelvora.App;

/// <summary>
/// A hotspot in the head-mounted view: one copy per eye, the hotspot itself with the left eye's camera on the
/// layer "Left", a copy with the right eye's camera on the layer "Right".
/// </summary>
public sealed class HotSpotBinocular : Component
{
    public const string LeftCameraName = "CameraLeft", RightCameraName = "CameraRight";

    /// <summary>Set on the copy, so that the copy does not copy itself again.</summary>
    public bool _instantiate;

    protected override void OnStart()
    {
        if (!_instantiate)
        {
            var copy = Instantiation.Instantiate(SceneObject, Transform.Parent);
            copy.GetComponent<HotSpotBinocular>()!._instantiate = true;
            if (SceneObject.Find(RightCameraName)?.GetComponent<Camera>() is { } right)
            {
                _moveToCamera(copy, right);
                SetLayer(copy, Layers.Right);
            }
            if (SceneObject.Find(LeftCameraName)?.GetComponent<Camera>() is { } left)
            {
                _moveToCamera(SceneObject, left);
                SetLayer(SceneObject, Layers.Left);
            }
        }
        // Turned like the stereo view, so that it stays where it was authored in the panorama.
        if (SceneObject.FindComponent<Binocular>() is { } view) Transform.Rotate(Vector3.UnitY, view.angle, Space.Self);
    }

    /// <summary>The hotspot goes beside the eye's camera, keeping its local placement, at the camera's scale and unturned.</summary>
    private static void _moveToCamera(SceneObject hotspot, Camera camera)
    {
        if (hotspot.GetComponentInChildren<Canvas>(includeInactive: true) is { } canvas) canvas.WorldCamera = camera;
        var local = hotspot.Transform.LocalPosition;
        hotspot.Transform.SetParent(camera.Transform.Parent, worldPositionStays: false);
        hotspot.Transform.LocalPosition = local;
        hotspot.Transform.LocalScale = camera.Transform.LocalScale;
        hotspot.Transform.LocalRotation = Quaternion.Identity;
    }

    private static void SetLayer(SceneObject root, int layer)
    {
        foreach (var obj in root.Transform.DepthFirst()) obj.Layer = layer;
    }
}
