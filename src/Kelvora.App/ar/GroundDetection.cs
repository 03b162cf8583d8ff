using Kelvora.Engine.Scene;

namespace Kelvora.App;

// The surface detection of the AR view; only what recentring asks of it exists yet (no AR session here, so the
// view never meets a plane), it is completed later.
public sealed class GroundDetection : Component
{
    private static GroundDetection? _instance;

    public static GroundDetection? instance => Exists(_instance) ? _instance : null;

    /// <summary>The floor's height (world y), followed smoothly as planes are detected.</summary>
    public float currentGroundHeight;

    /// <summary>Whether the ray through the centre of the view meets a detected plane.</summary>
    public bool cameraHitArPlane => false;

    protected override void OnCreate() => _instance = this;

    /// <summary>Places the model on the detected surface in the centre of the view.</summary>
    public void RecenterModel(ModelProperties model)
    {
    }

    /// <summary>Places the model on a surface at a point: on the floor or the ceiling by the normal's side, on a wall otherwise.</summary>
    public void RecenterModel(ModelProperties model, System.Numerics.Vector3 point, System.Numerics.Vector3 normal, ModelProperties.PlacementFlag flag)
    {
        var surface = normal.Y > 0.7f ? ModelProperties.PlacementSurfaces.Ground
            : normal.Y < -0.7f ? ModelProperties.PlacementSurfaces.Ceiling
            : ModelProperties.PlacementSurfaces.Wall;
        model.SetPlacementInfo(flag, point, normal, surface);
        ModelsManager.instance?.ApplyBoundingBox(model.SceneObject);
    }
}
