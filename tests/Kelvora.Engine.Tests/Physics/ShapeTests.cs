using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Scene;
using static Kelvora.Engine.Tests.Physics.PhysicsFixtures;

namespace Kelvora.Engine.Tests.Physics;

public class ShapeTests
{
    private static readonly Vector3 T = new(1, 2, 3);

    /// <summary>
    /// A unit box at (1, 2, 3) scaled (2, 1, 1) and turned 45° about y: local x is (√½, 0, -√½) with half
    /// size 1, local z is (√½, 0, √½) with half size 0.5, local y is up with half size 0.5.
    /// </summary>
    private static BoxCollider TurnedBox()
    {
        var box = Box("box", T);
        box.Transform.LocalScale = new Vector3(2, 1, 1);
        box.Transform.EulerAngles = new Vector3(0, 45, 0);
        return box;
    }

    [Theory]
    // Far along +x: the whole +x face and the +z face meet in an edge at x' = 1, z' = 0.5 (height kept).
    [InlineData(1f, 0f, 0f, 2.0606602f, 2f, 2.6464466f)]
    // Far below: the centre of the bottom face.
    [InlineData(0f, -1f, 0f, 1f, 1.5f, 3f)]
    // Far along (1, -1, 0): the corner x' = 1, y' = -0.5, z' = 0.5.
    [InlineData(1f, -1f, 0f, 2.0606602f, 1.5f, 2.6464466f)]
    // Far along (-1, 0, 1): past the -x face, the edge midpoint x' = -1, z' = 0.
    [InlineData(-1f, 0f, 1f, 0.29289323f, 2f, 3.7071068f)]
    public void The_closest_point_of_a_turned_box_to_a_far_point_is_its_extreme_that_way(float dx, float dy, float dz, float ex, float ey, float ez)
    {
        using var world = new World();
        var box = TurnedBox();
        Near(new Vector3(ex, ey, ez), box.ClosestPoint(T + 99f * new Vector3(dx, dy, dz)));
    }

    [Fact]
    public void A_point_inside_a_turned_box_is_its_own_closest_point()
    {
        using var world = new World();
        var box = TurnedBox();
        // Local (0.28, 0.2, 0.14).
        var inside = T + new Vector3(0.3f, 0.2f, -0.1f);
        Assert.Equal(inside, box.ClosestPoint(inside));
    }

    [Fact]
    public void World_bounds_of_a_turned_box_with_an_offset_centre()
    {
        using var world = new World();
        var box = TurnedBox();
        box.Center = new Vector3(0.5f, 0, 0); // 1 m along local x after scaling: (√½, 0, -√½) in the world

        // Reach per axis: |x axis| × 1 + |z axis| × 0.5 = 1.5 √½ on x and z, 0.5 on y.
        var centre = T + new Vector3(Half2, 0, -Half2);
        var reach = new Vector3(1.5f * Half2, 0.5f, 1.5f * Half2);
        Near(centre - reach, box.Bounds.Min);
        Near(centre + reach, box.Bounds.Max);
    }

    [Fact]
    public void Collider_bounds_under_an_object_grow_by_enabled_colliders_on_active_objects_only()
    {
        using var world = new World();
        var root = new SceneObject("model");
        root.Transform.Position = new Vector3(10, 0, 0);
        Box("body", new Vector3(10, 0.5f, 0), parent: root.Transform);
        var floor = new SceneObject("floor", root.Transform);
        floor.Transform.LocalPosition = new Vector3(0, 0, 2);
        floor.Transform.LocalScale = new Vector3(0.5f, 1, 0.5f);
        floor.AddComponent<MeshCollider>().SharedMesh = Floor();
        Box("disabled", new Vector3(50, 0, 0), parent: root.Transform).Enabled = false;
        Box("inactive", new Vector3(-50, 0, 0), parent: root.Transform).SceneObject.SetActive(false);
        Box("outside", new Vector3(0, 50, 0));

        var bounds = Collider.WorldBoundsUnder(root);

        // The box spans (9.5..10.5, 0..1, -0.5..0.5); the half-size floor at (10, 0, 2) spans x 9.5..10.5, z 1.5..2.5.
        Near(new Vector3(9.5f, 0, -0.5f), bounds.Min);
        Near(new Vector3(10.5f, 1, 2.5f), bounds.Max);
        Assert.True(Collider.WorldBoundsUnder(new SceneObject("empty")).IsEmpty);
    }

    [Fact]
    public void A_body_is_added_once_and_keeps_its_frozen_axes()
    {
        using var world = new World();
        var obj = new SceneObject("model");
        var body = obj.AddComponent<Rigidbody>();
        body.Constraints = RigidbodyConstraints.FreezeAll;
        obj.Transform.Position = new Vector3(0, 3, 0);
        world.StepFrames(10);

        Assert.Null(obj.TryAddComponent<Rigidbody>());
        Assert.Equal(new Vector3(0, 3, 0), obj.Transform.Position);
        Assert.Equal(RigidbodyConstraints.FreezePosition | RigidbodyConstraints.FreezeRotation, body.Constraints);
        Assert.True(body.Constraints.HasFlag(RigidbodyConstraints.FreezeRotationY));
    }
}
