/*
 * Drives the switch between the headset view and the normal view through PadController or VRScene,
 * with VrRig supplying the frames and the back key. Results are read from the world's Xr state,
 * the gyro, the quit flag, the log and the active objects. Entering the headset view takes more
 * than one frame, so the number of steps before an assert matters.
 */
using System.Numerics;
using Kelvora.App;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App.Tests.Vr;

/// <summary>Entering and leaving the headset view, and what the back key does in each view.</summary>
public sealed class HeadsetModeTests
{
    [Fact]
    public void The_back_key_leaves_the_headset_view_first_and_quits_from_the_normal_view()
    {
        using var rig = new VrRig();
        new SceneObject("Pad").AddComponent<PadController>();
        var xr = rig.World.Xr;
        rig.Step();
        // The device is loaded now and takes effect a frame later, with the flag.
        Assert.False(xr.IsActive);
        rig.Step(2);
        Assert.True(xr.IsActive);
        Assert.Equal("Cardboard", xr.LoadedDeviceName);
        Assert.False(rig.World.Input.Gyro.Enabled);

        // Back runs two frames itself, one with the key down and one with it up. The step after it
        // gives the view a third frame to settle before the asserts.
        rig.Back();
        rig.Step();
        Assert.False(rig.World.IsQuitting);
        Assert.False(xr.Enabled);
        Assert.False(xr.IsActive);
        Assert.True(rig.World.Input.Gyro.Enabled);

        using var log = Log.Capture();
        // The same key now quits, because the headset view is already off.
        rig.Back();
        Assert.True(rig.World.IsQuitting);
        Assert.Contains(log.Lines, l => l.Text == "Quit App");
    }

    [Fact]
    public void Out_of_the_headset_view_the_camera_turns_with_the_phone_from_the_views_own_angle()
    {
        using var rig = new VrRig();
        // The single view's camera under its holder, which the view's angle turns by 32°.
        var holder = new SceneObject("Sphere View");
        // The turn sits on the parent, so a camera that wrote its world rotation from the gyro
        // alone would lose the 32°.
        holder.Transform.Rotation = Rotations.Euler(0f, 32f, 0f);
        var camera = new SceneObject("Main Camera", holder.Transform) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        new SceneObject("Pad").AddComponent<PadController>();
        rig.Step(3);
        rig.Back();
        rig.Step(2);
        Assert.True(rig.World.Input.Gyro.Enabled);

        rig.World.Input.GyroStandIn.Turn(10f, 5f, 0f);
        rig.Step();
        // Yaw is the holder's 32° plus the phone's 10°, so 42°. Raising the phone by 5° is a pitch
        // of -5°, as positive pitch looks down.
        var expected = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(-5f, 42f, 0f));
        Assert.True(Vector3.Dot(camera.Transform.Forward, expected) > 0.9999f, $"forward {camera.Transform.Forward}");
    }

    [Fact]
    public void Without_a_headset_the_scene_stays_in_the_normal_view_and_the_back_key_quits()
    {
        using var rig = new VrRig();
        // Both the missing device and the log capture come before the component's first frame, or
        // the warning could be missed.
        rig.World.Xr.IsDevicePresent = false;
        using var log = Log.Capture();
        new SceneObject("Pad").AddComponent<PadController>();
        rig.Step(3);
        Assert.False(rig.World.Xr.IsActive);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text == "VR mode is not present");
        rig.Back();
        Assert.True(rig.World.IsQuitting);
    }

    [Fact]
    public void The_headset_button_and_the_back_key_switch_the_view_with_the_reticle_and_the_button_in_turn()
    {
        using var rig = new VrRig();
        var vr = new SceneObject("VR");
        var button = new SceneObject(VRScene.CanvasName, vr.Transform);
        var reticle = new SceneObject(VRScene.SplitViewReticleName);
        var modes = vr.AddComponent<VRScene>();
        // Both objects were created active, so the inactive reticle shows that the component set
        // the starting state.
        rig.Step();
        Assert.True(button.ActiveSelf);
        Assert.False(reticle.ActiveSelf);

        modes.clickVRMode();
        rig.Step(2);
        Assert.True(rig.World.Xr.IsActive);
        Assert.False(button.ActiveSelf);
        Assert.True(reticle.ActiveSelf);

        // There is no PadController here, so VRScene itself must answer the key, and it must
        // return to the normal view without quitting.
        rig.Back();
        rig.Step();
        Assert.False(rig.World.Xr.IsActive);
        Assert.True(button.ActiveSelf);
        Assert.False(reticle.ActiveSelf);
        Assert.False(rig.World.IsQuitting);
    }
}
