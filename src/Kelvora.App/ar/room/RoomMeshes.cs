using System.Numerics;
using Kelvora.Engine.Mathematics;

namespace Kelvora.App;

/// <summary>The vertices, triangles and texture coordinates of a room's floor and walls, from its corners on the floor.</summary>
public static class RoomMeshes
{
    /// <summary>One mesh's data, in the room root's frame (y up from the floor).</summary>
    public readonly record struct MeshData(Vector3[] Vertices, int[] Triangles, Vector2[] UV);

    /// <summary>The corners as points (x, z) of the floor plane.</summary>
    public static Vector2[] FloorOutline(IReadOnlyList<Vector3> corners) => [.. corners.Select(c => new Vector2(c.X, c.Z))];

    /// <summary>
    /// The floor polygon: one vertex (x, 0, z) per corner, texture coordinates (x, z) (one repeat a metre), and
    /// triangles whose front faces up (clockwise seen from above) whichever way the corners were placed.
    /// </summary>
    public static MeshData Floor(IReadOnlyList<Vector2> outline)
    {
        var vertices = outline.Select(p => new Vector3(p.X, 0f, p.Y)).ToArray();
        var triangles = PolygonTriangulation.Triangulate(outline);
        // The triangulation winds counter-clockwise in (x, z); seen from above that faces down, so each is turned over.
        for (int t = 0; t + 2 < triangles.Length; t += 3) (triangles[t + 1], triangles[t + 2]) = (triangles[t + 2], triangles[t + 1]);
        return new MeshData(vertices, triangles, [.. outline]);
    }

    /// <summary>
    /// The outline's turning: the sum of the signed angles (degrees, counter-clockwise positive in (x, z)) between
    /// each edge and the next; +360 for a simple outline placed counter-clockwise, −360 clockwise.
    /// </summary>
    public static float Turning(IReadOnlyList<Vector2> outline)
    {
        int n = outline.Count;
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            var before = outline[i] - outline[(i - 1 + n) % n];
            var after = outline[(i + 1) % n] - outline[i];
            sum += Vectors.SignedAngle(before, after);
        }
        return sum;
    }

    /// <summary>
    /// The wall's two triangles over its corners (bottom start, bottom end, top end, top start). (0, 1, 2), (3, 0, 2)
    /// face the left of the edge, which is the room's side when the outline runs counter-clockwise; the reverse
    /// faces the right, the room's side of a clockwise outline. The walls are seen from inside either way.
    /// </summary>
    public static int[] WallTriangles(bool counterClockwise) => counterClockwise ? [0, 1, 2, 3, 0, 2] : [2, 1, 0, 2, 0, 3];

    /// <summary>
    /// The wall along the edge from corner <paramref name="j"/> to the next one (the last wall closes the outline),
    /// one unit high: its height is the scale of the walls' parent. Texture coordinates are the floor's.
    /// </summary>
    public static MeshData Wall(IReadOnlyList<Vector2> outline, int j, bool counterClockwise)
    {
        var start = outline[j];
        var end = outline[(j + 1) % outline.Count];
        Vector3[] vertices =
        [
            new(start.X, 0f, start.Y),
            new(end.X, 0f, end.Y),
            new(end.X, 1f, end.Y),
            new(start.X, 1f, start.Y),
        ];
        return new MeshData(vertices, WallTriangles(counterClockwise), [start, end, end, start]);
    }

    /// <summary>Every wall of the outline, in corner order.</summary>
    public static MeshData[] Walls(IReadOnlyList<Vector2> outline)
    {
        bool counterClockwise = Turning(outline) > 0f;
        return [.. Enumerable.Range(0, outline.Count).Select(j => Wall(outline, j, counterClockwise))];
    }
}
