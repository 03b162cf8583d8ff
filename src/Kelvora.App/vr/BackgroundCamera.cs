using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

namespace Kelvora.App;

/// <summary>
/// Shows the device camera's live picture as a full-screen image behind the scene, on a device without AR (or at
/// once, when so set); without a camera, or without the permission, the image keeps its default picture.
/// </summary>
public sealed class BackgroundCamera : Component
{
    public bool camAvailable;
    public bool startAuto;
    public CameraFeed? cameraTexture;
    public Texture? defaultBackground;
    public RawImage? background;
    public AspectRatioFitter? fit;

    /// <summary>Raised once the live picture shows.</summary>
    public event Action? Started;

    protected override void OnStart()
    {
        if (startAuto) SearchWebcam();
        else SupportChecker.AddActionOnInit(() =>
        {
            if (!SupportChecker.DeviceSupportAr) SearchWebcam();
        });
    }

    public void SearchWebcam()
    {
        var cameras = AppEnvironment.Cameras;
        if (!cameras.PermissionGranted) return;
        defaultBackground = background?.Texture;
        var screen = World.Screen;
        int s = Math.Max(screen.Width, screen.Height);
        if (cameras.Devices.Count == 0 || background is null) return;
        cameraTexture = new CameraFeed(cameras.Devices[0], s, s);
        cameraTexture.Play();
        background.Texture = cameraTexture.Texture;
        background.Color = Color.White;
        camAvailable = true;
        Started?.Invoke();
    }

    protected override void OnUpdate()
    {
        if (!camAvailable || cameraTexture is null || background is null) return;
        cameraTexture.Update();
        if (fit is not null) fit.AspectRatio = (float)cameraTexture.Width / cameraTexture.Height;
        background.Transform.LocalScale = cameraTexture.VideoVerticallyMirrored ? new Vector3(1f, -1f, 1f) : Vector3.One;
        background.Transform.LocalRotation = Rotations.Euler(0f, 0f, -cameraTexture.VideoRotationAngle);
    }
}
