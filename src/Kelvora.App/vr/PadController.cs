using System.Collections;
using System.Numerics;
using Kelvora.Engine.Input;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// The back key and the gyroscope of a scene that opens in the head-mounted view: the back key leaves the
/// stereo view, and in the normal view quits the app; outside the stereo view the main camera turns with the phone.
/// </summary>
public sealed class PadController : Component
{
    public const string StereoDevice = "Cardboard", NoDevice = "None";

    private Action? _perFrame;

    protected override void OnStart()
    {
        var xr = World.Xr;
        foreach (var device in Engine.Xr.HeadMountedDisplay.SupportedDevices) Log.Info(" - Device list: " + device);
        Log.Info("VR present    " + xr.IsDevicePresent);
        Log.Info("VR model      " + xr.Model);
        Log.Info("VR position   " + xr.HeadPosition);
        Log.Info("VR rotation   " + xr.HeadRotation);
        Log.Info("VR enabled    " + xr.Enabled);
        Log.Info("VR device     " + xr.LoadedDeviceName);
        Log.Info("VR Scale      " + xr.RenderScale);
        Log.Info("VR DeviceView " + xr.IsActive);
        OnVRMode();
        _perFrame = UpdateGyroscope;
    }

    public bool isVRModeAvailable() => World.Xr.IsDevicePresent;

    public void OnVRMode()
    {
        Log.Info("Cardboad VR mode");
        if (!isVRModeAvailable())
        {
            Log.Warning("VR mode is not present");
            return;
        }
        StartTask(LoadDevice(StereoDevice, true));
        Inputs.Gyro.Enabled = false;
    }

    public void OnNonVRMode()
    {
        Log.Info("None VR mode");
        // Leaving the stereo view switches the head-mounted flag off, so that the next back key quits.
        StartTask(LoadDevice(NoDevice, false));
        Inputs.Gyro.Enabled = true;
    }

    private IEnumerator LoadDevice(string device, bool flag)
    {
        World.Xr.LoadDeviceByName(device);
        yield return null;
        World.Xr.Enabled = flag;
    }

    protected override void OnUpdate()
    {
        if (Inputs.GetKeyDown(KeyCode.Escape))
        {
            if (World.Xr.Enabled) OnNonVRMode();
            else
            {
                Log.Info("Quit App");
                World.Quit();
            }
        }
        _perFrame?.Invoke();
    }

    private static readonly Quaternion _aboutForward = Rotations.Euler(0f, 0f, 180f);
    private static readonly Quaternion _toScene = Rotations.Euler(90f, 180f, 0f);

    /// <summary>
    /// The main camera looks where the phone looks, from its holder: inside a 360° sphere the holder carries the
    /// view's own angle, which the phone's turn adds to rather than replaces.
    /// </summary>
    private void UpdateGyroscope()
    {
        if (!Inputs.Gyro.Enabled || Camera.Main is not { } camera) return;
        camera.Transform.LocalRotation = _toScene * (Inputs.Gyro.Attitude * _aboutForward);
    }
}
