/*
 * Follows a simulated device through a simulated room and checks which planes are found, how they
 * grow and merge, and how they go. Look adds to the current heading and pitch, so each call builds
 * on the ones before it, and Seconds then lets the view rest long enough for detection. The rig
 * records the change events in Changes, which the tests compare with the current list of
 * trackables.
 */
using System.Numerics;
using Kelvora.Engine.AR;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using static Kelvora.Engine.Tests.Physics.PhysicsFixtures;

namespace Kelvora.Engine.Tests.AR;

using Physics = Kelvora.Engine.Physics.Physics;

public class PlaneDetectionTests
{
    [Fact]
    public void A_walk_finds_the_floor_then_the_wall_each_growing_and_a_reset_removes_them()
    {
        using var rig = new ArRig();
        rig.Session.Enabled = true;
        // The room itself is never in the physics world.
        Assert.False(Physics.Raycast(Vector3.Zero, -Vector3.UnitY, out _));

        rig.Device.Look(0f, -60f);
        rig.Seconds(0.8f);
        Assert.Empty(rig.Planes.trackables); // not looked at long enough yet
        // Brings the time on this view to 1.2 s. The other tests wait as long after each move, so
        // detection must need more than 0.8 s and no more than this.
        rig.Seconds(0.4f);
        var floor = Assert.Single(rig.Planes.trackables);
        Near(Vector3.UnitY, floor.Normal);
        Near(-1.4f, floor.Center.Y);
        Assert.Equal(PlaneAlignment.HorizontalUp, floor.Alignment);
        Assert.Equal(Layers.Ground, floor.SceneObject.Layer);
        // Cast from the device's height down to the floor 1.4 below, within the 5 allowed and on
        // the ground layer alone.
        Assert.True(Physics.Raycast(new Vector3(floor.Center.X, 0f, floor.Center.Z), -Vector3.UnitY, out var hit, 5f, 1 << Layers.Ground));
        Assert.Same(floor.Collider, hit.Collider);
        Assert.False(Physics.Raycast(new Vector3(floor.Center.X, -2f, floor.Center.Z), Vector3.UnitY, out _)); // hit from the front only
        Assert.Contains(ArPlane.ColorProperty, floor.Renderer.Material!.SetPropertyNames);
        var firstSize = floor.Size;

        // The pitch goes from -60° to -30°; the same call further down brings it to 0°.
        rig.Device.Look(0f, 30f); // lift the view: more floor comes into view
        rig.Seconds(1.2f);
        Assert.Same(floor, rig.Planes.trackables[0]);
        Assert.True(floor.Size.Y > firstSize.Y + 0.5f, $"{firstSize} -> {floor.Size}");
        Assert.Contains(rig.Changes, c => c.Updated.Contains(floor));

        rig.Device.Look(0f, 30f); // straight ahead at the wall
        rig.Seconds(1.2f);
        var planes = rig.Planes.trackables;
        // The floor keeps its place at the front: the list runs from the oldest plane to the
        // newest, as the ids do.
        Assert.Same(floor, planes[0]);
        var wall = planes.Single(p => p.Alignment == PlaneAlignment.Vertical);
        Near(-Vector3.UnitZ, wall.Normal);
        Near(3f, wall.Center.Z);
        Assert.True(wall.TrackableId > floor.TrackableId);
        Assert.Equal(wall, rig.Changes.SelectMany(c => c.Added).Last(p => p.Alignment == PlaneAlignment.Vertical));

        // Copied before the reset, because the list must be empty after it. Clearing Changes
        // leaves the reset's own event as the only one to count.
        var before = planes.ToList();
        rig.Changes.Clear();
        rig.Session.Reset();
        var removal = Assert.Single(rig.Changes);
        Assert.Equal(before, removal.Removed);
        Assert.Empty(rig.Planes.trackables);
        Assert.All(before, p => Assert.True(EngineObject.Exists(p))); // still there while the listeners hear of it
        rig.World.Step(ArRig.Frame);
        Assert.All(before, p => Assert.False(EngineObject.Exists(p)));
        Assert.False(Physics.Raycast(new Vector3(0f, 0f, 1f), -Vector3.UnitY, out _));
    }

    [Fact]
    public void Two_pieces_of_the_floor_seen_apart_merge_into_the_older_plane()
    {
        using var rig = new ArRig();
        rig.Session.Enabled = true;
        rig.Device.Look(-70f, -20f);
        rig.Seconds(1.2f);
        // From 70° left to 70° right, with the pitch still at -20°, so the middle of the floor is
        // not looked at.
        rig.Device.Look(140f, 0f);
        rig.Seconds(1.2f);
        // The height limit keeps out the table top, which also faces up but lies at -0.65 and not
        // at the floor's -1.4.
        var floors = rig.Planes.trackables.Where(p => p.Alignment == PlaneAlignment.HorizontalUp && p.Center.Y < -1f).ToList();
        Assert.Equal(2, floors.Count);
        float widths = floors[0].Size.X + floors[1].Size.X;

        rig.Device.Look(-70f, 0f); // the gap between them
        rig.Seconds(1.2f);
        var merged = Assert.Single(rig.Planes.trackables, p => p.Center.Y < -1f);
        Assert.Same(floors[0], merged);
        Assert.Contains(rig.Changes, c => c.Removed.Contains(floors[1]) && c.Updated.Contains(floors[0]));
        // The merged plane must span both pieces and the gap, so its width is at least their sum,
        // less 0.01 for rounding.
        Assert.True(merged.Size.X > widths - 0.01f, $"{widths} -> {merged.Size}");
    }

    [Fact]
    public void A_window_is_never_part_of_the_wall_and_a_table_is_its_own_plane()
    {
        using var rig = new ArRig();
        rig.Session.Enabled = true;
        rig.Device.Position = new Vector3(0f, 0.1f, 2.6f); // close to the wall: only the window fills the view
        // Longer than the 1.2 s that is enough elsewhere, so an empty list cannot be put down to
        // too little time.
        rig.Seconds(2f);
        Assert.Empty(rig.Planes.trackables);
        rig.Device.Position = new Vector3(0f, 0f, 1f); // back: the wall around the window comes into view
        rig.Seconds(1.2f);
        Assert.Single(rig.Planes.trackables, p => p.Alignment == PlaneAlignment.Vertical);

        rig.Device.Position = new Vector3(1f, 0f, 0.5f);
        rig.Device.Look(0f, -35f);
        rig.Seconds(1.2f);
        var table = Assert.Single(rig.Planes.trackables, p => MathF.Abs(p.Center.Y + 0.65f) < 0.01f);
        // At most 1 by 0.6 with 0.01 to spare: a table joined with the floor 0.75 below would be
        // larger.
        Assert.True(table.Size.X <= 1.01f && table.Size.Y <= 0.61f, table.Size.ToString());
    }
}
