using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>Outlines the selected model: it goes to the highlight layer while selected and back to its own layer after.</summary>
public static class ModelHighlight
{
    private static SceneObject? _highlighted;
    private static string _layerName = "";

    /// <summary>Moves the highlight to the model (none: takes it away).</summary>
    public static void Show(ModelProperties? model)
    {
        var obj = model is not null && EngineObject.Exists(model) ? model.SceneObject : null;
        if (obj == _highlighted && obj is not null) return;
        if (EngineObject.Exists(_highlighted)) PostEffect.selectObject(_highlighted, false, _layerName);
        _highlighted = obj;
        // Also when the model that was highlighted is gone.
        PostEffect.SetRunning(obj is not null);
        if (obj is null) return;
        _layerName = Layers.LayerToName(obj.Layer == Layers.HighLight ? Layers.InteractiveModel : obj.Layer);
        PostEffect.selectObject(obj, true, _layerName);
    }
}
