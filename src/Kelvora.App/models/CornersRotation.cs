using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>On each grabbable handle of the bounding box: the model the handle acts on.</summary>
public sealed class CornersRotation : Component
{
    private SceneObject? _attachedObject;

    public SceneObject? attachedObject
    {
        get => Exists(_attachedObject) ? _attachedObject : null;
        set => _attachedObject = value;
    }
}
