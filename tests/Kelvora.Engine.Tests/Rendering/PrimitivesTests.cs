/*
 * Checks the built-in shapes at two levels: the raw meshes, and the scene objects that
 * Primitives.CreateObject builds from them. The mesh tests cover winding, normals, size and
 * texture coordinates and need no World, whereas the object tests open one first. Each mesh is a
 * separate instance, but the default material is shared between the created objects.
 */
using System.Numerics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Tests.Rendering;

public class PrimitivesTests
{
    public static TheoryData<PrimitiveKind> Kinds => new() { PrimitiveKind.Cube, PrimitiveKind.Sphere, PrimitiveKind.Plane, PrimitiveKind.Quad };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_front_face_points_away_from_the_shape_and_agrees_with_its_vertex_normals(PrimitiveKind kind)
    {
        var mesh = Primitives.CreateMesh(kind);
        var triangles = mesh.Triangles;
        Assert.NotEmpty(triangles);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.UV.Length);

        // Triangles holds three vertex indices per face, hence the step of 3.
        for (int i = 0; i < triangles.Length; i += 3)
        {
            var a = mesh.Vertices[triangles[i]];
            var b = mesh.Vertices[triangles[i + 1]];
            var c = mesh.Vertices[triangles[i + 2]];
            var face = Mesh.FaceNormal(a, b, c);
            // FaceNormal gives a unit vector for a proper triangle, so a clearly shorter one means
            // that the corners are collinear or coincide.
            Assert.True(face.LengthSquared() > 0.99f, $"triangle {i / 3} has no area");
            // A dot product above 0.5 means less than 60 degrees apart. The margin is needed
            // because a centroid direction is not an exact normal: on a cube face the centroid
            // (0.5, 1/6, 1/6) gives about 0.90.
            Assert.True(Vector3.Dot(face, ExpectedOutward(kind, (a + b + c) / 3f)) > 0.5f, $"triangle {i / 3} faces {face}");
            // A limit of 0.9 allows about 25 degrees, since smooth normals on a sphere differ from
            // the flat facets between them.
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(face, mesh.Normals[triangles[i + k]]) > 0.9f, $"vertex normal of triangle {i / 3} disagrees");
        }
    }

    /// <summary>
    /// Plane and quad pass through the origin, so their centroids lie within the surface and say
    /// nothing about its front; they need a fixed direction. Cube and sphere surround the origin,
    /// so the centroid itself points outwards.
    /// </summary>
    private static Vector3 ExpectedOutward(PrimitiveKind kind, Vector3 centroid) => kind switch
    {
        PrimitiveKind.Plane => Vector3.UnitY,
        PrimitiveKind.Quad => -Vector3.UnitZ,
        _ => Vector3.Normalize(centroid),
    };

    [Theory]
    [InlineData(PrimitiveKind.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveKind.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveKind.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveKind.Quad, 1f, 1f, 0f)]
    public void Shapes_are_centred_with_their_documented_size(PrimitiveKind kind, float x, float y, float z)
    {
        var bounds = Primitives.CreateMesh(kind).Bounds;

        AssertClose(Vector3.Zero, bounds.Center);
        AssertClose(new Vector3(x, y, z), bounds.Size);
    }

    [Fact]
    public void Cube_has_four_own_vertices_per_face_with_the_full_texture_on_each()
    {
        var cube = Primitives.Cube();

        // Six faces with 4 vertices each make 24, and two triangles per face make 6 * 2 * 3 = 36
        // indices. Sharing corners between faces would leave only 8 vertices, too few for separate
        // normals and texture coordinates.
        Assert.Equal(24, cube.VertexCount);
        Assert.Equal(36, cube.Triangles.Length);
        for (int face = 0; face < 6; face++)
        {
            // Relies on the four vertices of a face being stored together. The set drops repeats,
            // so a face that used one corner twice would come up short, and sorting makes the
            // order within the face irrelevant.
            var uv = cube.UV.Skip(face * 4).Take(4).ToHashSet();
            Assert.Equal([new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1)], uv.OrderBy(v => v.Y).ThenBy(v => v.X));
        }
    }

    [Fact]
    public void Quad_texture_is_upright_for_a_camera_in_front_of_it()
    {
        // The quad spans -0.5 to 0.5 on both axes, so adding 0.5 to a position gives its texture
        // coordinate between 0 and 1.
        var quad = Primitives.Quad();

        // Looking along +z at the quad, u grows to the right (+x) and v upwards (+y).
        for (int i = 0; i < quad.VertexCount; i++)
            Assert.Equal(new Vector2(quad.Vertices[i].X + 0.5f, quad.Vertices[i].Y + 0.5f), quad.UV[i]);
    }

    [Fact]
    public void Each_call_gives_a_separate_mesh()
    {
        var first = Primitives.Cube();
        var second = Primitives.Cube();

        // Writes straight into the first mesh's array; if the calls returned one cached mesh, the
        // second would show the change too.
        first.Vertices[0] = new Vector3(9f);

        Assert.NotEqual(first.Vertices[0], second.Vertices[0]);
    }

    [Fact]
    public void Created_object_draws_its_mesh_with_the_shared_default_material()
    {
        using var world = new World();

        var cube = Primitives.CreateObject(PrimitiveKind.Cube, "Box");
        // Without a name the object is called after its kind.
        var sphere = Primitives.CreateObject(PrimitiveKind.Sphere);

        Assert.Equal("Box", cube.Name);
        Assert.Equal("Sphere", sphere.Name);
        Assert.Equal(24, cube.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        var material = cube.GetComponent<MeshRenderer>()!.SharedMaterial;
        Assert.NotNull(material);
        Assert.Equal(ShaderRegistry.Standard, material.Shader.Name);
        // Both renderers hold the same instance, so changing this material would alter every
        // object that still uses it.
        Assert.Same(material, sphere.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void Created_cube_and_sphere_get_colliders_matching_their_meshes()
    {
        using var world = new World();
        var cube = Primitives.CreateObject(PrimitiveKind.Cube);
        cube.Transform.Position = new Vector3(0f, 0f, 5f);
        var sphere = Primitives.CreateObject(PrimitiveKind.Sphere);
        sphere.Transform.Position = new Vector3(3f, 0f, 5f);
        var floor = Primitives.CreateObject(PrimitiveKind.Plane);

        Assert.True(cube.GetComponent<Collider>()!.Raycast(new(Vector3.Zero, Vector3.UnitZ), out var cubeHit));
        Assert.True(sphere.GetComponent<Collider>()!.Raycast(new(new Vector3(3f, 0f, 0f), Vector3.UnitZ), out var sphereHit));
        // The centres are 5 away and both shapes reach 0.5 towards the ray's start, so each hit is
        // at 5 - 0.5 = 4.5.
        Assert.Equal(4.5f, cubeHit.Distance, 4);
        Assert.Equal(4.5f, sphereHit.Distance, 4);
        Assert.Equal(cube.GetComponent<MeshRenderer>()!.Bounds.Size, cube.GetComponent<Collider>()!.Bounds.Size);
        // The plane is created without a collider, so code that needs a solid floor has to add
        // one.
        Assert.Null(floor.GetComponent<Collider>());
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
