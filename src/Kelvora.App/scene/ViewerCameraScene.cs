using System.Numerics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

namespace Kelvora.App;

/// <summary>
/// What turns the viewer's camera without AR: one-finger drags that start off the models orbit it about the
/// products; when the device has a camera, its live picture fills the background and the camera follows the
/// phone instead (the gyro view), standing at eye height with the floor gone.
/// </summary>
public static class ViewerCameraScene
{
    public const string BackgroundName = "CameraBackground";

    public static void Attach(Camera camera, Vector3 target)
    {
        var orbit = camera.SceneObject.AddComponent<CameraNavigation>();
        orbit.target = target;
        // The models manager drives the recogniser in this scene, and a drag on a model moves the model.
        orbit.driveRecogniser = false;
        orbit.leaveModelDrags = true;
        var gyro = camera.SceneObject.AddComponent<GyroCamera>();
        gyro.Enabled = false;

        var root = SceneObject.Create<RectTransform>(BackgroundName);
        root.Layer = Layers.UI;
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = camera.FarClipPlane;
        var image = SceneObject.Create<RectTransform>("Image", root.Transform);
        image.Layer = Layers.UI;
        var rect = (RectTransform)image.Transform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        var raw = image.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        // Nothing shows until the feed plays: the scene's own background stays.
        raw.Color = new Kelvora.Engine.Mathematics.Color(1f, 1f, 1f, 0f);
        var fitter = image.AddComponent<AspectRatioFitter>();
        fitter.AspectMode = AspectMode.EnvelopeParent;
        var background = root.AddComponent<BackgroundCamera>();
        background.background = raw;
        background.fit = fitter;
        background.Started += () =>
        {
            orbit.Enabled = false;
            gyro.Enabled = true;
            camera.ClearFlags = CameraClearFlags.Depth;
            SceneObject.Find(ArScene.ViewerFloorName)?.SetActive(false);
        };
    }
}
