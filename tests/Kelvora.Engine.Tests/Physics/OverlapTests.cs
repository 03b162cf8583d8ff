using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using static Kelvora.Engine.Tests.Physics.PhysicsFixtures;

namespace Kelvora.Engine.Tests.Physics;

using Physics = Kelvora.Engine.Physics.Physics;

public class OverlapTests
{
    private static readonly Quaternion Yaw45 = Rotations.Euler(0, 45, 0);
    private static readonly Vector3 HalfUnit = new(0.5f);

    // A unit box at the origin and a unit box turned 45° about y, placed at (d, 0, d) on the diagonal.
    // Along the diagonal the turned box reaches 0.5 (a face) and the unit box √½ (an edge), so they touch
    // at d = (0.5 + √½) / √2 ≈ 0.854. Axis-aligned boxes around them still meet up to d ≈ 1.207.
    [Theory]
    [InlineData(0.80f, false, true)]
    [InlineData(0.84f, true, true)]
    [InlineData(0.87f, false, false)]
    [InlineData(1.00f, false, false)]
    [InlineData(1.00f, true, false)]
    public void Turned_boxes_overlap_only_where_the_separating_axes_allow(float d, bool turnTheCollider, bool expected)
    {
        using var world = new World();
        var centre = new Vector3(d, 0, d);
        if (turnTheCollider)
        {
            var box = Box("turned", centre);
            box.Transform.Rotation = Yaw45;
            Assert.Equal(expected, Physics.CheckBox(Vector3.Zero, HalfUnit, Quaternion.Identity));
        }
        else
        {
            Box("unit", Vector3.Zero);
            Assert.Equal(expected, Physics.CheckBox(centre, HalfUnit, Yaw45));
        }
        Assert.Equal(expected ? 1 : 0, Physics.OverlapBox(turnTheCollider ? Vector3.Zero : centre, HalfUnit,
            turnTheCollider ? Quaternion.Identity : Yaw45).Count);
    }

    // Two unit boxes set edge on: one turned 45° about z (a ridge along z at height √½), the query box
    // above it turned 45° about x (a ridge along x at h - √½). The ridges cross and touch at h = √2; only
    // the cross product of the two edges (the y axis) separates them, no face normal does.
    [Theory]
    [InlineData(1.38f, true)]
    [InlineData(1.45f, false)]
    public void Crossed_edges_are_separated_by_their_cross_product(float h, bool expected)
    {
        using var world = new World();
        Box("ridge", Vector3.Zero).Transform.Rotation = Rotations.Euler(0, 0, 45);

        Assert.Equal(expected, Physics.CheckBox(new Vector3(0, h, 0), HalfUnit, Rotations.Euler(45, 0, 0)));
    }

    // A flat 2 × 2 floor quad at y = 0 against a unit query box.
    [Theory]
    [InlineData(0f, 0.5f, 0f, 0f, true)]      // resting on it: touching counts
    [InlineData(0f, 0.6f, 0f, 0f, false)]     // 10 cm above
    [InlineData(0f, -0.5f, 0f, 0f, true)]     // from below: the sheet has no thickness but no side either
    [InlineData(0.5f, 0f, 0f, 0f, true)]      // cutting through it
    [InlineData(1.6f, 0f, 0f, 0f, false)]     // beside its edge at x = 1, in its plane
    [InlineData(0f, 0.7f, 0f, 45f, true)]     // turned 45° about z: the lower edge dips √½ - 0.7 below y = 0
    [InlineData(0f, 0.75f, 0f, 45f, false)]
    public void A_box_against_a_zero_thickness_floor(float x, float y, float z, float roll, bool expected)
    {
        using var world = new World();
        MeshObject("floor", Floor(), layer: Layers.Ground);

        var centre = new Vector3(x, y, z);
        var rotation = Rotations.Euler(0, 0, roll);
        Assert.Equal(expected, Physics.CheckBox(centre, HalfUnit, rotation));
        Assert.Equal(expected, Physics.CheckBox(centre, HalfUnit, rotation, 1 << Layers.Ground));
        Assert.False(Physics.CheckBox(centre, HalfUnit, rotation, ~(1 << Layers.Ground)));
    }

    [Fact]
    public void A_box_inside_a_triangles_bounding_box_but_past_its_slanted_edge_does_not_overlap()
    {
        using var world = new World();
        // Right triangle in y = 0 covering z >= x over 0..1; the box sits at x 0.7..0.9, z 0.1..0.3.
        var triangle = new Mesh { Vertices = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 1)], Triangles = [0, 1, 2] };
        MeshObject("triangle", triangle);

        Assert.False(Physics.CheckBox(new Vector3(0.8f, 0, 0.2f), new Vector3(0.1f), Quaternion.Identity));
        Assert.True(Physics.CheckBox(new Vector3(0.2f, 0, 0.8f), new Vector3(0.1f), Quaternion.Identity));
    }

    // A sphere of radius 0.2 near the (0.5, 0.5) edge of a unit box: it touches at d = 0.5 + 0.2 / √2 ≈ 0.641,
    // while its axis-aligned box meets the unit box until d = 0.7.
    [Theory]
    [InlineData(0.62f, true)]
    [InlineData(0.68f, false)]
    public void A_box_against_a_sphere_near_its_edge(float d, bool expected)
    {
        using var world = new World();
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(d, d, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.2f;

        Assert.Equal(expected, Physics.CheckBox(Vector3.Zero, HalfUnit, Quaternion.Identity));
    }

    [Fact]
    public void Overlaps_list_every_collider_touched_in_registration_order_and_skip_switched_off_ones()
    {
        using var world = new World();
        var wall = MeshObject("wall", Wall(z: 0.5f));
        var inside = Box("inside", new Vector3(0, 0.5f, 0), new Vector3(0.1f));
        Box("apart", new Vector3(5, 0, 0));
        var off = Box("off", Vector3.Zero);
        off.Enabled = false;

        var found = Physics.OverlapBox(new Vector3(0, 0.5f, 0), HalfUnit, Quaternion.Identity);

        Assert.Equal(new Collider[] { wall, inside }, found);
    }
}
