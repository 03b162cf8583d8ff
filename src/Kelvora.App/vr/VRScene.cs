using System.Collections;
using Kelvora.Engine.Input;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// Switches a 360° scene between the single view and the head-mounted stereo view: the back key flips the
/// mode, the button of "CanvasVRButtonMode" enters the stereo view. The button shows only in the single view,
/// the gaze reticle only in the stereo view.
/// </summary>
public sealed class VRScene : Component
{
    public const string CanvasName = "CanvasVRButtonMode", StereoDevice = "cardboard";
    public const string SingleViewReticleName = "ReticleMonocular", SplitViewReticleName = "ReticleBinocular";

    public bool _enabled = true;
    public SceneObject? _canvas;
    public SceneObject? _reticle;

    protected override void OnStart()
    {
        _enabled = World.Xr.Enabled;
        _canvas = Transform.Find(CanvasName)?.SceneObject;
        _reticle = FindInScene(SingleViewReticleName) ?? FindInScene(SplitViewReticleName);
        ShowFor(_enabled);
    }

    protected override void OnUpdate()
    {
        if (!Inputs.GetKeyUp(KeyCode.Escape)) return;
        Log.Info("Switch VR mode");
        bool wasOn = _enabled;
        _enabled = !_enabled;
        if (wasOn) DisableVR();
        else EnableVR();
    }

    public void EnableVR() => StartTask(SwitchDevice(StereoDevice, true));

    public void DisableVR() => StartTask(SwitchDevice("", false));

    /// <summary>The enter button's action.</summary>
    public void clickVRMode() => EnableVR();

    private IEnumerator SwitchDevice(string device, bool mode)
    {
        World.Xr.LoadDeviceByName(device);
        yield return null;
        World.Xr.Enabled = mode;
        _enabled = mode;
        ShowFor(mode);
    }

    private void ShowFor(bool on)
    {
        if (Exists(_canvas)) _canvas.SetActive(!on);
        if (Exists(_reticle)) _reticle.SetActive(on);
        if (on) ReapplyViewAngle();
    }

    /// <summary>The stereo view (or else the single view) turned by its own angle again.</summary>
    public static void ReapplyViewAngle()
    {
        if (SceneObject.FindComponent<Binocular>() is { } split) split.angle = split.angle;
        else if (SceneObject.FindComponent<Monocular>() is { } single) single.angle = single.angle;
    }

    private static SceneObject? FindInScene(string name)
    {
        foreach (var root in World.Current.GetSceneRoots())
            if (root.Transform.FindInHierarchy(name) is { } found) return found.SceneObject;
        return null;
    }
}
