using System.Numerics;
using Kelvora.Engine.Mathematics;

namespace Kelvora.App;

/// <summary>Whether the footprints of two models overlap, from their boxes turned with them.</summary>
public static class UtilsIntersection
{
    // Bottom edges, then the faces of the inside test (three corners of each; the bottom face is left out).
    private static readonly (int A, int B)[] _bottomEdges = [(0, 1), (1, 2), (2, 3), (3, 0)];
    private static readonly int[][] _faces = [[4, 0, 1, 5], [5, 1, 2, 6], [6, 2, 3, 7], [7, 3, 0, 4], [7, 4, 5, 6]];

    public static bool Intersection(ModelProperties a, ModelProperties b)
    {
        var cornersA = Corners(a);
        var cornersB = Corners(b);
        foreach (var (a1, a2) in _bottomEdges)
            foreach (var (b1, b2) in _bottomEdges)
                if (SegmentsCross(cornersA[a1], cornersA[a2], cornersB[b1], cornersB[b2])) return true;
        foreach (var corner in cornersA)
            if (Inside(corner, cornersB)) return true;
        foreach (var corner in cornersB)
            if (Inside(corner, cornersA)) return true;
        return false;
    }

    /// <summary>The eight corners of the model's own box in world space: bottom (min y) 0 to 3, then the same at max y.</summary>
    internal static Vector3[] Corners(ModelProperties model)
    {
        var box = UtilsBoundingBox.getUnTransformedBoundingBox(model.SceneObject);
        var min = box.Min;
        var max = box.Max;
        Vector3[] local =
        [
            new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, min.Y, max.Z), new(min.X, min.Y, max.Z),
            new(min.X, max.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z),
        ];
        var transform = model.Transform;
        for (int i = 0; i < local.Length; i++) local[i] = transform.TransformPoint(local[i]);
        return local;
    }

    /// <summary>Whether segments p1–p2 and p3–p4 cross in the horizontal plane; parallel ones never do.</summary>
    internal static bool SegmentsCross(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4)
    {
        var d1 = p2 - p1;
        var d2 = p3 - p4;
        var d3 = p1 - p3;
        float f = d1.Z * d2.X - d1.X * d2.Z;
        if (f == 0f) return false;
        float g = d2.Z * d3.X - d2.X * d3.Z;
        float h = d1.X * d3.Z - d1.Z * d3.X;
        return f > 0f
            ? g >= 0f && g <= f && h >= 0f && h <= f
            : g <= 0f && g >= f && h <= 0f && h >= f;
    }

    /// <summary>Strictly on the inner side of the four side faces and the top face of a box given by its corners.</summary>
    private static bool Inside(Vector3 point, Vector3[] corners)
    {
        foreach (var face in _faces)
        {
            Vector3 q1 = corners[face[0]], q2 = corners[face[1]], q3 = corners[face[2]];
            var inward = -Vector3.Cross(q1 - q2, q3 - q2);
            var centre = (q1 + q2 + q3 + corners[face[3]]) / 4f;
            if (Vector3.Dot(point - centre, inward) <= 0f) return false;
        }
        return true;
    }
}
