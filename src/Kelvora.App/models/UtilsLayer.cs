using Kelvora.Engine.Scene;

namespace Kelvora.App;

public static class UtilsLayer
{
    /// <summary>Puts the object (and, when recursive, its whole hierarchy, inactive objects included) on the layer.</summary>
    public static void ChangeLayer(SceneObject obj, int layer, bool recursive)
    {
        if (!recursive)
        {
            obj.Layer = layer;
            return;
        }
        foreach (var node in obj.Transform.DepthFirst()) node.Layer = layer;
    }
}
