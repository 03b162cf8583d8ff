using System.Numerics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Tests.Physics;

internal static class PhysicsFixtures
{
    public static readonly float Root2 = MathF.Sqrt(2f);
    public static readonly float Half2 = MathF.Sqrt(0.5f);

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    public static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) < tolerance, $"expected {expected}, got {actual}");

    public static BoxCollider Box(string name, Vector3 position, Vector3? size = null, int layer = Layers.Default, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent) { Layer = layer };
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size ?? Vector3.One;
        return box;
    }

    public static MeshCollider MeshObject(string name, Mesh mesh, Vector3 position = default, int layer = Layers.Default)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var collider = obj.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        return collider;
    }

    /// <summary>A 2 × 2 quad at y = 0 whose front faces up (clockwise seen from above).</summary>
    public static Mesh Floor() => Quad(new(-1, 0, -1), new(-1, 0, 1), new(1, 0, 1), new(1, 0, -1));

    /// <summary>A 2 × 2 quad in the plane z = <paramref name="z"/>, x in -1..1 and y in 0..2, facing -z (the room side).</summary>
    public static Mesh Wall(float z = 2f) => Quad(new(-1, 0, z), new(-1, 2, z), new(1, 2, z), new(1, 0, z));

    /// <summary>Corners in clockwise order seen from the front.</summary>
    public static Mesh Quad(params Vector3[] corners) => Sheets(corners);

    /// <summary>One mesh made of several quads, each four corners clockwise seen from its front.</summary>
    public static Mesh Sheets(params Vector3[] corners)
    {
        var triangles = new List<int>();
        for (int q = 0; q + 3 < corners.Length; q += 4)
            triangles.AddRange([q, q + 1, q + 2, q, q + 2, q + 3]);
        return new Mesh { Vertices = corners, Triangles = triangles.ToArray() };
    }
}
