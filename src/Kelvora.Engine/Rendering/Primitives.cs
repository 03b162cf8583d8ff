using System.Numerics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Rendering;

public enum PrimitiveKind
{
    Cube,
    Sphere,
    Plane,
    Quad,
}

/// <summary>
/// Built-in shapes. Every call makes a new mesh, so changing one never reaches another.
/// Front faces wind clockwise seen from the front; texture coordinates run right and up as seen from the front.
/// </summary>
public static class Primitives
{
    public const int SphereSegments = 24;
    public const int SphereRings = 16;

    /// <summary>A 1 m cube centred on the origin: 24 vertices, so each face has its own normals and full 0..1 texture coordinates.</summary>
    public static Mesh Cube()
    {
        var builder = new QuadBuilder();
        // (outward normal, right and up as seen by someone looking at that face)
        builder.Add(-Vector3.UnitZ * 0.5f, Vector3.UnitX, Vector3.UnitY);
        builder.Add(Vector3.UnitZ * 0.5f, -Vector3.UnitX, Vector3.UnitY);
        builder.Add(Vector3.UnitX * 0.5f, Vector3.UnitZ, Vector3.UnitY);
        builder.Add(-Vector3.UnitX * 0.5f, -Vector3.UnitZ, Vector3.UnitY);
        builder.Add(Vector3.UnitY * 0.5f, Vector3.UnitX, Vector3.UnitZ);
        builder.Add(-Vector3.UnitY * 0.5f, Vector3.UnitX, -Vector3.UnitZ);
        return builder.Build("Cube");
    }

    /// <summary>A 1 × 1 square in the x/y plane, centred, whose front faces −z (a camera at −z looking along +z sees it).</summary>
    public static Mesh Quad()
    {
        var builder = new QuadBuilder();
        builder.Add(Vector3.Zero, Vector3.UnitX, Vector3.UnitY);
        return builder.Build("Quad");
    }

    /// <summary>A 10 × 10 m floor in the x/z plane, centred, facing up, in 10 × 10 cells.</summary>
    public static Mesh Plane()
    {
        const int cells = 10;
        const float size = 10f;
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int j = 0; j <= cells; j++)
        {
            for (int i = 0; i <= cells; i++)
            {
                vertices.Add(new Vector3(-size / 2 + size * i / cells, 0f, -size / 2 + size * j / cells));
                uv.Add(new Vector2((float)i / cells, (float)j / cells));
            }
        }
        var triangles = new List<int>();
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
                AddCell(triangles, j * (cells + 1) + i, cells + 1);
        var mesh = new Mesh("Plane")
        {
            Vertices = [.. vertices],
            Normals = Enumerable.Repeat(Vector3.UnitY, vertices.Count).ToArray(),
            UV = [.. uv],
            Triangles = [.. triangles],
        };
        return mesh;
    }

    /// <summary>A sphere of radius 0.5 from latitude rings and longitude segments; u runs round it, v from the bottom pole up.</summary>
    public static Mesh Sphere(int segments = SphereSegments, int rings = SphereRings)
    {
        const float radius = 0.5f;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int j = 0; j <= rings; j++)
        {
            float polar = MathF.PI * j / rings;
            float y = -MathF.Cos(polar), ring = MathF.Sin(polar);
            for (int i = 0; i <= segments; i++)
            {
                float around = 2f * MathF.PI * i / segments;
                // Seen from outside, growing i moves to the right.
                var normal = j == 0 || j == rings ? new Vector3(0f, y, 0f) : new Vector3(-ring * MathF.Sin(around), y, ring * MathF.Cos(around));
                vertices.Add(normal * radius);
                normals.Add(normal);
                uv.Add(new Vector2((float)i / segments, (float)j / rings));
            }
        }
        int row = segments + 1;
        var triangles = new List<int>();
        for (int j = 0; j < rings; j++)
        {
            for (int i = 0; i < segments; i++)
            {
                int p0 = j * row + i, p1 = p0 + 1, p2 = p0 + row, p3 = p2 + 1;
                // The cells touching a pole have one side of zero length: keep only their real triangle.
                if (j != rings - 1) triangles.AddRange([p0, p2, p3]);
                if (j != 0) triangles.AddRange([p0, p3, p1]);
            }
        }
        return new Mesh("Sphere")
        {
            Vertices = [.. vertices],
            Normals = [.. normals],
            UV = [.. uv],
            Triangles = [.. triangles],
        };
    }

    public static Mesh CreateMesh(PrimitiveKind kind) => kind switch
    {
        PrimitiveKind.Cube => Cube(),
        PrimitiveKind.Sphere => Sphere(),
        PrimitiveKind.Plane => Plane(),
        PrimitiveKind.Quad => Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// A scene object with a mesh filter holding a new mesh of the kind and a renderer with the default
    /// material; a cube or a sphere also gets a collider of its shape.
    /// </summary>
    public static SceneObject CreateObject(PrimitiveKind kind, string? name = null)
    {
        var obj = new SceneObject(name ?? kind.ToString());
        obj.AddComponent<MeshFilter>().SharedMesh = CreateMesh(kind);
        obj.AddComponent<MeshRenderer>().SharedMaterial = DefaultMaterials.Standard;
        if (kind == PrimitiveKind.Cube)
        {
            var box = obj.AddComponent<BoxCollider>();
            box.Center = Vector3.Zero;
            box.Size = Vector3.One;
        }
        else if (kind == PrimitiveKind.Sphere)
        {
            var sphere = obj.AddComponent<SphereCollider>();
            sphere.Center = Vector3.Zero;
            sphere.Radius = 0.5f;
        }
        return obj;
    }

    /// <summary>Cell with corners p0 (bottom-left), p0+1 (right), p0+row (up) as seen from the front.</summary>
    private static void AddCell(List<int> triangles, int p0, int row)
    {
        int p1 = p0 + 1, p2 = p0 + row, p3 = p2 + 1;
        triangles.AddRange([p0, p2, p3, p0, p3, p1]);
    }

    /// <summary>Collects flat square faces with their own four vertices.</summary>
    private sealed class QuadBuilder
    {
        private readonly List<Vector3> _vertices = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Vector2> _uv = [];
        private readonly List<int> _triangles = [];

        /// <summary>A unit square at <paramref name="center"/>; right and up are as seen from its front.</summary>
        public void Add(Vector3 center, Vector3 right, Vector3 up)
        {
            var normal = Vector3.Cross(up, right);
            int first = _vertices.Count;
            _vertices.AddRange([center - right / 2 - up / 2, center + right / 2 - up / 2, center - right / 2 + up / 2, center + right / 2 + up / 2]);
            _uv.AddRange([new(0f, 0f), new(1f, 0f), new(0f, 1f), new(1f, 1f)]);
            _normals.AddRange([normal, normal, normal, normal]);
            AddCell(_triangles, first, 2);
        }

        public Mesh Build(string name) => new(name)
        {
            Vertices = [.. _vertices],
            Normals = [.. _normals],
            UV = [.. _uv],
            Triangles = [.. _triangles],
        };
    }
}
