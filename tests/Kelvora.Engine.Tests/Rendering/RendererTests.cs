/*
 * Exercises renderers, mesh filters, lines and sprites: when they share a material or mesh, when
 * they make their own copy, and how their world bounds are worked out. Each test opens a World
 * before it makes scene objects and disposes it on leaving. NewMaterial and NewRenderer build the
 * fixtures for the material tests, which mostly compare object identity. The bounds tests set a
 * transform, read Bounds and compare through AssertClose, since rotation and scaling leave
 * rounding errors.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Tests.Rendering;

public class RendererTests
{
    /// <summary>
    /// Gives a new instance per call, even for a repeated name, so the identity checks below can
    /// tell two materials apart.
    /// </summary>
    private static Material NewMaterial(string name) => new(ShaderRegistry.Find("Standard")!, name);

    private static MeshRenderer NewRenderer(string name, params Material[] materials)
    {
        var renderer = new SceneObject(name).AddComponent<MeshRenderer>();
        renderer.SharedMaterials = materials;
        return renderer;
    }

    [Fact]
    public void Painting_a_shared_material_reaches_every_renderer_that_uses_it()
    {
        using var world = new World();
        var wall = NewMaterial("mat_wall");
        var left = NewRenderer("Left", wall);
        var right = NewRenderer("Right", wall);

        // The write goes through SharedMaterial, so it changes the asset itself and makes no copy.
        // That is why the right renderer shows the colour without being touched.
        left.SharedMaterial!.Color = Color.Red;

        Assert.Same(wall, right.SharedMaterial);
        Assert.Equal(Color.Red, right.SharedMaterial!.Color);
    }

    [Fact]
    public void Own_material_is_a_named_copy_made_once_that_leaves_the_shared_one_alone()
    {
        using var world = new World();
        var wood = NewMaterial("Wood");
        wood.Color = Color.Grey;
        var chair = NewRenderer("Chair", wood);
        var table = NewRenderer("Table", wood);

        // Reading Material has a side effect: the first read copies the shared material and puts
        // the copy in this renderer's slot. From then on SharedMaterial gives the copy too, so
        // code that only wants to inspect the material should read SharedMaterial.
        var own = chair.Material!;
        own.Color = Color.Red;

        Assert.NotSame(wood, own);
        Assert.Equal("Wood (Instance)", own.Name);
        // A second read must give the same copy. If it made another one, the red set above would
        // be lost.
        Assert.Same(own, chair.Material);
        Assert.Same(own, chair.SharedMaterial);
        Assert.Equal(Color.Grey, wood.Color);
        Assert.Same(wood, table.SharedMaterial);
    }

    [Fact]
    public void Own_materials_copy_every_slot()
    {
        using var world = new World();
        var renderer = NewRenderer("Sofa", NewMaterial("Fabric"), NewMaterial("Metal"));

        var own = renderer.Materials;

        Assert.Equal(["Fabric (Instance)", "Metal (Instance)"], own.Select(m => m.Name));
        Assert.Equal(own, renderer.SharedMaterials);
        // Reading the array again makes no further copies, otherwise the names would gain a second
        // "(Instance)".
        Assert.Equal(own, renderer.Materials);
    }

    [Fact]
    public void Material_list_is_read_as_a_copy_and_takes_effect_when_set_back()
    {
        using var world = new World();
        var fabric = NewMaterial("Fabric");
        var highlight = NewMaterial("Highlight");
        var renderer = NewRenderer("Sofa", fabric, fabric);

        var list = renderer.SharedMaterials;
        list[1] = highlight;
        // The array that was read is detached from the renderer, so changing an element does
        // nothing until the array is assigned.
        Assert.Same(fabric, renderer.SharedMaterials[1]);

        renderer.SharedMaterials = list;
        Assert.Same(highlight, renderer.SharedMaterials[1]);
        // The setter copies as well: a change to the array after assigning it no longer reaches
        // the renderer.
        list[1] = fabric;
        Assert.Same(highlight, renderer.SharedMaterials[1]);
    }

    [Fact]
    public void A_copied_object_shares_the_original_own_material_until_it_asks_for_its_own()
    {
        using var world = new World();
        var original = NewRenderer("Lamp", NewMaterial("Glass"));
        var originalOwn = original.Material!;

        var clone = Instantiation.Instantiate(original);

        // Copying the object does not copy its materials, so the clone starts out with the very
        // instance the original made for itself.
        Assert.Same(originalOwn, clone.SharedMaterial);
        var cloneOwn = clone.Material!;
        Assert.NotSame(originalOwn, cloneOwn);
        // The suffix appears twice because the clone's copy is made from "Glass (Instance)", not
        // from "Glass".
        Assert.Equal("Glass (Instance) (Instance)", cloneOwn.Name);
        Assert.Same(originalOwn, original.Material);
    }

    /// <summary>
    /// Columns are position, Euler angles in degrees, scale, expected centre and expected size. The
    /// comments on the rows work in half sizes, so double them: for the 30° row x is 2 · (0.866025
    /// + 0.25) = 2.232051. The centre equals the position because the cube mesh is centred on its
    /// origin.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3> RotatedScaledCubes => new()
    {
        // Scaled to 2 × 1 × 1 then turned 90° about z: the long side stands up.
        { new Vector3(1, 2, 3), new Vector3(0, 0, 90), new Vector3(2, 1, 1), new Vector3(1, 2, 3), new Vector3(1, 2, 1) },
        // Turned 30° about y: x extent 1·cos30 + 0.5·sin30, z extent 1·sin30 + 0.5·cos30 (half sizes).
        { new Vector3(-1, 0, 5), new Vector3(0, 30, 0), new Vector3(2, 1, 1), new Vector3(-1, 0, 5), new Vector3(2.232051f, 1f, 1.866025f) },
        // Turned 45° about x with a 1 × 2 × 2 scale: y and z extents are 2·√2/2 + 2·√2/2 each.
        { Vector3.Zero, new Vector3(45, 0, 0), new Vector3(1, 2, 2), Vector3.Zero, new Vector3(1f, 2.828427f, 2.828427f) },
    };

    [Theory]
    [MemberData(nameof(RotatedScaledCubes))]
    public void World_bounds_enclose_the_turned_and_scaled_mesh(Vector3 position, Vector3 euler, Vector3 scale, Vector3 center, Vector3 size)
    {
        using var world = new World();
        var cube = Primitives.CreateObject(PrimitiveKind.Cube);
        cube.Transform.Position = position;
        cube.Transform.EulerAngles = euler;
        cube.Transform.LocalScale = scale;

        var bounds = cube.GetComponent<MeshRenderer>()!.Bounds;

        AssertClose(center, bounds.Center);
        AssertClose(size, bounds.Size);
    }

    [Fact]
    public void World_bounds_follow_the_parent_and_an_offset_mesh()
    {
        using var world = new World();
        var parent = new SceneObject("Room");
        parent.Transform.LocalScale = new Vector3(2f);
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        var cube = Primitives.CreateObject(PrimitiveKind.Cube);
        // With worldPositionStays false the child keeps its local values, so the parent's scale
        // and offset act on it instead of being cancelled out.
        cube.Transform.SetParent(parent.Transform, worldPositionStays: false);
        cube.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var mesh = cube.GetComponent<MeshFilter>()!.SharedMesh!;
        // Moves the mesh off its own origin. The whole array is assigned back, and the bounds read
        // below must reflect the new vertices.
        mesh.Vertices = mesh.Vertices.Select(v => v + new Vector3(0.5f, 0f, 0f)).ToArray();

        var bounds = cube.GetComponent<MeshRenderer>()!.Bounds;

        // The local centre (0.5, 0, 0) plus the child's offset gives (0.5, 1, 0); doubling it and
        // adding 10 on x gives (11, 2, 0). The unit cube doubles to 2 on each axis.
        AssertClose(new Vector3(11f, 2f, 0f), bounds.Center);
        AssertClose(new Vector3(2f, 2f, 2f), bounds.Size);
    }

    [Fact]
    public void Skinned_renderer_bounds_come_from_its_own_mesh()
    {
        using var world = new World();
        var skinned = new SceneObject("Character").AddComponent<SkinnedMeshRenderer>();
        skinned.Transform.Position = new Vector3(0f, 1f, 0f);
        skinned.Transform.LocalScale = new Vector3(1f, 3f, 1f);
        // Without a mesh the bounds have zero size and reading them does not fail.
        Assert.Equal(Vector3.Zero, skinned.Bounds.Size);

        skinned.SharedMesh = Primitives.Cube();

        AssertClose(new Vector3(0f, 1f, 0f), skinned.Bounds.Center);
        AssertClose(new Vector3(1f, 3f, 1f), skinned.Bounds.Size);
    }

    [Fact]
    public void Own_mesh_is_a_copy_so_a_shared_mesh_stays_untouched()
    {
        using var world = new World();
        var shared = Primitives.Cube();
        var first = new SceneObject("A").AddComponent<MeshFilter>();
        var second = new SceneObject("B").AddComponent<MeshFilter>();
        first.SharedMesh = shared;
        second.SharedMesh = shared;

        // Like Material on a renderer, the first read of Mesh copies the shared mesh into this
        // filter, and later reads return that copy.
        var own = first.Mesh!;
        own.Vertices = own.Vertices.Select(v => v * 2f).ToArray();

        Assert.NotSame(shared, own);
        Assert.Same(own, first.Mesh);
        Assert.Equal(new Vector3(1f), shared.Bounds.Size);
        Assert.Equal(shared.Triangles, own.Triangles);
        // Equal contents in separate arrays: editing the copy's indices in place cannot reach the
        // shared mesh.
        Assert.NotSame(shared.Triangles, own.Triangles);
        Assert.Same(shared, second.SharedMesh);
    }

    [Fact]
    public void Line_keeps_its_points_and_count()
    {
        using var world = new World();
        var line = new SceneObject("Measure").AddComponent<LineRenderer>();

        // Raising the count adds points at the origin, which is why point 0 reads as zero although
        // only point 1 is set.
        line.PositionCount = 2;
        line.SetPosition(1, new Vector3(1f, 2f, 3f));
        Assert.Equal([Vector3.Zero, new Vector3(1f, 2f, 3f)], line.Positions);

        // Replaces the whole list, so the count goes from 2 to 3 without being set. Lowering the
        // count afterwards cuts points off the end and keeps the first.
        line.SetPositions([Vector3.One, Vector3.UnitX, Vector3.UnitY]);
        Assert.Equal(3, line.PositionCount);
        line.PositionCount = 1;
        Assert.Equal(Vector3.One, line.GetPosition(0));
        line.PositionCount = 0;
        Assert.Empty(line.Positions);
        Assert.NotNull(line.SharedMaterial);
    }

    [Fact]
    public void Local_space_line_points_move_with_the_object()
    {
        using var world = new World();
        var line = new SceneObject("Edge").AddComponent<LineRenderer>();
        line.Transform.Position = new Vector3(5f, 0f, 0f);
        line.SetPositions([Vector3.Zero, new Vector3(0f, 0f, 2f)]);

        // Points are taken as world positions by default, so the object's own position is ignored
        // until UseWorldSpace is turned off.
        Assert.Equal(new Vector3(0f, 0f, 2f), line.GetWorldPosition(1));
        line.UseWorldSpace = false;
        Assert.Equal(new Vector3(5f, 0f, 2f), line.GetWorldPosition(1));
        AssertClose(new Vector3(5f, 0f, 1f), line.Bounds.Center);
    }

    [Fact]
    public void Sprite_size_comes_from_its_rectangle_and_pivot()
    {
        using var world = new World();
        var sprite = Sprite.Create(new Texture2D(256, 128), new Rect(0f, 0f, 200f, 100f), new Vector2(0f, 0f));
        var renderer = new SceneObject("Arrow").AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;

        Assert.Equal(new Rect(0f, 0f, 200f / 256f, 100f / 128f), sprite.UVRect);
        // The 200 × 100 pixel rectangle measures 2 × 1 units, so 100 pixels make one unit here.
        // With the pivot at the bottom-left corner the centre lies half the size away, at (1,
        // 0.5).
        AssertClose(new Vector3(1f, 0.5f, 0f), renderer.Bounds.Center);
        AssertClose(new Vector3(2f, 1f, 0f), renderer.Bounds.Size);
    }

    /// <summary>
    /// The tolerance limits the length of the difference vector, not each axis, and a difference of
    /// exactly that length passes.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
