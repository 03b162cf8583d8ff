/*
 * Checks the stereo viewer from the scene side, on a 1280 by 720 screen in the split test. Each
 * test builds a World, makes cameras through the Eye helper, requests a device by name and enables
 * XR. None of that counts until Step runs a frame, so the assertions on rectangles and directions
 * follow a Step.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Xr;

namespace Kelvora.Engine.Tests.Xr;

/// <summary>The stereo viewer: loaded a frame late, it splits the screen between the eye cameras and turns them with the head.</summary>
public sealed class HeadMountedDisplayTests
{
    [Theory]
    [InlineData("cardboard", true)]
    [InlineData("Cardboard", true)]
    [InlineData("None", false)]
    [InlineData("", false)]
    [InlineData("Daydream", false)]
    public void A_device_takes_effect_at_the_next_frame_and_only_the_stereo_viewer_splits_the_screen(string device, bool splits)
    {
        using var world = new World();
        world.Screen.Width = 1280;
        world.Screen.Height = 720;
        var left = Eye(StereoTargetEye.Left);
        var right = Eye(StereoTargetEye.Right);
        var ordinary = Eye(StereoTargetEye.Both);
        world.Xr.LoadDeviceByName(device);
        world.Xr.Enabled = true;
        // Enabled is already true here, yet the device stays inactive until the Step below runs.
        Assert.False(world.Xr.IsActive);
        world.Step(1f / 60f);

        Assert.Equal(splits, world.Xr.IsActive);
        Assert.Equal(splits ? 640 : 1280, world.Xr.EyeTextureWidth);
        Assert.Equal(720, world.Xr.EyeTextureHeight);
        // Split, each eye gets half the width at full height: 1280 / 2 = 640, so left spans 0 to
        // 640 and right 640 to 1280. Otherwise both fall back to the full screen.
        Assert.Equal(splits ? Rect.FromMinMax(0f, 0f, 640f, 720f) : Rect.FromMinMax(0f, 0f, 1280f, 720f), left.PixelRect);
        Assert.Equal(splits ? Rect.FromMinMax(640f, 0f, 1280f, 720f) : Rect.FromMinMax(0f, 0f, 1280f, 720f), right.PixelRect);
        Assert.Equal(Rect.FromMinMax(0f, 0f, 1280f, 720f), ordinary.PixelRect);
    }

    [Fact]
    public void While_split_the_eye_cameras_turn_with_the_phone_and_the_others_keep_their_turn()
    {
        using var world = new World();
        var left = Eye(StereoTargetEye.Left);
        var ordinary = Eye(StereoTargetEye.Both);
        world.Xr.LoadDeviceByName("cardboard");
        world.Xr.Enabled = true;
        world.Step(1f / 60f);
        // Upright and unturned, the phone looks ahead.
        Assert.True(Vector3.Dot(left.Transform.Forward, Vector3.UnitZ) > 0.9999f);

        world.Input.GyroStandIn.Turn(30f, 10f, 0f);
        world.Step(1f / 60f);
        // The pitch changes sign: turning the phone up by 10 is -10 in Euler, where a negative X
        // angle lifts the forward vector. The Y check below pins that direction, as sin 10° is
        // about 0.17.
        var expected = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(-10f, 30f, 0f));
        Assert.True(Vector3.Dot(left.Transform.Forward, expected) > 0.9999f);
        Assert.True(left.Transform.Forward.Y > 0.1f);
        Assert.True(Vector3.Dot(ordinary.Transform.Forward, Vector3.UnitZ) > 0.9999f);
    }

    private static Camera Eye(StereoTargetEye eye)
    {
        var camera = new SceneObject(eye.ToString()).AddComponent<Camera>();
        camera.StereoTargetEye = eye;
        return camera;
    }
}
