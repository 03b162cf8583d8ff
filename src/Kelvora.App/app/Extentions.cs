using Kelvora.Engine.Scene;

namespace Kelvora.App;

public static class Extentions
{
    /// <summary>The object's component of that type, added first when it has none.</summary>
    public static T AddOrGetComponent<T>(this SceneObject obj) where T : Component, new() =>
        obj.GetComponent<T>() ?? obj.AddComponent<T>();
}
