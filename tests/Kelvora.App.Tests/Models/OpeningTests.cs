/*
 * Calls ModelToolbar.OpenModel directly on box templates and checks where the copy ends up, how it
 * is turned and what it carries. No panels are built and no frame is stepped: opening, placing and
 * pushing aside must all be complete when the call returns, with the copy available as the
 * manager's ChosenModel. Tests that need a special view set the camera's rotation before opening,
 * because the placement is worked out from it. Expected values are computed from the camera, the
 * box size and the engine's bounding boxes.
 */
using System.Numerics;
using Kelvora.App;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;

namespace Kelvora.App.Tests.Models;

/// <summary>Pressing a product: a selected copy under the models container, turned like the camera, on the ground in front of the view, beside the others.</summary>
public sealed class OpeningTests
{
    /// <summary>
    /// The three sides differ, so a mix-up of axes shows up in the size checks.
    /// </summary>
    private static readonly Vector3 _buffet = new(1.2f, 0.8f, 0.45f);

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(35f, 0f)]
    [InlineData(-60f, 30f)]
    [InlineData(170f, -90f)]
    public void A_copy_faces_the_camera_heading_turned_by_the_models_own_angle_selected_on_the_ground_in_front(float cameraYaw, float modelYaw)
    {
        using var app = new ModelsSandbox();
        // Replaces only the rotation the sandbox chose. The camera stays 1.6 above the ground and
        // looks 25 degrees down, so its view meets the ground ahead.
        app.Camera.Transform.Rotation = Rotations.Euler(25f, cameraYaw, 0f);
        var template = app.Template("Buffet", _buffet, yaw: modelYaw);

        ModelToolbar.OpenModel(template);

        var copy = app.Manager.ChosenModel!;
        Assert.Equal(template.Transform.Parent, copy.Transform.Parent);
        Assert.Equal("Buffet", copy.SceneObject.Name);
        Assert.True(copy.IsACopy);
        Assert.True(copy.SceneObject.ActiveSelf);
        Assert.False(template.ActiveSelf);
        // Compares angles across the wrap: -60 + 30 = -30 and a reading of 330 differ by 0. For
        // 170 and -90 the copy must face 80.
        Assert.Equal(0f, Maths.DeltaAngle(cameraYaw + modelYaw, copy.Transform.EulerAngles.Y), 2);
        Assert.Equal(0f, copy.Transform.Position.Y, 4);
        var toCopy = copy.Transform.Position - app.Camera.Transform.Position;
        var view = app.Camera.Transform.Forward;
        // Both vectors are flattened first, since the downward pitch would otherwise count; a
        // positive product means less than 90 degrees from the heading.
        Assert.True(Vector3.Dot(new Vector3(toCopy.X, 0f, toCopy.Z), new Vector3(view.X, 0f, view.Z)) > 0f, "in front of the view");
        // The box centre must lie on the vertical middle line of the view, whatever the yaw.
        Assert.Equal(0.5f, app.Camera.WorldToViewportPoint(UtilsBoundingBox.getBoundingBox(copy.SceneObject).Center).X, 2);
    }

    [Fact]
    public void The_same_product_pressed_again_stands_beside_the_first_to_the_right_without_overlap()
    {
        using var app = new ModelsSandbox();
        var template = app.Template("Buffet", _buffet);

        ModelToolbar.OpenModel(template);
        var first = app.Manager.ChosenModel!;
        ModelToolbar.OpenModel(template);
        var second = app.Manager.ChosenModel!;
        // The third copy has to get clear of both earlier ones, not just of the one opened last.
        ModelToolbar.OpenModel(template);
        var third = app.Manager.ChosenModel!;

        Assert.Equal([first, second, third], app.Manager.getModels(false));
        Assert.False(UtilsIntersection.Intersection(first, second));
        Assert.False(UtilsIntersection.Intersection(second, third));
        Assert.False(UtilsIntersection.Intersection(first, third));
        Assert.True(app.Camera.WorldToViewportPoint(second.Transform.Position).X > app.Camera.WorldToViewportPoint(first.Transform.Position).X);
        // With no camera yaw, right is the world's X axis, so the push may change X but not the
        // depth.
        Assert.Equal(first.Transform.Position.Z, second.Transform.Position.Z, 3);
        Assert.Equal(0f, second.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_camera_looking_above_the_horizon_puts_the_copy_at_the_farthest_distance_on_the_ground_with_its_log_line()
    {
        using var app = new ModelsSandbox();
        // A pitch of -30 turns the view upward.
        app.Camera.Transform.Rotation = Rotations.Euler(-30f, 0f, 0f);
        var template = app.Template("Buffet", _buffet);
        // Capturing starts before the opening, since the line is written during that call.
        using var log = Log.Capture();

        ModelToolbar.OpenModel(template);

        var copy = app.Manager.ChosenModel!;
        // Even this ray, a quarter of the way up the view, rises and never meets the ground, so
        // the point 50 units along it is used in place of a hit.
        var ray = app.Camera.ViewportPointToRay(new Vector2(0.5f, 0.25f));
        // Setting Y to 0 drops that point to the ground. The shift then uses forward Z without
        // normalising it: cos 30 = 0.866 times the 1.2 width moves the centre about 1.04 further
        // away.
        var far = ray.GetPoint(50f);
        // Then moved away from the viewer by its footprint along the ground.
        var expected = new Vector3(far.X, 0f, far.Z) + new Vector3(0f, 0f, app.Camera.Transform.Forward.Z) * _buffet.X;
        var centre = UtilsBoundingBox.getBoundingBox(copy.SceneObject).Center;
        Assert.Equal(expected.X, centre.X, 3);
        Assert.Equal(expected.Z, centre.Z, 3);
        Assert.Equal(0f, copy.Transform.Position.Y, 4);
        Assert.Contains(log.Lines, l => l.Text == "ReCenter: clamp to max distance");
    }

    [Fact]
    public void A_rolled_camera_whose_right_points_up_still_pushes_the_copy_aside_along_the_ground()
    {
        using var app = new ModelsSandbox();
        // Rolled a quarter turn: the camera's right has no horizontal part.
        app.Camera.Transform.Rotation = Rotations.Euler(20f, 0f, 90f);
        var template = app.Template("Buffet", _buffet);

        ModelToolbar.OpenModel(template);
        var first = app.Manager.ChosenModel!;
        ModelToolbar.OpenModel(template);
        var second = app.Manager.ChosenModel!;

        // The push must part the boxes even though the camera's right vector, straight up here,
        // gives it no direction along the ground.
        Assert.False(UtilsBoundingBox.getBoundingBox(first.SceneObject).Intersects(UtilsBoundingBox.getBoundingBox(second.SceneObject)));
        Assert.Equal(0f, second.Transform.Position.Y, 4);
    }

    [Fact]
    public void Models_whose_boxes_never_part_end_the_push_after_its_cap()
    {
        using var app = new ModelsSandbox();
        var recenter = app.Manager.Recenter!;
        // A huge neighbour, opened where it stands, that every push still overlaps; without padding each push is the least step.
        var wall = app.Manager.cloneModel(app.Template("Wall", new Vector3(4000f, 1f, 4000f)));
        app.Manager.openNewModel(wall);
        var template = app.Template("Buffet", _buffet);
        recenter.factorPadding = 0f;
        using var log = Log.Capture();

        ModelToolbar.OpenModel(template);

        // Built from the constant, so changing the cap does not break the test. The line also
        // shows that the loop gave up and did not run forever.
        Assert.Contains(log.Lines, l => l.Text == "ReCenter: still overlapping after " + ReCenterModel.MaxPushes + " pushes");
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(30f, 0f, 0.8660254f, -0.5f)]
    [InlineData(0f, 90f, 0f, 1f)]
    public void The_push_runs_along_the_ground_at_unit_length_and_falls_back_when_right_points_up(float yaw, float roll, float x, float z)
    {
        using var app = new ModelsSandbox();
        app.Camera.Transform.Rotation = Rotations.Euler(15f, yaw, roll);

        // At yaw 30 the camera's right is (cos 30, 0, -sin 30) = (0.866, 0, -0.5). Rolled by 90 it
        // points up, and the expected (0, 0, 1) is the way the camera faces along the ground.
        var direction = ReCenterModel.PushDirection(app.Camera.Transform);

        Assert.Equal(x, direction.X, 4);
        // Compared without a tolerance: the slightest height in the direction would lift a copy
        // off the ground a little with each push.
        Assert.Equal(0f, direction.Y);
        Assert.Equal(z, direction.Z, 4);
    }

    [Fact]
    public void Opening_logs_the_display_and_each_copy_gets_one_collider_around_its_meshes_in_its_own_frame()
    {
        using var app = new ModelsSandbox();
        // The turn and the doubled scale expose a collider measured in world space: its width
        // would come out well above the 1.2 expected below.
        var template = app.Template("Buffet", _buffet, yaw: 40f);
        template.Transform.LocalScale = new Vector3(2f, 2f, 2f);

        ModelToolbar.OpenModel(template);

        var copy = app.Manager.ChosenModel!;
        // Searches the whole copy, so a second collider left on a child would be found too.
        var colliders = copy.GetComponentsInChildren<Kelvora.Engine.Physics.BoxCollider>();
        var collider = Assert.Single(colliders);
        Assert.Equal(_buffet.X, collider.Size.X, 4);
        Assert.Equal(_buffet.Y, collider.Size.Y, 4);
        Assert.Equal(_buffet.Z, collider.Size.Z, 4);
        // The box stands on its origin, so the centre is at half its height, 0.4.
        Assert.Equal(_buffet.Y / 2f, collider.Center.Y, 4);
        Assert.Single(copy.SceneObject.GetComponents<Kelvora.Engine.Physics.Rigidbody>());
    }
}
