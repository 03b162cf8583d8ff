/*
 * Answers closest-point, ray and overlap queries from one cached world-space oriented box, which
 * the base class has ComputeShape rebuild when stale; the setters only mark it stale and notify
 * the scene.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;

namespace Kelvora.Engine.Physics;

/// <summary>A box given in the object's local space, turned by its rotation and sized by its lossy scale.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    /// <summary>
    /// Written only by ComputeShape, so it can be out of date; read it through WorldBox, which
    /// refreshes it first.
    /// </summary>
    [NonSerialized] private OrientedBox _worldBox;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    internal OrientedBox WorldBox
    {
        get
        {
            EnsureShape();
            return _worldBox;
        }
    }

    private protected override Bounds ComputeShape()
    {
        // The 0.5 turns full scaled edges into half extents: size 2 at scale 3 gives 3.
        _worldBox = new(Transform.TransformPoint(_center), _size * Transform.LossyScale * 0.5f, Transform.Rotation);
        return _worldBox.Bounds;
    }

    public override Vector3 ClosestPoint(Vector3 worldPoint) => WorldBox.ClosestPoint(worldPoint);

    internal override bool CastRay(Ray ray, out float distance, out Vector3 normal) => WorldBox.Raycast(ray, out distance, out normal);

    internal override bool Overlaps(in OrientedBox box) => box.Overlaps(WorldBox);
}
