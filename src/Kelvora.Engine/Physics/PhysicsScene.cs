using System.Runtime.CompilerServices;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Physics;

/// <summary>
/// The colliders of one world that queries see: those switched on, in the order they were switched on, with a
/// tree over their world boxes. Shapes that moved are refitted, and colliders switched on or off rebuild the tree,
/// at the next query. Kept beside the world rather than in it, so a world without physics pays nothing.
/// </summary>
internal sealed class PhysicsScene
{
    private static readonly ConditionalWeakTable<World, PhysicsScene> _scenes = new();

    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _moved = new();
    private readonly List<MeshCollider> _meshes = new();
    private readonly ColliderTree _tree = new();
    private bool _rebuild;
    private int _refitsSinceBuild;
    private long _nextOrder;

    public static PhysicsScene Of(World world) => _scenes.GetValue(world, _ => new PhysicsScene());

    public static PhysicsScene Current => Of(World.Current);

    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>The tree, brought up to date with every shape.</summary>
    public ColliderTree Tree
    {
        get
        {
            Sync();
            return _tree;
        }
    }

    public void Add(Collider collider)
    {
        if (_colliders.Contains(collider)) return;
        collider._order = _nextOrder++;
        _colliders.Add(collider);
        if (collider is MeshCollider mesh) _meshes.Add(mesh);
        _rebuild = true;
    }

    public void Remove(Collider collider)
    {
        if (!_colliders.Remove(collider)) return;
        if (collider is MeshCollider mesh) _meshes.Remove(mesh);
        collider._leaf = -1;
        _rebuild = true;
    }

    /// <summary>The collider's world shape changed (its transform or a setting).</summary>
    public void Moved(Collider collider)
    {
        if (collider._queued) return;
        collider._queued = true;
        _moved.Add(collider);
    }

    private void Sync()
    {
        // Meshes take new vertices without telling anyone: they are looked at on every query.
        foreach (var mesh in _meshes)
            if (mesh.ShapeInputsChanged) Moved(mesh);
        foreach (var collider in _moved) collider._queued = false;
        // Refitting keeps the tree correct but lets its boxes grow: after as many refits as leaves it is built afresh.
        if (!_rebuild && _moved.Count > 0 && (_refitsSinceBuild += _moved.Count) > _colliders.Count) _rebuild = true;
        if (_rebuild)
        {
            foreach (var collider in _colliders) collider.EnsureShape();
            _tree.Build(_colliders);
            _rebuild = false;
            _refitsSinceBuild = 0;
        }
        else
        {
            foreach (var collider in _moved)
            {
                collider.EnsureShape();
                _tree.Refit(collider);
            }
        }
        _moved.Clear();
    }
}
