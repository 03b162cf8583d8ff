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
        bool found = false;
        var colliders = PhysicsScene.Current.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (!Layers.InMask(collider.SceneObject.Layer, layerMask)) continue;
            if (collider.Raycast(ray, out var candidate, maxDistance) && (!found || candidate.Distance < hit.Distance))
            {
                hit = candidate;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every collider the ray meets, once each at its entry point, nearest first (ties keep registration order).</summary>
    public static List<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask)
    {
        var hits = new List<RaycastHit>();
        foreach (var collider in Candidates(layerMask))
            if (collider.Raycast(ray, out var hit, maxDistance)) hits.Add(hit);
        return hits.OrderBy(h => h.Distance).ToList();
    }

    /// <summary>Every collider that overlaps or touches the turned box, in registration order.</summary>
    public static List<Collider> OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Layers.AllMask)
    {
        var box = new OrientedBox(center, halfExtents, orientation);
        var found = new List<Collider>();
        foreach (var collider in Candidates(layerMask))
            if (collider.Overlaps(box)) found.Add(collider);
        return found;
    }

    /// <summary>Whether any collider overlaps or touches the turned box.</summary>
    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Layers.AllMask)
    {
        var box = new OrientedBox(center, halfExtents, orientation);
        foreach (var collider in Candidates(layerMask))
            if (collider.Overlaps(box)) return true;
        return false;
    }

    private static IEnumerable<Collider> Candidates(int layerMask)
    {
        var colliders = PhysicsScene.Current.Colliders;
        for (int i = 0; i < colliders.Count; i++)
            if (Layers.InMask(colliders[i].SceneObject.Layer, layerMask)) yield return colliders[i];
    }
}
