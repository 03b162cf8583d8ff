using Kelvora.Engine.Input;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

public delegate void OnClickButton();

/// <summary>
/// A pressable 3D button: a touch on it outside the head-mounted view, or a gaze held on it in that view,
/// opens its scene or runs its action.
/// </summary>
public sealed class MenuButton : Component
{
    public OnClickButton? callback;
    public string sceneToLoad = "";
    public Camera? _camera;

    public void subscribe(OnClickButton action) => callback += action;

    public void unsubscribe(OnClickButton action) => callback -= action;

    protected override void OnStart() => _camera = SceneObject.FindComponent<CameraMoving>()?.GetComponent<Camera>();

    protected override void OnUpdate()
    {
        if (World.Xr.Enabled || _camera is null || !Exists(_camera)) return;
        if (Inputs.TouchCount == 0 || Inputs.GetTouch(0).Phase != TouchPhase.Began) return;
        if (!Physics.Raycast(_camera.ScreenPointToRay(Inputs.GetTouch(0).Position), out var hit)) return;
        Log.Info("MenuButton touched " + hit.SceneObject.Name);
        if (hit.SceneObject == SceneObject) OnClick();
    }

    public void OnClick()
    {
        if (sceneToLoad.Length > 0) World.LoadScene(sceneToLoad);
        else if (callback is not null) callback();
        else Log.Warning("No callback set in MenuButton");
    }
}
