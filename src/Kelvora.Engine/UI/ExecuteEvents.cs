using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.UI;

/// <summary>Sends pointer events to handler components; events bubble to the nearest ancestor that handles them.</summary>
public static class ExecuteEvents
{
    /// <summary>The object itself or its nearest ancestor with an active, enabled handler of that kind.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
            if (HasHandler<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    public static bool HasHandler<T>(SceneObject obj) where T : class, IEventSystemHandler
    {
        foreach (var component in obj.Components)
            if (component is T && component.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Calls every active, enabled handler on the object; false when it has none.</summary>
    public static bool Execute<T>(SceneObject? target, Action<T> call) where T : class, IEventSystemHandler
    {
        if (!EngineObject.Exists(target)) return false;
        bool any = false;
        foreach (var component in target.Components.ToArray())
        {
            if (component is not T handler || !component.IsActiveAndEnabled) continue;
            any = true;
            try { call(handler); }
            catch (Exception e) { Log.Error($"{component.GetType().Name} on '{target.Name}' failed handling {typeof(T).Name}: {e}"); }
        }
        return any;
    }

    /// <summary>Sends to the nearest handler at or above the object and gives the object that took it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, Action<T> call) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(start);
        if (handler is not null) Execute(handler, call);
        return handler;
    }
}
