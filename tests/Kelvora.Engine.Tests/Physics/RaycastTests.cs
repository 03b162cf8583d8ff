using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Scene;
using static Kelvora.Engine.Tests.Physics.PhysicsFixtures;

namespace Kelvora.Engine.Tests.Physics;

using Physics = Kelvora.Engine.Physics.Physics;

public class RaycastTests
{
    private static readonly Ray AlongZ = new(Vector3.Zero, Vector3.UnitZ);

    /// <summary>
    /// On the +z axis: a box entered at 2.5, one mesh of two walls (z = 5 and 6) on the ground layer,
    /// and two boxes entered at 7.5, registered in the order "far" then "twin".
    /// </summary>
    private static void BuildRow()
    {
        Box("near", new Vector3(0, 0, 3));
        var sheets = Sheets(
            new(-1, -1, 5), new(-1, 1, 5), new(1, 1, 5), new(1, -1, 5),
            new(-1, -1, 6), new(-1, 1, 6), new(1, 1, 6), new(1, -1, 6));
        MeshObject("sheets", sheets, layer: Layers.Ground);
        Box("far", new Vector3(0, 0, 8), layer: Layers.InteractiveModel);
        Box("twin", new Vector3(0, 0, 8));
    }

    private static string Describe(IEnumerable<RaycastHit> hits) =>
        string.Join(" ", hits.Select(h => FormattableString.Invariant($"{h.SceneObject.Name}@{h.Distance:0.###}")));

    [Theory]
    [InlineData(float.PositiveInfinity, Layers.AllMask, "near@2.5 sheets@5 far@7.5 twin@7.5")]
    [InlineData(6f, Layers.AllMask, "near@2.5 sheets@5")]
    [InlineData(2.4f, Layers.AllMask, "")]
    [InlineData(float.PositiveInfinity, ~(1 << Layers.Ground), "near@2.5 far@7.5 twin@7.5")]
    [InlineData(float.PositiveInfinity, 1 << Layers.InteractiveModel, "far@7.5")]
    [InlineData(float.PositiveInfinity, 1 << Layers.Ground | 1 << Layers.InteractiveModel, "sheets@5 far@7.5")]
    public void Casts_report_each_collider_once_at_its_entry_nearest_first_within_length_and_mask(float maxDistance, int mask, string expected)
    {
        using var world = new World();
        BuildRow();

        var all = Physics.RaycastAll(AlongZ, maxDistance, mask);
        Assert.Equal(expected, Describe(all));

        bool any = Physics.Raycast(AlongZ.Origin, AlongZ.Direction, out var first, maxDistance, mask);
        Assert.Equal(all.Count > 0, any);
        if (!any) return;
        Assert.Same(all[0].Collider, first.Collider);
        Near(new Vector3(0, 0, first.Distance), first.Point);
        Near(-Vector3.UnitZ, first.Normal);
    }

    [Theory]
    [InlineData("collider disabled")]
    [InlineData("object inactive")]
    [InlineData("parent inactive")]
    public void Switched_off_colliders_are_ignored_until_switched_back_on(string how)
    {
        using var world = new World();
        var parent = new SceneObject("parent");
        var near = Box("near", new Vector3(0, 0, 3), parent: parent.Transform);
        Box("far", new Vector3(0, 0, 8));

        Action<bool> set = how switch
        {
            "collider disabled" => on => near.Enabled = on,
            "object inactive" => on => near.SceneObject.SetActive(on),
            _ => on => parent.SetActive(on),
        };

        set(false);
        Assert.True(Physics.Raycast(AlongZ, out var hit));
        Assert.Equal("far", hit.SceneObject.Name);
        Assert.DoesNotContain(Physics.RaycastAll(AlongZ), h => h.Collider == near);

        set(true);
        Assert.True(Physics.Raycast(AlongZ, out hit));
        Assert.Same(near, hit.Collider);
    }

    [Fact]
    public void Destroyed_colliders_and_objects_leave_the_queries()
    {
        using var world = new World();
        var near = Box("near", new Vector3(0, 0, 3));
        var middle = Box("middle", new Vector3(0, 0, 5));
        Box("far", new Vector3(0, 0, 8));

        EngineObject.DestroyNow(near);
        EngineObject.Destroy(middle.SceneObject);
        world.Step(1f / 60f);

        Assert.Equal("far@7.5", Describe(Physics.RaycastAll(AlongZ)));
    }

    [Theory]
    [InlineData(3f, "sheets@2 far@4.5 twin@4.5")]     // inside the near box
    [InlineData(2.5f, "sheets@2.5 far@5 twin@5")]     // on its front face heading in: a hit at distance 0 is none
    [InlineData(3.5f, "sheets@1.5 far@4 twin@4")]     // on its back face heading out
    [InlineData(2.4f, "near@0.1 sheets@2.6 far@5.1 twin@5.1")]
    public void A_box_that_contains_the_origin_is_not_reported(float z, string expected)
    {
        using var world = new World();
        BuildRow();
        var ray = new Ray(new Vector3(0, 0, z), Vector3.UnitZ);

        Assert.Equal(expected, Describe(Physics.RaycastAll(ray)));
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Equal(expected.Split(' ')[0], Describe([hit]));
    }

    [Fact]
    public void A_sphere_that_contains_the_origin_is_not_reported_but_is_hit_from_outside()
    {
        using var world = new World();
        var obj = new SceneObject("ball");
        obj.Transform.LocalScale = new Vector3(1, 3, 2); // the largest axis scales the radius: 0.5 × 3
        obj.AddComponent<SphereCollider>();

        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 0, 1.4f), Vector3.UnitZ), out _));
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 0, -4), Vector3.UnitZ), out var hit));
        Near(2.5f, hit.Distance);
        Near(-Vector3.UnitZ, hit.Normal);
    }

    // The box: unit size at (0, 0, 10), scaled (2, 1, 1), turned 45° about y, so its local x axis is
    // (√½, 0, -√½) with half size 1 and its local z axis is (√½, 0, √½) with half size 0.5.
    [Theory]
    // From x = 0.5 along +z: the x slab opens at 10.5 - √2, the z slab at 9.5 - √½, so it enters by the +x face.
    [InlineData(0.5f, 0f, 0f, 0f, 0f, 1f, true, 9.085786f, 0.7071068f, 0f, -0.7071068f)]
    // From the axis: enters by the -z face at 10 - √½.
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, true, 9.292893f, -0.7071068f, 0f, -0.7071068f)]
    // In the plane of the top face, and 1 cm above it: parallel, no hit. 1 cm below: through the side.
    [InlineData(0f, 0.5f, 0f, 0f, 0f, 1f, false, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 0.51f, 0f, 0f, 0f, 1f, false, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 0.49f, 0f, 0f, 0f, 1f, true, 9.292893f, -0.7071068f, 0f, -0.7071068f)]
    // Straight down onto the top face.
    [InlineData(0.2f, 5f, 10f, 0f, -1f, 0f, true, 4.5f, 0f, 1f, 0f)]
    public void A_turned_and_scaled_box_is_hit_on_the_right_face(
        float ox, float oy, float oz, float dx, float dy, float dz, bool expectHit, float distance, float nx, float ny, float nz)
    {
        using var world = new World();
        var box = Box("box", new Vector3(0, 0, 10));
        box.Transform.LocalScale = new Vector3(2, 1, 1);
        box.Transform.EulerAngles = new Vector3(0, 45, 0);

        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        Assert.Equal(expectHit, Physics.Raycast(ray, out var hit));
        if (!expectHit) return;
        Near(distance, hit.Distance);
        Near(ray.GetPoint(distance), hit.Point);
        Near(new Vector3(nx, ny, nz), hit.Normal);
        Near(1f, hit.Normal.Length());
    }

    [Theory]
    // The floor (front up) from above, and from below: both sides count, the normal faces the ray.
    [InlineData("floor", 0.3f, 1f, 0.2f, 0f, -1f, 0f, true, 1f, 0f, 1f, 0f)]
    [InlineData("floor", 0.3f, -1f, 0.2f, 0f, 1f, 0f, true, 1f, 0f, -1f, 0f)]
    // 1 cm above the floor and in its plane, running along it: no hit.
    [InlineData("floor", -3f, 0.01f, 0.1f, 1f, 0f, 0f, false, 0f, 0f, 0f, 0f)]
    [InlineData("floor", -3f, 0f, 0.1f, 1f, 0f, 0f, false, 0f, 0f, 0f, 0f)]
    // Starting on the floor: a hit at distance 0 is not reported.
    [InlineData("floor", 0.3f, 0f, 0.2f, 0f, -1f, 0f, false, 0f, 0f, 0f, 0f)]
    // Beside the quad: its triangles end at x = 1.
    [InlineData("floor", 1.5f, 1f, 0f, 0f, -1f, 0f, false, 0f, 0f, 0f, 0f)]
    // The wall (front towards -z) from the room side, straight and slanted to (0.5, 1, 2).
    [InlineData("wall", 0f, 1f, 0f, 0f, 0f, 1f, true, 2f, 0f, 0f, -1f)]
    [InlineData("wall", 0f, 1f, 0f, 0.5f, 0f, 2f, true, 2.0615528f, 0f, 0f, -1f)]
    // Raised and scaled by its object: at (0, 2, 0) scaled (3, 1, 3) the floor reaches x = 2.5.
    [InlineData("raised floor", 2.5f, 5f, -2.5f, 0f, -1f, 0f, true, 3f, 0f, 1f, 0f)]
    public void Mesh_colliders_are_hit_exactly_on_their_triangles(
        string mesh, float ox, float oy, float oz, float dx, float dy, float dz, bool expectHit, float distance, float nx, float ny, float nz)
    {
        using var world = new World();
        var collider = MeshObject(mesh, mesh == "wall" ? Wall() : Floor(), layer: Layers.Ground);
        if (mesh == "raised floor")
        {
            collider.Transform.Position = new Vector3(0, 2, 0);
            collider.Transform.LocalScale = new Vector3(3, 1, 3);
        }

        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        Assert.Equal(expectHit, Physics.Raycast(ray, out var hit, 99f, 1 << Layers.Ground));
        if (!expectHit) return;
        Assert.Same(collider, hit.Collider);
        Near(distance, hit.Distance);
        Near(ray.GetPoint(distance), hit.Point);
        Near(new Vector3(nx, ny, nz), hit.Normal);
    }

    [Theory]
    // The wall faces -z: from the room side it is hit either way; from behind only while back faces count.
    [InlineData("wall", 0f, 1f, 0f, 0f, 0f, 1f, false, true)]
    [InlineData("wall", 0f, 1f, 4f, 0f, 0f, -1f, true, true)]
    [InlineData("wall", 0f, 1f, 4f, 0f, 0f, -1f, false, false)]
    [InlineData("wall", 0f, 1f, 4f, 0.3f, 0f, -1f, false, false)]
    // The floor faces up: from above always, from below only two-sided.
    [InlineData("floor", 0f, 1f, 0f, 0f, -1f, 0f, false, true)]
    [InlineData("floor", 0f, -1f, 0f, 0f, 1f, 0f, false, false)]
    [InlineData("floor", 0f, -1f, 0f, 0f, 1f, 0f, true, true)]
    public void One_sided_meshes_are_hit_only_from_their_front(
        string mesh, float ox, float oy, float oz, float dx, float dy, float dz, bool backFaces, bool expectHit)
    {
        using var world = new World();
        var collider = MeshObject(mesh, mesh == "wall" ? Wall() : Floor(), layer: Layers.Ground);
        collider.HitBackFaces = backFaces;

        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        Assert.Equal(expectHit, Physics.Raycast(ray, out var hit, 99f, 1 << Layers.Ground));
        Assert.Equal(expectHit, collider.Raycast(ray, out _));
        if (expectHit) Assert.True(Vector3.Dot(hit.Normal, ray.Direction) < 0f, "the normal faces the ray");
    }
}
