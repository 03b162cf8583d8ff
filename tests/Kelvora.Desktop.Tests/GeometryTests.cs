/*
 * Checks the geometry and matrix code behind drawing without opening a window. MeshUpload.Split is
 * tested by expanding its pieces back into triangles and comparing them with the mesh. GlMatrices
 * is compared with the engine camera's own projection, so drawing and picking agree. The last
 * tests cover the display probe and its message.
 */
using System.Numerics;
using Kelvora.Desktop.Rendering;
using Kelvora.Desktop.Windowing;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.Desktop.Tests;

public sealed class GeometryTests
{
    [Fact]
    public void Large_sub_meshes_split_into_16_bit_pieces_that_keep_every_triangle()
    {
        // 24,000 separate triangles = 72,000 vertices, over one 16-bit index range.
        const int triangles = 24_000;
        var vertices = new Vector3[triangles * 3];
        var indices = new int[triangles * 3];
        for (int i = 0; i < vertices.Length; i++)
        {
            // Using i as x makes each position unique, so comparing positions later also proves
            // which vertex was drawn.
            vertices[i] = new Vector3(i, i % 7, -i);
            // Indices run backwards, the first triangle being 71999, 71998, 71997, so a split that
            // merely copied vertices in order would fail.
            indices[i] = vertices.Length - 1 - i;
        }
        var mesh = new Mesh { Vertices = vertices, Triangles = indices };
        mesh.RecalculateNormals();

        var pieces = MeshUpload.Split(mesh, 0);

        Assert.Equal(2, pieces.Count);
        Assert.All(pieces, p => Assert.True(p.Positions.Length <= MeshUpload.MaxVerticesPerPiece));
        // Each piece numbers its own vertices from zero, so its indices are resolved against its
        // own positions before the pieces are joined.
        var drawn = pieces.SelectMany(p => p.Indices.Select(i => p.Positions[i])).ToArray();
        Assert.Equal(indices.Select(i => vertices[i]), drawn);
    }

    [Fact]
    public void Shared_vertices_are_counted_once_per_piece_and_a_sub_mesh_takes_only_its_own()
    {
        var mesh = new Mesh
        {
            Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One, Vector3.UnitZ],
        };
        mesh.SetTriangles([0, 1, 2, 2, 1, 3], 0);
        // Uses vertices 3, 4 and 2, and the piece is expected to list them in order of first use:
        // One, UnitZ, UnitY.
        mesh.SetTriangles([3, 4, 2], 1);

        var first = Assert.Single(MeshUpload.Split(mesh, 0));
        var second = Assert.Single(MeshUpload.Split(mesh, 1));

        Assert.Equal(4, first.Positions.Length);
        Assert.Equal(new ushort[] { 0, 1, 2, 2, 1, 3 }, first.Indices);
        Assert.Equal([Vector3.One, Vector3.UnitZ, Vector3.UnitY], second.Positions);
        // No normals on the mesh: they are made for drawing, not missing.
        Assert.All(first.Normals, n => Assert.Equal(1f, n.Length(), 3));
    }

    [Fact]
    public void The_mirrored_gl_matrices_project_like_the_engine_camera()
    {
        using var world = new World();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(1f, 2f, -5f);
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        camera.NearClipPlane = 0.5f;
        camera.FarClipPlane = 50f;
        // System.Numerics multiplies row vectors from the left, so view comes before projection.
        var viewProjection = GlMatrices.View(camera) * GlMatrices.Projection(camera);

        foreach (var point in new[] { new Vector3(0f, 0f, 0f), new Vector3(3f, -1f, 4f), new Vector3(-2f, 2.5f, 10f) })
        {
            var engine = camera.WorldToViewportPoint(point);
            var clip = Vector4.Transform(new Vector4(point, 1f), viewProjection);
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            Assert.Equal(engine.X, ndc.X * 0.5f + 0.5f, 4);
            Assert.Equal(engine.Y, ndc.Y * 0.5f + 0.5f, 4);
            Assert.InRange(ndc.Z, -1f, 1f);
            // GL's view space looks down −z: a point in front of the camera has negative view z.
            Assert.Equal(-engine.Z, Vector3.Transform(point, GlMatrices.View(camera)).Z, 4);
        }
        // A point 0.5 in front of the camera lies on the near plane, which GL maps to a depth of
        // −1 after the division by w.
        var near = Vector4.Transform(new Vector4(camera.Transform.Position + camera.Transform.Forward * 0.5f, 1f), viewProjection);
        Assert.Equal(-1f, near.Z / near.W, 4);
    }

    /// <summary>
    /// The last case relies on no display server with number 987 running on the test machine.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(":987")]
    public void No_display_is_reported_as_such_rather_than_opened(string? name) => Assert.False(DisplayProbe.CanOpen(name));

    [Fact]
    public void The_missing_display_message_names_both_ways_out() =>
        Assert.True(DisplayProbe.MissingDisplayMessage.Contains("--headless") && DisplayProbe.MissingDisplayMessage.Contains("xvfb-run"));
}
