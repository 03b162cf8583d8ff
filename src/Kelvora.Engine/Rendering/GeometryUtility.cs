using System.Numerics;
using Kelvora.Engine.Mathematics;

namespace Kelvora.Engine.Rendering;

/// <summary>View-volume tests.</summary>
public static class GeometryUtility
{
    /// <summary>
    /// The six planes of a view volume (left, right, bottom, top, near, far), normals pointing inwards,
    /// from a row-vector world-to-clip matrix with depth 0..1.
    /// </summary>
    public static InfinitePlane[] CalculateFrustumPlanes(Matrix4x4 worldToClip)
    {
        var planes = new InfinitePlane[6];
        CalculateFrustumPlanes(worldToClip, planes);
        return planes;
    }

    /// <summary>The same six planes written into <paramref name="planes"/> (at least six long), for a caller that asks every frame.</summary>
    public static void CalculateFrustumPlanes(Matrix4x4 worldToClip, Span<InfinitePlane> planes)
    {
        var m = worldToClip;
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = MakePlane(w + x);
        planes[1] = MakePlane(w - x);
        planes[2] = MakePlane(w + y);
        planes[3] = MakePlane(w - y);
        planes[4] = MakePlane(z);
        planes[5] = MakePlane(w - z);
    }

    public static InfinitePlane[] CalculateFrustumPlanes(Camera camera) => camera.CalculateFrustumPlanes();

    /// <summary>True when the box is inside or crosses every plane (a box near a corner may pass while outside).</summary>
    public static bool TestPlanesAABB(ReadOnlySpan<InfinitePlane> planes, Bounds bounds)
    {
        foreach (var plane in planes)
        {
            var n = plane.Normal;
            var farthest = new Vector3(n.X >= 0f ? bounds.Max.X : bounds.Min.X, n.Y >= 0f ? bounds.Max.Y : bounds.Min.Y, n.Z >= 0f ? bounds.Max.Z : bounds.Min.Z);
            if (plane.GetDistanceToPoint(farthest) < 0f) return false;
        }
        return true;
    }

    private static InfinitePlane MakePlane(Vector4 coefficients)
    {
        var normal = new Vector3(coefficients.X, coefficients.Y, coefficients.Z);
        float length = normal.Length();
        return length < 1e-12f ? new InfinitePlane(Vector3.UnitY, 0f) : new InfinitePlane(normal / length, coefficients.W / length);
    }
}
