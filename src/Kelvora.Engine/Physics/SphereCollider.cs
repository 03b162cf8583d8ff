/*
 * Answers ray, closest-point and box-overlap queries for a ball. The setters store local values
 * and call ShapeChanged; ComputeShape turns them into the cached world centre and radius and
 * returns the bounds around them. The queries read WorldCenter and WorldRadius, which call
 * EnsureShape before handing out the cached fields, so new queries should go through them too.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;

namespace Kelvora.Engine.Physics;

/// <summary>A ball at a local centre; its radius grows with the largest axis of the lossy scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    [NonSerialized] private Vector3 _worldCenter;
    [NonSerialized] private float _worldRadius;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    public Vector3 WorldCenter
    {
        get
        {
            EnsureShape();
            return _worldCenter;
        }
    }

    public float WorldRadius
    {
        get
        {
            EnsureShape();
            return _worldRadius;
        }
    }

    private protected override Bounds ComputeShape()
    {
        _worldCenter = Transform.TransformPoint(_center);
        var scale = Vector3.Abs(Transform.LossyScale);
        // A negative radius or mirrored scale still gives a size of zero or more: radius 0.5 under
        // scale (1, -3, 2) gives 1.5.
        _worldRadius = MathF.Abs(_radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return new Bounds(_worldCenter, new Vector3(2f * _worldRadius));
    }

    public override Vector3 ClosestPoint(Vector3 worldPoint)
    {
        var center = WorldCenter;
        float radius = WorldRadius;
        var offset = worldPoint - center;
        float length = offset.Length();
        // A point at the very centre takes the first branch, so the division never sees a zero
        // length.
        return length <= radius ? worldPoint : center + offset * (radius / length);
    }

    internal override bool CastRay(Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        var center = WorldCenter;
        float radius = WorldRadius;
        var m = ray.Origin - center;
        float b = Vector3.Dot(m, ray.Direction);
        float c = Vector3.Dot(m, m) - radius * radius;
        if (c <= 0f || b > 0f) return false; // starts inside or on it, or heads away
        // This short quadratic needs a unit direction. From 5 away, aimed at the centre of a ball
        // of radius 1: b = -5, c = 24, discriminant 1, so t = 4.
        float discriminant = b * b - c;
        if (discriminant < 0f) return false;
        float t = -b - MathF.Sqrt(discriminant);
        if (t <= Physics.MinHitDistance) return false;
        distance = t;
        normal = Vectors.SafeNormalize(ray.GetPoint(t) - center);
        return true;
    }

    internal override bool Overlaps(in OrientedBox box) => box.OverlapsSphere(WorldCenter, WorldRadius);
}
