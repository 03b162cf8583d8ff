using System.Runtime.CompilerServices;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Physics;

/// <summary>
/// The colliders of one world that queries see: those switched on, in the order they were switched on.
/// Kept beside the world rather than in it, so a world without physics pays nothing.
/// </summary>
internal sealed class PhysicsScene
{
    private static readonly ConditionalWeakTable<World, PhysicsScene> _scenes = new();

    private readonly List<Collider> _colliders = new();

    public static PhysicsScene Of(World world) => _scenes.GetValue(world, _ => new PhysicsScene());

    public static PhysicsScene Current => Of(World.Current);

    public IReadOnlyList<Collider> Colliders => _colliders;

    public void Add(Collider collider)
    {
        if (!_colliders.Contains(collider)) _colliders.Add(collider);
    }

    public void Remove(Collider collider) => _colliders.Remove(collider);
}
