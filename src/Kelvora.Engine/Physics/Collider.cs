using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Physics;

/// <summary>
/// A shape that physics queries see while it is enabled and its object is active in the hierarchy.
/// It is tested on its object's layer, with the object's current transform.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>The world axis-aligned box around the shape.</summary>
    public abstract Bounds Bounds { get; }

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

    protected sealed override void OnEnable() => PhysicsScene.Of(World).Add(this);

    protected sealed override void OnDisable() => PhysicsScene.Of(World).Remove(this);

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
