using System.Numerics;

namespace Kelvora.Engine.Mathematics;

/// <summary>An infinite plane (System.Numerics has its own Plane, hence the name): points p with Dot(Normal, p) + Distance = 0.</summary>
public readonly struct InfinitePlane
{
    public InfinitePlane(Vector3 normal, Vector3 point)
    {
        Normal = Vectors.SafeNormalize(normal);
        Distance = -Vector3.Dot(Normal, point);
    }

    public InfinitePlane(Vector3 normal, float distance)
    {
        Normal = Vectors.SafeNormalize(normal);
        Distance = distance;
    }

    public Vector3 Normal { get; }
    public float Distance { get; }

    public float GetDistanceToPoint(Vector3 point) => Vector3.Dot(Normal, point) + Distance;

    public bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;

    public Vector3 ClosestPointOnPlane(Vector3 point) => point - Normal * GetDistanceToPoint(point);

    /// <summary>
    /// Intersects a ray with the plane. <paramref name="enter"/> is the signed distance along the ray
    /// (0 when the ray is parallel). True only when the plane lies in front of the ray.
    /// </summary>
    public bool Raycast(Ray ray, out float enter)
    {
        float along = Vector3.Dot(ray.Direction, Normal);
        float offset = -Vector3.Dot(ray.Origin, Normal) - Distance;
        if (MathF.Abs(along) < 1e-7f)
        {
            enter = 0f;
            return false;
        }
        enter = offset / along;
        return enter > 0f;
    }
}
