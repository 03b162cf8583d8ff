using System.Numerics;
using Kelvora.Engine.Mathematics;

namespace Kelvora.Engine.Physics;

/// <summary>Ray and closest-point tests on single triangles in world space.</summary>
internal static class Triangles
{
    /// <summary>
    /// Both sides count unless <paramref name="backFaces"/> is false; the front is the side from which the corners
    /// run clockwise. A ray parallel to the triangle's plane (in it or beside it) misses, and so does a
    /// hit at the origin. The normal is the unit face normal turned towards the side the ray came from.
    /// </summary>
    public static bool Raycast(Ray ray, Vector3 a, Vector3 b, Vector3 c, out float distance, out Vector3 normal, bool backFaces = true)
    {
        distance = 0f;
        normal = Vector3.Zero;
        Vector3 ab = b - a, ac = c - a;
        var face = Vector3.Cross(ab, ac);
        float area = face.Length();
        if (area < 1e-12f) return false;
        var p = Vector3.Cross(ray.Direction, ac);
        float det = Vector3.Dot(ab, p);
        // det is the face's area (times two) times the cosine to the ray: compare relative to the area.
        if (MathF.Abs(det) <= 1e-6f * area) return false;
        if (!backFaces && Vector3.Dot(face, ray.Direction) > 0f) return false;
        float inverse = 1f / det;
        var s = ray.Origin - a;
        float u = Vector3.Dot(s, p) * inverse;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, ab);
        float v = Vector3.Dot(ray.Direction, q) * inverse;
        if (v < 0f || u + v > 1f) return false;
        float t = Vector3.Dot(ac, q) * inverse;
        if (t <= Physics.MinHitDistance) return false;
        distance = t;
        normal = face / area;
        if (Vector3.Dot(normal, ray.Direction) > 0f) normal = -normal;
        return true;
    }

    /// <summary>The point of the triangle (its inside, edges or corners) nearest to a point.</summary>
    public static Vector3 ClosestPoint(Vector3 point, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = point - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;

        var bp = point - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;

        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));

        var cp = point - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;

        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));

        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));

        float sum = va + vb + vc;
        if (sum <= 0f) return a; // degenerate triangle
        return a + ab * (vb / sum) + ac * (vc / sum);
    }
}
