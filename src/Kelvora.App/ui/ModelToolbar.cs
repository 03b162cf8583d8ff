using Kelvora.Engine.Scene;

namespace Kelvora.App;

// The models panel; only the entry the connection flow calls exists yet, keeping the models it is given, it is completed later.
public sealed class ModelToolbar : Component
{
    private static ModelToolbar? instance;

    public readonly List<UtilsAssets.ModelPackageInfo> modelList = [];

    /// <summary>The panel of the scene, or none when the scene has no models panel.</summary>
    public static ModelToolbar? Instance => Exists(instance) ? instance : SceneObject.FindComponent<ModelToolbar>(includeInactive: true);

    protected override void OnCreate() => instance = this;

    public void AddModel(UtilsAssets.ModelPackageInfo prop)
    {
        modelList.Remove(prop);
        modelList.Add(prop);
    }
}
