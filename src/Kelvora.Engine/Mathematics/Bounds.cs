/*
 * Stores a box as two corners and derives centre, size and extents from them on demand. A box is
 * accumulated by starting at Empty and calling Encapsulate, which changes the struct in place, so
 * calling it on a copy leaves the source as it was. Transformed builds its result the same way.
 */
using System.Numerics;

namespace Kelvora.Engine.Mathematics;

/// <summary>An axis-aligned box.</summary>
public struct Bounds
{
    public Bounds(Vector3 center, Vector3 size)
    {
        Min = center - size * 0.5f;
        Max = center + size * 0.5f;
    }

    /// <summary>The box that contains nothing and grows to the first point it encapsulates.</summary>
    public static Bounds Empty => FromMinMax(new Vector3(float.MaxValue), new Vector3(-float.MaxValue));

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new() { Min = min, Max = max };

    /// <summary>
    /// A default Bounds has both corners at the origin, which is a point and not an empty box;
    /// accumulating from it keeps the origin inside the result.
    /// </summary>
    public Vector3 Min { get; set; }
    public Vector3 Max { get; set; }

    public readonly Vector3 Center => (Min + Max) * 0.5f;
    public readonly Vector3 Size => Max - Min;
    public readonly Vector3 Extents => Size * 0.5f;
    public readonly bool IsEmpty => Min.X > Max.X || Min.Y > Max.Y || Min.Z > Max.Z;

    public void Encapsulate(Vector3 point)
    {
        Min = Vector3.Min(Min, point);
        Max = Vector3.Max(Max, point);
    }

    public void Encapsulate(Bounds other)
    {
        // The inverted corners of an empty box are huge values and would stretch this one to the
        // whole float range.
        if (other.IsEmpty) return;
        Encapsulate(other.Min);
        Encapsulate(other.Max);
    }

    /// <summary>
    /// The amount is the total growth per axis, half on each side: size 2 expanded by 1 becomes 3.
    /// </summary>
    public void Expand(float amount)
    {
        Min -= new Vector3(amount * 0.5f);
        Max += new Vector3(amount * 0.5f);
    }

    /// <summary>Overlap test, inclusive at the faces.</summary>
    public readonly bool Intersects(Bounds other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X &&
        Min.Y <= other.Max.Y && Max.Y >= other.Min.Y &&
        Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    public readonly bool Contains(Vector3 point) =>
        point.X >= Min.X && point.X <= Max.X &&
        point.Y >= Min.Y && point.Y <= Max.Y &&
        point.Z >= Min.Z && point.Z <= Max.Z;

    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, Min, Max);

    /// <summary>Slab test; the distance to the entry point, or 0 when the origin is inside.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        // Starting at 0 drops the part behind the origin. For x from 2 to 4, an origin at 0 facing
        // +x gives 2; from 5 the slab gives -3..-1, so tMax falls below tMin and it misses.
        float tMin = 0f, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float origin = Component(ray.Origin, axis), direction = Component(ray.Direction, axis);
            float min = Component(Min, axis), max = Component(Max, axis);
            // A ray parallel to the slab never crosses its faces, and dividing could give NaN, so
            // only the origin's place decides.
            if (MathF.Abs(direction) < 1e-9f)
            {
                if (origin < min || origin > max) { distance = 0f; return false; }
                continue;
            }
            float t1 = (min - origin) / direction, t2 = (max - origin) / direction;
            // A negative direction meets the max face first.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) { distance = 0f; return false; }
        }
        distance = tMin;
        return true;
    }

    /// <summary>The box around this box after a transformation.</summary>
    public readonly Bounds Transformed(Matrix4x4 matrix)
    {
        if (IsEmpty) return this;
        var result = Empty;
        for (int i = 0; i < 8; i++)
        {
            // Each bit of i picks min or max on one axis: i = 5 takes Max.X, Min.Y, Max.Z.
            var corner = new Vector3((i & 1) == 0 ? Min.X : Max.X, (i & 2) == 0 ? Min.Y : Max.Y, (i & 4) == 0 ? Min.Z : Max.Z);
            result.Encapsulate(Vector3.Transform(corner, matrix));
        }
        return result;
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    public override readonly string ToString() => $"Bounds(center {Center}, size {Size})";
}
