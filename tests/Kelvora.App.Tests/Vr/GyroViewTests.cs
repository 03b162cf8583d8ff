using System.Numerics;
using Kelvora.App;
using Kelvora.Engine.Input;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

namespace Kelvora.App.Tests.Vr;

/// <summary>The camera that follows the phone, and the live camera picture behind it.</summary>
public sealed class GyroViewTests
{
    /// <summary>
    /// The orientation is set before the component exists, so its first frame already sees it. The
    /// hint starts inactive, so a test that finds it active knows the component showed it. The
    /// caller must dispose the returned rig.
    /// </summary>
    private static (VrRig Rig, GyroCamera Gyro, SceneObject Hint) GyroRig(DeviceOrientation orientation)
    {
        var rig = new VrRig();
        rig.World.Screen.Orientation = orientation;
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var gyro = camera.SceneObject.AddComponent<GyroCamera>();
        var hint = new SceneObject("GyroTutorial");
        hint.SetActive(false);
        gyro._gyroTutorial = hint;
        return (rig, gyro, hint);
    }

    [Fact]
    public void The_first_attitude_read_with_the_phone_held_up_becomes_the_forward_direction()
    {
        var (rig, gyro, _) = GyroRig(DeviceOrientation.Portrait);
        // A deconstructed variable cannot itself be declared with using, so this second name makes
        // sure the rig is disposed.
        using var _rig = rig;
        var phone = rig.World.Input.GyroStandIn;
        // The phone starts turned 70° to the right and 10° up.
        phone.Turn(70f, 10f, 0f);
        // This first frame takes the 70° yaw as the offset, so forward has no X part. The 10°
        // pitch is not taken out: Y is sin 10°, about 0.17, just over the 0.15 asked for.
        rig.Step();
        var forward = gyro.Transform.Forward;
        Assert.Equal(0f, forward.X, 3);
        Assert.True(forward.Y > 0.15f, "the pitch is kept");
        Assert.Equal(70f, gyro._magneticOffset, 2);

        // From then on the view turns by what the phone turns.
        phone.Turn(-30f, -10f, 0f);
        // Turns add up: yaw is now 70 - 30 = 40° and pitch 10 - 10 = 0°. Less the 70° offset, the
        // view points 30° to the left.
        rig.Step();
        var expected = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0f, -30f, 0f));
        Assert.True(Vector3.Dot(gyro.Transform.Forward, expected) > 0.9999f);
    }

    [Fact]
    public void A_phone_lying_flat_shows_the_hint_and_holds_the_view_until_it_is_raised()
    {
        var (rig, gyro, hint) = GyroRig(DeviceOrientation.LandscapeLeft);
        using var _rig = rig;
        var phone = rig.World.Input.GyroStandIn;
        phone.Turn(0f, -90f, 0f);
        rig.World.Screen.Orientation = phone.Orientation(DeviceOrientation.LandscapeLeft);
        var before = gyro.Transform.Rotation;
        rig.Step(5);
        Assert.Equal(DeviceOrientation.FaceUp, rig.World.Screen.Orientation);
        Assert.True(hint.ActiveSelf);
        Assert.Equal(before, gyro.Transform.Rotation);

        // The 90° undoes the earlier -90°, so the phone is upright again. No forward direction was
        // taken while it lay flat, so the 25° yaw becomes the offset now and the view looks
        // straight along +z.
        phone.Turn(25f, 90f, 0f);
        rig.World.Screen.Orientation = phone.Orientation(DeviceOrientation.LandscapeLeft);
        rig.Step();
        Assert.False(hint.ActiveSelf);
        Assert.True(Vector3.Dot(gyro.Transform.Forward, Vector3.UnitZ) > 0.9999f);
        Assert.Equal(new Vector3(0f, 1.3f, 0f), gyro.Transform.Position);
    }

    [Fact]
    public void The_eye_height_follows_the_orientation_and_the_field_of_view_keeps_its_start_value()
    {
        var (rig, gyro, _) = GyroRig(DeviceOrientation.Portrait);
        using var _rig = rig;
        var camera = gyro.GetComponent<Camera>()!;
        rig.Step();
        Assert.Equal(1.4f, gyro.Transform.Position.Y, 4);
        Assert.Equal(GyroCamera._defaultFov, camera.FieldOfView, 3);

        rig.World.Screen.Orientation = DeviceOrientation.LandscapeRight;
        rig.Step();
        Assert.Equal(1.15f, gyro.Transform.Position.Y, 4);
        Assert.Equal(GyroCamera._defaultFov, camera.FieldOfView, 3);

        // No frame runs between this line and the asserts: the setter must reach the camera at
        // once, and the chosen value must also hold for portrait while the screen is in landscape.
        gyro.Fov = 35f;
        Assert.Equal(35f, camera.FieldOfView);
        Assert.Equal(35f, gyro.ChosenFov(DeviceOrientation.Portrait));
    }

    [Theory]
    [InlineData(CameraChoice.On, true)]
    [InlineData(CameraChoice.Denied, false)]
    [InlineData(CameraChoice.Off, false)]
    public void The_background_shows_the_live_picture_only_from_a_camera_the_app_may_use(CameraChoice choice, bool live)
    {
        using var rig = new VrRig();
        // The device list must be in place before the component runs its first frame.
        AppEnvironment.Cameras = VirtualCamera.Devices(choice, room: null);
        var canvas = SceneObject.Create<RectTransform>("CameraBackground");
        canvas.AddComponent<Canvas>();
        var image = SceneObject.Create<RectTransform>("Image", canvas.Transform);
        var raw = image.AddComponent<RawImage>();
        var picture = new Texture2D(2, 2);
        raw.Texture = picture;
        var background = canvas.AddComponent<BackgroundCamera>();
        background.startAuto = true;
        background.background = raw;
        background.fit = image.AddComponent<AspectRatioFitter>();
        rig.Step(2);

        Assert.Equal(live, background.camAvailable);
        if (!live)
        {
            // Without a usable camera the image must keep the very texture it had, not merely a
            // similar one.
            Assert.Same(picture, raw.Texture);
            return;
        }
        Assert.Same(background.cameraTexture!.Texture, raw.Texture);
        Assert.Equal(16f / 9f, background.fit.AspectRatio, 3);
        // The picture is painted, not left blank.
        Assert.Contains(background.cameraTexture.Texture.GetPixels(), c => c.R > 0.2f);
    }
}
