using System.Numerics;
using Kelvora.Engine.Mathematics;

namespace Kelvora.Engine.Physics;

/// <summary>A box turned in space: a centre, three unit axes and the half size along each.</summary>
internal readonly struct OrientedBox
{
    /// <summary>Gaps smaller than this count as touching, so faces that meet exactly overlap despite rounding.</summary>
    public const float TouchTolerance = 1e-5f;

    public OrientedBox(Vector3 center, Vector3 halfExtents, Quaternion rotation)
    {
        Center = center;
        HalfExtents = Vector3.Abs(halfExtents);
        var r = Quaternion.Normalize(rotation);
        AxisX = Vector3.Transform(Vector3.UnitX, r);
        AxisY = Vector3.Transform(Vector3.UnitY, r);
        AxisZ = Vector3.Transform(Vector3.UnitZ, r);
    }

    public Vector3 Center { get; }
    public Vector3 HalfExtents { get; }
    public Vector3 AxisX { get; }
    public Vector3 AxisY { get; }
    public Vector3 AxisZ { get; }

    public Vector3 ToLocal(Vector3 point)
    {
        var d = point - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public Vector3 ToWorld(Vector3 local) => Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    /// <summary>A point inside gives itself exactly, not a round trip through the box's frame.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        var local = ToLocal(point);
        var clamped = Vector3.Clamp(local, -HalfExtents, HalfExtents);
        return clamped == local ? point : ToWorld(clamped);
    }

    public Bounds Bounds
    {
        get
        {
            var reach = Vector3.Abs(AxisX) * HalfExtents.X + Vector3.Abs(AxisY) * HalfExtents.Y + Vector3.Abs(AxisZ) * HalfExtents.Z;
            return Bounds.FromMinMax(Center - reach, Center + reach);
        }
    }

    /// <summary>Half the length of the box's shadow on a unit axis.</summary>
    public float Radius(Vector3 axis) =>
        HalfExtents.X * MathF.Abs(Vector3.Dot(axis, AxisX)) +
        HalfExtents.Y * MathF.Abs(Vector3.Dot(axis, AxisY)) +
        HalfExtents.Z * MathF.Abs(Vector3.Dot(axis, AxisZ));

    /// <summary>
    /// Entry of a ray from outside, by slabs in the box's frame (the axes are unit, so distances carry over).
    /// A ray that starts inside or on the box, or runs parallel to a face in its plane or beyond it, misses.
    /// </summary>
    public bool Raycast(Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        var origin = ToLocal(ray.Origin);
        var direction = new Vector3(Vector3.Dot(ray.Direction, AxisX), Vector3.Dot(ray.Direction, AxisY), Vector3.Dot(ray.Direction, AxisZ));
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int enterAxis = -1;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = direction[axis], h = HalfExtents[axis];
            if (MathF.Abs(d) < 1e-6f)
            {
                // A ray lying in a face's plane grazes the box and does not hit it; the tolerance absorbs
                // the rounding of a turned frame.
                if (o <= -h + TouchTolerance || o >= h - TouchTolerance) return false;
                continue;
            }
            float t1 = (-h - o) / d, t2 = (h - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter) { enter = t1; enterAxis = axis; }
            exit = MathF.Min(exit, t2);
        }
        if (enterAxis < 0 || enter > exit || enter <= Physics.MinHitDistance) return false;
        distance = enter;
        normal = Axis(enterAxis) * -MathF.Sign(direction[enterAxis]);
        return true;
    }

    public Vector3 Axis(int index) => index switch { 0 => AxisX, 1 => AxisY, _ => AxisZ };

    /// <summary>Separating axis test over the 3 + 3 face normals and the 9 edge cross products.</summary>
    public bool Overlaps(in OrientedBox other)
    {
        var offset = other.Center - Center;
        for (int i = 0; i < 3; i++)
        {
            if (Separates(Axis(i), offset, other)) return false;
            if (Separates(other.Axis(i), offset, other)) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                if (Separates(Vector3.Cross(Axis(i), other.Axis(j)), offset, other)) return false;
        return true;
    }

    private bool Separates(Vector3 axis, Vector3 offset, in OrientedBox other)
    {
        if (!TryUnit(ref axis)) return false;
        return MathF.Abs(Vector3.Dot(offset, axis)) > Radius(axis) + other.Radius(axis) + TouchTolerance;
    }

    public bool OverlapsSphere(Vector3 center, float radius) =>
        Vector3.Distance(ClosestPoint(center), center) <= radius + TouchTolerance;

    /// <summary>
    /// Separating axis test against a triangle (it may be a zero-thickness sheet): the box's three axes,
    /// the triangle's normal and the nine crosses of box axes with triangle edges, in the box's frame.
    /// </summary>
    public bool OverlapsTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 v0 = ToLocal(a), v1 = ToLocal(b), v2 = ToLocal(c);
        for (int i = 0; i < 3; i++)
        {
            float min = MathF.Min(v0[i], MathF.Min(v1[i], v2[i]));
            float max = MathF.Max(v0[i], MathF.Max(v1[i], v2[i]));
            if (min > HalfExtents[i] + TouchTolerance || max < -HalfExtents[i] - TouchTolerance) return false;
        }
        Vector3 e0 = v1 - v0, e1 = v2 - v1, e2 = v0 - v2;
        if (SeparatesLocal(Vector3.Cross(e0, e1), v0, v1, v2)) return false;
        for (int i = 0; i < 3; i++)
        {
            var boxAxis = i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
            if (SeparatesLocal(Vector3.Cross(boxAxis, e0), v0, v1, v2)) return false;
            if (SeparatesLocal(Vector3.Cross(boxAxis, e1), v0, v1, v2)) return false;
            if (SeparatesLocal(Vector3.Cross(boxAxis, e2), v0, v1, v2)) return false;
        }
        return true;
    }

    private bool SeparatesLocal(Vector3 axis, Vector3 v0, Vector3 v1, Vector3 v2)
    {
        if (!TryUnit(ref axis)) return false;
        float p0 = Vector3.Dot(v0, axis), p1 = Vector3.Dot(v1, axis), p2 = Vector3.Dot(v2, axis);
        float r = Vector3.Dot(HalfExtents, Vector3.Abs(axis));
        return MathF.Min(p0, MathF.Min(p1, p2)) > r + TouchTolerance || MathF.Max(p0, MathF.Max(p1, p2)) < -r - TouchTolerance;
    }

    /// <summary>Parallel edges give a (near) zero cross product, which separates nothing.</summary>
    private static bool TryUnit(ref Vector3 axis)
    {
        float length = axis.Length();
        if (length < 1e-6f) return false;
        axis /= length;
        return true;
    }
}
