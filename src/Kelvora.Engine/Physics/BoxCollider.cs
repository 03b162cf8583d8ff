using System.Numerics;
using Kelvora.Engine.Mathematics;

namespace Kelvora.Engine.Physics;

/// <summary>A box given in the object's local space, turned by its rotation and sized by its lossy scale.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    internal OrientedBox WorldBox =>
        new(Transform.TransformPoint(Center), Size * Transform.LossyScale * 0.5f, Transform.Rotation);

    public override Bounds Bounds => WorldBox.Bounds;

    public override Vector3 ClosestPoint(Vector3 worldPoint) => WorldBox.ClosestPoint(worldPoint);

    internal override bool CastRay(Ray ray, out float distance, out Vector3 normal) => WorldBox.Raycast(ray, out distance, out normal);

    internal override bool Overlaps(in OrientedBox box) => box.Overlaps(WorldBox);
}
