using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.AR;

/// <summary>
/// Light estimation of the AR camera. The simulated room is evenly lit, so the estimate is a soft light from
/// the viewer's side, a little above: while enabled, a product faces no side the room's light leaves dark
/// (a painting on a side wall reads as well as a sofa turned to the user).
/// </summary>
public sealed class ArLightEstimation : Component
{
    public const float Intensity = 0.55f;
    private const float TiltDegrees = 25f;
    private Light? _light;

    public ArLightEstimation() => Enabled = false;

    /// <summary>The estimated light, while the estimation runs.</summary>
    public Light? EstimatedLight => Exists(_light) && _light.IsActiveAndEnabled ? _light : null;

    protected override void OnEnable()
    {
        if (!Exists(_light))
        {
            var obj = new SceneObject("Estimated light", Transform);
            obj.Transform.LocalEulerAngles = new System.Numerics.Vector3(TiltDegrees, 0f, 0f);
            _light = obj.AddComponent<Light>();
            _light.Type = LightType.Directional;
            _light.Intensity = Intensity;
        }
        _light.SceneObject.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (Exists(_light)) _light.SceneObject.SetActive(false);
    }
}
