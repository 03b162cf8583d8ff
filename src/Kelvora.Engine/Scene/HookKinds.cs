/*
 * Finds by reflection which per-frame hooks a component type overrides, and caches the answer per
 * type as combined flags.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kelvora.Engine.Scene;

[Flags]
internal enum HookKinds
{
    /// <summary>
    /// Each hook has its own bit, so overriding OnUpdate and OnPhysicsStep gives 1 | 4 = 5.
    /// </summary>
    None = 0,
    Update = 1,
    LateUpdate = 2,
    PhysicsStep = 4,
}

/// <summary>Which per-frame hooks a component kind overrides, so idle components cost nothing per frame.</summary>
internal static class HookKindsOf
{
    private static readonly ConcurrentDictionary<Type, HookKinds> _cache = new();

    public static HookKinds Get(Type type) => _cache.GetOrAdd(type, Compute);

    private static HookKinds Compute(Type type)
    {
        var kinds = HookKinds.None;
        if (Overrides(type, "OnUpdate")) kinds |= HookKinds.Update;
        if (Overrides(type, "OnLateUpdate")) kinds |= HookKinds.LateUpdate;
        if (Overrides(type, "OnPhysicsStep")) kinds |= HookKinds.PhysicsStep;
        return kinds;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
        // An override traces back to Component's own virtual method; a same-named method declared
        // with "new" does not, so it isn't counted, nor is an inherited empty hook.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}
