/*
 * Checks rotations, world and local poses, and reparenting against values worked out by hand. The
 * conventions are left-handed: +x right, +y up, +z forward, angles in degrees. A transform belongs
 * to a scene object, so these tests open a World first, although none of them steps a frame.
 * Results are compared by distance through Near, since rotations leave small rounding errors.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Tests.Scene;

public class TransformTests
{
    /// <summary>
    /// Compares by straight distance, so angles do not wrap: 359.99 read for 0 fails. A NaN in the
    /// result fails too, because the comparison is then false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    // Each axis alone, by the left-handed rules: +y turns forward to the right, +x tips it down, +z turns right to up.
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    // z first, then x, then y: (1,0,0) -z90-> (0,1,0) -x90-> (0,0,1) -y90-> (1,0,0)
    [InlineData(90, 90, 90, 1, 0, 0, 1, 0, 0)]
    // (0,0,1) -z90-> (0,0,1) -x90-> (0,-1,0) -y90-> (0,-1,0)
    [InlineData(90, 90, 90, 0, 0, 1, 0, -1, 0)]
    // (0,1,0) -z90-> (-1,0,0) -x90-> (-1,0,0) -y90-> (0,0,1)
    [InlineData(90, 90, 90, 0, 1, 0, 0, 0, 1)]
    public void Euler_angles_turn_about_z_then_x_then_y(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez) =>
        Near(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), Rotations.Euler(x, y, z)));

    /// <summary>
    /// In these cases x lies within 90 degrees of zero (350 is -10), so there is one triple to read
    /// back. Beyond that a rotation has a second form: (100, 0, 0) is the same turn as (80, 180,
    /// 180).
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 5)]
    [InlineData(0, 270, 0)]
    [InlineData(45, 0, 300)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        using var world = new World();
        var t = new SceneObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        // The tolerance is wider here because it is in degrees, and the angles have been through a
        // rotation and back.
        Near(new Vector3(x, y, z), t.EulerAngles, 1e-2f);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_with_up_kept_upright()
    {
        using var world = new World();
        var t = new SceneObject("t").Transform;
        t.Position = new Vector3(1, 0, 1);
        // The target is a point, not a direction: (1,0,5) minus the position (1,0,1) gives
        // (0,0,4), hence forward +z.
        t.LookAt(new Vector3(1, 0, 5));
        Near(Vector3.UnitZ, t.Forward);
        t.LookAt(new Vector3(4, 0, 1));
        Near(Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);
        Near(new Vector3(0, 90, 0), t.EulerAngles, 1e-2f);
        t.LookAt(new Vector3(1, 1, 2)); // 45 degrees up
        Near(new Vector3(0, MathF.Sqrt(0.5f), MathF.Sqrt(0.5f)), t.Forward);
        // Since +x tips forward down, looking 45 degrees up is x = -45, read back as 315.
        Near(new Vector3(315, 0, 0), t.EulerAngles, 1e-2f);
    }

    [Fact]
    public void Rotating_about_a_point_moves_and_turns_the_object()
    {
        using var world = new World();
        var t = new SceneObject("t").Transform;
        t.Position = new Vector3(2, 0, 0);
        t.RotateAround(new Vector3(1, 0, 0), Vector3.UnitY, 90);
        // (1,0,0) from the pivot turned +90 about y becomes (0,0,-1).
        Near(new Vector3(1, 0, -1), t.Position);
        // The object turns along with its position: its forward +z, turned +90 about y, becomes
        // +x.
        Near(Vector3.UnitX, t.Forward);
    }

    [Fact]
    public void Rotate_in_self_space_and_in_world_space_differ_as_expected()
    {
        using var world = new World();
        var self = new SceneObject("self").Transform;
        var inWorld = new SceneObject("world").Transform;
        self.EulerAngles = inWorld.EulerAngles = new Vector3(0, 90, 0); // forward is +x
        // About its own z, which is its forward, the object just rolls over: forward stays +x and
        // up becomes -y. About the world z the same turn would send forward to -x.
        self.Rotate(new Vector3(0, 0, 180), Space.Self);
        // About its own x this turn would tip forward down to -y, so the result tells the two
        // spaces apart.
        inWorld.Rotate(new Vector3(90, 0, 0), Space.World);
        Near(Vector3.UnitX, self.Forward);
        Near(-Vector3.UnitY, self.Up);
        // A world +x turn about a +x forward spins it about itself: forward stays, up goes to +z.
        Near(Vector3.UnitX, inWorld.Forward);
        Near(new Vector3(0, 0, 1), inWorld.Up);
    }

    [Fact]
    public void Points_and_directions_transform_both_ways()
    {
        using var world = new World();
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(0, 1, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);

        // Scale, then rotation, then translation: (0,0,1) becomes (0,0,2), then (2,0,0), then
        // (2,1,0).
        Near(new Vector3(2, 1, 0), child.Position);
        Near(new Vector3(2, 1, 0), parent.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(new Vector3(2, 1, 0)));
        // A direction is only rotated and keeps its length of 1. TransformVector below also
        // applies the scale, giving 2, but neither adds the parent's position.
        Near(Vector3.UnitX, parent.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, parent.InverseTransformDirection(Vector3.UnitX));
        Near(new Vector3(2, 0, 0), parent.TransformVector(Vector3.UnitZ));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_values_as_asked()
    {
        using var world = new World();
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(5, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var kept = new SceneObject("kept").Transform;
        kept.Position = new Vector3(1, 2, 3);
        var local = new SceneObject("local").Transform;
        local.Position = new Vector3(1, 2, 3);

        kept.SetParent(parent, worldPositionStays: true);
        local.SetParent(parent, worldPositionStays: false);

        Near(new Vector3(1, 2, 3), kept.Position);
        Near(Vector3.UnitZ, kept.Forward);
        // The parent's scale of 2 must be cancelled in the child's local scale for the world scale
        // to stay 1.
        Near(Vector3.One, kept.LossyScale);
        Near(new Vector3(1, 2, 3), local.LocalPosition);
        // (1,2,3) scaled by 2 is (2,4,6), turned 90 about y it is (6,4,-2), and the parent's
        // position adds 5 to x.
        Near(new Vector3(5 + 6, 4, -2), local.Position);
        // Both moved objects must have left the list of roots.
        Assert.Equal(new[] { "p" }, world.Roots.Select(r => r.Name));
    }

    [Fact]
    public void Moving_under_an_inactive_parent_deactivates_the_object()
    {
        using var world = new World();
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c");
        Assert.True(child.ActiveInHierarchy);
        child.Transform.SetParent(parent.Transform);
        Assert.False(child.ActiveInHierarchy);
        // The object's own switch is untouched; just the state derived from its parents changes.
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void World_poses_follow_every_change_up_the_hierarchy_after_being_read()
    {
        using var world = new World();
        var top = new SceneObject("top").Transform;
        var middle = new SceneObject("middle", top).Transform;
        var leaf = new SceneObject("leaf", middle).Transform;
        leaf.LocalPosition = Vector3.UnitZ;
        // Reading the pose first matters: a world pose remembered from this read would show up as
        // a stale value in the checks below.
        Near(Vector3.UnitZ, leaf.Position);

        top.Position = new Vector3(0, 3, 0);
        Near(new Vector3(0, 3, 1), leaf.Position);
        middle.EulerAngles = new Vector3(0, 90, 0);
        Near(new Vector3(1, 3, 0), leaf.Position);
        Near(Vector3.UnitX, leaf.Forward);

        var other = new SceneObject("other").Transform;
        other.Position = new Vector3(10, 0, 0);
        // Keeps middle's local values, so its 90 degree turn remains while top's height of 3 is
        // gone: (10,0,0) + (1,0,0).
        middle.SetParent(other, worldPositionStays: false);
        Near(new Vector3(11, 0, 0), leaf.Position);
        other.LocalScale = new Vector3(2, 2, 2);
        // The scale doubles the leaf's offset from 1 to 2, but not the position of "other" itself:
        // 10 + 2 = 12.
        Near(new Vector3(12, 0, 0), leaf.Position);
    }
}
