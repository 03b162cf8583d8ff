using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>Searches of the scene by name, layer or component, inactive objects included where said.</summary>
public static class UtilsFind
{
    /// <summary>The first object of that name among the roots' hierarchies, inactive ones included, depth first.</summary>
    public static SceneObject? FindObject(string name) => FindObjects(name).FirstOrDefault();

    /// <summary>The first object of that name in the parent's hierarchy, the parent included, inactive ones included.</summary>
    public static SceneObject? FindObject(SceneObject parent, string name) => FindObjects(parent, name).FirstOrDefault();

    public static List<SceneObject> FindObjects(string name)
    {
        var found = new List<SceneObject>();
        foreach (var root in World.Current.GetSceneRoots()) found.AddRange(FindObjects(root, name));
        return found;
    }

    public static List<SceneObject> FindObjects(SceneObject parent, string name) =>
        parent.Transform.DepthFirst().Where(obj => obj.Name == name).ToList();

    /// <summary>Every active object on that layer.</summary>
    public static List<SceneObject> FindObjectsInLayer(int layer) =>
        World.Current.AllObjectsDepthFirst().Where(obj => obj.ActiveInHierarchy && obj.Layer == layer && !obj.IsTemplate).ToList();

    /// <summary>The first active component of that kind under the scene's roots.</summary>
    public static T? FindComponent<T>() where T : class => SceneObject.FindComponent<T>();
}
