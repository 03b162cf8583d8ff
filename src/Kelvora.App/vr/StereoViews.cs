using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// Shows the scene's single view while the headset view is off and its split view while it is on: the two eyes
/// cover the whole screen between them, so the single view would only be drawn over.
/// </summary>
public sealed class StereoViews : Component
{
    private Monocular? _single;
    private Binocular? _split;

    protected override void OnCreate()
    {
        _single = SceneObject.FindComponent<Monocular>(includeInactive: true);
        _split = SceneObject.FindComponent<Binocular>(includeInactive: true);
    }

    protected override void OnUpdate() => Apply();

    protected override void OnStart() => Apply();

    private void Apply()
    {
        bool split = World.Xr.IsActive;
        if (Exists(_single) && _single.SceneObject.ActiveSelf == split) _single.SceneObject.SetActive(!split);
        if (Exists(_split) && _split.SceneObject.ActiveSelf != split)
        {
            _split.SceneObject.SetActive(split);
            VRScene.ReapplyViewAngle();
        }
    }
}
