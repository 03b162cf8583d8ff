using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Physics;

/// <summary>
/// Queries against the colliders of the calling thread's world that are enabled and on active objects.
/// They read the current transforms, so nothing needs syncing first. Layer masks are 32-bit, one bit per layer.
/// </summary>
public static class Physics
{
    /// <summary>Hits at the ray's origin or closer than this are not reported.</summary>
    internal const float MinHitDistance = 1e-6f;

    /// <inheritdoc cref="Raycast(Ray, out RaycastHit, float, int)"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>
    /// The nearest hit within <paramref name="maxDistance"/>. A box or sphere that contains the origin is
    /// not reported, nor is a face the ray runs parallel to or lies in. Equal distances go to the collider
    /// switched on first.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask)
    {
        hit = default;
        if (ray.Direction == Vector3.Zero || float.IsNaN(maxDistance)) return false;
        return PhysicsScene.Current.Tree.Nearest(ray, maxDistance, layerMask, out hit);
    }

    /// <summary>Every collider the ray meets, once each at its entry point, nearest first (ties keep registration order).</summary>
    public static List<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask)
    {
        var hits = new List<RaycastHit>();
        if (ray.Direction == Vector3.Zero || float.IsNaN(maxDistance)) return hits;
        PhysicsScene.Current.Tree.AllHits(ray, maxDistance, layerMask, hits);
        hits.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider._order.CompareTo(b.Collider._order));
        return hits;
    }

    /// <summary>Every collider that overlaps or touches the turned box, in registration order.</summary>
    public static List<Collider> OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Layers.AllMask)
    {
        var box = new OrientedBox(center, halfExtents, orientation);
        var found = Candidates(box, layerMask);
        found.RemoveAll(collider => !collider.Overlaps(box));
        found.Sort(static (a, b) => a._order.CompareTo(b._order));
        return found;
    }

    /// <summary>Whether any collider overlaps or touches the turned box.</summary>
    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Layers.AllMask)
    {
        var box = new OrientedBox(center, halfExtents, orientation);
        foreach (var collider in Candidates(box, layerMask))
            if (collider.Overlaps(box)) return true;
        return false;
    }

    /// <summary>The colliders whose world boxes meet the box's (widened by the touching tolerance), in no order.</summary>
    private static List<Collider> Candidates(in OrientedBox box, int layerMask)
    {
        var bounds = box.Bounds;
        bounds.Expand(4f * OrientedBox.TouchTolerance);
        var found = new List<Collider>();
        PhysicsScene.Current.Tree.Touching(bounds, layerMask, found);
        return found;
    }
}
