using System.Runtime.CompilerServices;

namespace Kelvora.Engine.Scene;

/// <summary>
/// The switched-on components of one kind in each world, in the order they were switched on. Components add
/// themselves on enable and leave on disable (a deactivation or destruction disables them first), so finding
/// them never walks the scene: inactive objects and stored templates are never in the list.
/// </summary>
internal sealed class EnabledRegistry<T> where T : Component
{
    private readonly ConditionalWeakTable<World, List<T>> _byWorld = new();

    public void Add(T component) => _byWorld.GetOrCreateValue(component.World).Add(component);

    public void Remove(T component)
    {
        if (_byWorld.TryGetValue(component.World, out var list)) list.Remove(component);
    }

    /// <summary>The live list of a world (empty when none is on); read it, never keep it across frames.</summary>
    public IReadOnlyList<T> In(World world) => _byWorld.TryGetValue(world, out var list) ? list : [];
}
