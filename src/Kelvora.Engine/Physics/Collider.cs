using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Physics;

/// <summary>
/// A shape that physics queries see while it is enabled and its object is active in the hierarchy.
/// It is tested on its object's layer, with the object's current transform.
/// </summary>
public abstract class Collider : Component, IPoseWatcher
{
    // Caches and the scene's bookkeeping are not copied by instantiation: a copy works out its own.
    [NonSerialized] private Bounds _bounds;
    // While switched on, the world shape is kept until the transform or a setting changes; a collider switched
    // off hears of no change, so it works its shape out on every question.
    [NonSerialized] private bool _shapeFresh;
    [NonSerialized] private PhysicsScene? _scene;

    /// <summary>Registration order in the physics scene: ties go to the collider switched on first.</summary>
    [NonSerialized] internal long _order;
    /// <summary>Its leaf in the scene's tree, or -1.</summary>
    [NonSerialized] internal int _leaf = -1;
    /// <summary>Waiting in the scene's list of shapes to refit.</summary>
    [NonSerialized] internal bool _queued;

    /// <summary>The world axis-aligned box around the shape.</summary>
    public Bounds Bounds
    {
        get
        {
            EnsureShape();
            return _bounds;
        }
    }

    /// <summary>The point of the shape nearest to a world point; a point inside gives itself.</summary>
    public abstract Vector3 ClosestPoint(Vector3 worldPoint);

    /// <summary>This collider alone, with the same rules as <see cref="Physics.Raycast(Ray, out RaycastHit, float, int)"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        if (ray.Direction != Vector3.Zero && CastRay(ray, out float distance, out var normal) && distance <= maxDistance)
        {
            hit = new RaycastHit(this, ray.GetPoint(distance), normal, distance);
            return true;
        }
        hit = default;
        return false;
    }

    /// <summary>The nearest entry of the ray, farther than the origin, with the unit normal there.</summary>
    internal abstract bool CastRay(Ray ray, out float distance, out Vector3 normal);

    /// <summary>Touching counts as overlapping.</summary>
    internal abstract bool Overlaps(in OrientedBox box);

    /// <summary>Works out the world shape from the current transform and settings; gives its world box.</summary>
    private protected abstract Bounds ComputeShape();

    /// <summary>Whether something the transform does not report (a mesh's vertices) changed since the shape was worked out.</summary>
    internal virtual bool ShapeInputsChanged => false;

    /// <summary>The world shape is up to date after this.</summary>
    internal void EnsureShape()
    {
        if (_shapeFresh && !ShapeInputsChanged) return;
        _bounds = ComputeShape();
        _shapeFresh = _scene is not null;
    }

    /// <summary>A setting of the shape changed: the cached shape and the scene's tree must follow.</summary>
    private protected void ShapeChanged()
    {
        _shapeFresh = false;
        _scene?.Moved(this);
    }

    void IPoseWatcher.PoseChanged() => ShapeChanged();

    protected sealed override void OnEnable()
    {
        _scene = PhysicsScene.Of(World);
        _shapeFresh = false;
        Transform.AddPoseWatcher(this);
        _scene.Add(this);
    }

    protected sealed override void OnDisable()
    {
        Transform.RemovePoseWatcher(this);
        _scene?.Remove(this);
        _scene = null;
        _shapeFresh = false;
    }

    /// <summary>
    /// The world box around every enabled collider on active objects at or below <paramref name="root"/>;
    /// <see cref="Bounds.IsEmpty"/> when there is none.
    /// </summary>
    public static Bounds WorldBoundsUnder(SceneObject root)
    {
        var bounds = Bounds.Empty;
        foreach (var collider in root.GetComponentsInChildren<Collider>())
            if (collider.Enabled) bounds.Encapsulate(collider.Bounds);
        return bounds;
    }
}
