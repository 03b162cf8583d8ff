using Kelvora.Engine.Scene;

namespace Kelvora.App;

// The models manager; only the container's component and the recentring call of the main controller exist yet, it is completed later.
public sealed class ModelsManager : Component
{
    private static ModelsManager? _instance;

    public static ModelsManager? instance => Exists(_instance) ? _instance : null;

    /// <summary>The model the user works on, or none.</summary>
    public ModelProperties? selectedModel { get; set; }

    protected override void OnCreate() => _instance = this;

    /// <summary>Brings one model back into view; nothing when none is given.</summary>
    public void reCenterOneModel(ModelProperties? m)
    {
    }
}
