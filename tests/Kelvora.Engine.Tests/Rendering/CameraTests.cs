/*
 * Checks a camera's conversions between world, screen and viewport space, its frustum planes, its
 * settings and how the main camera is picked. Each test opens a World first, because NewCamera
 * places its object in the current one. The expected numbers rest on a 1280 by 720 screen with its
 * origin at the bottom left, a vertical field of view of 60 degrees and a near plane at 0.3. An
 * unrotated camera looks along +Z, and the Z of a screen or viewport point is the distance in
 * front of the camera.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The default tag keeps a camera from being picked as Camera.Main, so tests that need a main
    /// camera pass "MainCamera". Angles are in degrees.
    /// </summary>
    private static Camera NewCamera(Vector3 position = default, Vector3 euler = default, string tag = "Untagged")
    {
        var obj = new SceneObject("Camera") { Tag = tag };
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        return obj.AddComponent<Camera>();
    }

    /// <summary>
    /// The last row repeats the second pose with an orthographic camera, so both projections are
    /// tried under the same rotation.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero, false },
        { new Vector3(1f, 2f, -5f), new Vector3(10f, 30f, 0f), false },
        { new Vector3(-3f, 1.5f, 4f), new Vector3(-25f, 200f, 15f), false },
        { new Vector3(1f, 2f, -5f), new Vector3(10f, 30f, 0f), true },
    };

    /// <summary>
    /// Points in the camera's own space. Their depths run from 0.8 to 150, so they all lie in front
    /// of the near plane.
    /// </summary>
    private static readonly Vector3[] _localTargets =
    [
        new(0f, 0f, 5f), new(1.5f, -0.5f, 3f), new(-2f, 1f, 12f), new(0.2f, 0.3f, 0.8f), new(-40f, 20f, 150f),
    ];

    [Theory]
    [MemberData(nameof(Poses))]
    public void Projected_points_lie_on_the_ray_cast_back_and_unproject_to_themselves(Vector3 position, Vector3 euler, bool orthographic)
    {
        using var world = new World();
        var camera = NewCamera(position, euler);
        camera.Orthographic = orthographic;

        foreach (var local in _localTargets)
        {
            // The camera is unscaled, so the local Z is also the depth that the screen point must
            // report.
            var point = camera.Transform.TransformPoint(local);
            var screen = camera.WorldToScreenPoint(point);
            Assert.Equal(local.Z, screen.Z, 3);

            var ray = camera.ScreenPointToRay(screen);
            var offset = point - ray.Origin;
            // With a unit direction the dot product is the distance along the ray, and subtracting
            // that part leaves only the sideways miss. The allowed miss grows with distance, as
            // float rounding does.
            float along = Vector3.Dot(offset, ray.Direction);
            Assert.True(along > 0f, "the point is behind the ray");
            Assert.True((offset - ray.Direction * along).Length() < 1e-3f * MathF.Max(1f, along), $"{point} is off the ray");

            AssertClose(point, camera.ScreenToWorldPoint(screen), 2e-3f * MathF.Max(1f, local.Z));
        }
    }

    [Fact]
    public void Screen_centre_looks_along_the_forward_axis()
    {
        using var world = new World();
        // A yaw of 90 degrees turns the view from +Z to +X, so a conversion that ignored the
        // rotation would fail here.
        var camera = NewCamera(new Vector3(2f, 1f, 0f), new Vector3(0f, 90f, 0f));

        var ray = camera.ScreenPointToRay(new Vector2(640f, 360f));
        var ahead = camera.WorldToScreenPoint(camera.Transform.Position + camera.Transform.Forward * 7f);

        AssertClose(camera.Transform.Forward, ray.Direction);
        AssertClose(new Vector3(640f, 360f, 7f), ahead, 1e-2f);
    }

    [Fact]
    public void Right_and_up_of_the_camera_map_right_and_up_on_the_screen()
    {
        using var world = new World();
        // Turned by 180 degrees, the camera has its right along world -X. Mapping world axes
        // instead of camera axes would put the first point on the left half.
        var camera = NewCamera(Vector3.Zero, new Vector3(0f, 180f, 0f));
        var ahead = camera.Transform.Forward * 10f;

        var right = camera.WorldToScreenPoint(ahead + camera.Transform.Right);
        var up = camera.WorldToScreenPoint(ahead + Vector3.UnitY);

        Assert.True(right.X > 640f, $"x {right.X}");
        Assert.Equal(360f, right.Y, 2);
        Assert.True(up.Y > 360f, $"y {up.Y}");
        Assert.Equal(640f, up.X, 2);
    }

    [Fact]
    public void Field_of_view_is_vertical()
    {
        using var world = new World();
        var camera = NewCamera();
        camera.FieldOfView = 90f;

        // At 45° up the point sits on the top edge; at 45° to the side it is inside a 16:9 screen.
        var top = camera.WorldToViewportPoint(new Vector3(0f, 4f, 4f));
        var side = camera.WorldToViewportPoint(new Vector3(4f, 0f, 4f));

        Assert.Equal(1f, top.Y, 4);
        // At depth 4 the half height is 4 and the half width 4 * 16 / 9, about 7.11. The point 4
        // to the side therefore lands at 0.5 + 0.5 * 4 / 7.11 = 0.78125.
        Assert.Equal(0.5f + 0.5f * 9f / 16f, side.X, 4);
    }

    [Fact]
    public void Viewport_ray_below_the_centre_points_below_the_forward_axis()
    {
        using var world = new World();
        var camera = NewCamera(new Vector3(0f, 1.5f, 0f));

        var ray = camera.ViewportPointToRay(new Vector3(0.5f, 0.25f, 0f));

        Assert.True(ray.Direction.Y < 0f);
        Assert.Equal(0f, ray.Direction.X, 5);
        Assert.True(ray.Direction.Z > 0f);
        // A quarter of the height below the centre: tan of the angle is half of tan(30°).
        Assert.Equal(-0.5f * MathF.Tan(30f * Maths.Deg2Rad), ray.Direction.Y / ray.Direction.Z, 4);
    }

    [Fact]
    public void Orthographic_camera_maps_its_size_to_the_screen_edges_and_casts_parallel_rays()
    {
        using var world = new World();
        var camera = NewCamera(new Vector3(0f, 0f, -10f));
        camera.Orthographic = true;
        camera.OrthographicSize = 2f;

        // OrthographicSize is half the view height, so the half width is 2 * 16 / 9, about 3.56.
        // This point is the top right corner of the view, 10 units from the camera.
        var topRight = camera.WorldToScreenPoint(new Vector3(2f * 16f / 9f, 2f, 0f));
        var corner = camera.ScreenPointToRay(new Vector2(0f, 0f));
        var centre = camera.ScreenPointToRay(new Vector2(640f, 360f));

        AssertClose(new Vector3(1280f, 720f, 10f), topRight, 1e-2f);
        AssertClose(Vector3.UnitZ, corner.Direction);
        AssertClose(Vector3.UnitZ, centre.Direction);
        // Orthographic rays start on the near plane at the pixel's own place, here z = -10 + 0.3 =
        // -9.7, rather than all at the camera's position.
        AssertClose(new Vector3(-2f * 16f / 9f, -2f, -10f + 0.3f), corner.Origin, 1e-3f);
    }

    [Fact]
    public void Pixel_size_comes_from_the_screen_or_the_target_texture_times_the_rect()
    {
        using var world = new World();
        world.Screen.Width = 1000;
        world.Screen.Height = 500;
        var camera = NewCamera();
        // The right half of a 1000 by 500 screen is 500 by 500, hence an aspect of 1. Its centre
        // is at x = 500 + 250 = 750, because screen points count from the edge of the whole
        // screen, not of the rect.
        camera.Rect = new Rect(0.5f, 0f, 0.5f, 1f);

        Assert.Equal((500, 500), (camera.PixelWidth, camera.PixelHeight));
        Assert.Equal(1f, camera.Aspect);
        Assert.Equal(750f, camera.WorldToScreenPoint(new Vector3(0f, 0f, 1f)).X, 2);

        // The texture now stands in for the screen size, and the rect still applies: 256 * 0.5 =
        // 128 wide and 128 * 1 = 128 high.
        camera.TargetTexture = new RenderTexture(256, 128);
        Assert.Equal((128, 128), (camera.PixelWidth, camera.PixelHeight));
    }

    [Fact]
    public void Screen_and_viewport_points_convert_both_ways()
    {
        using var world = new World();
        var camera = NewCamera();

        // Only X and Y are scaled, 640 / 1280 = 0.5 and 180 / 720 = 0.25; the depth in Z passes
        // through unchanged.
        Assert.Equal(new Vector3(0.5f, 0.25f, 3f), camera.ScreenToViewportPoint(new Vector3(640f, 180f, 3f)));
        Assert.Equal(new Vector3(320f, 720f, 3f), camera.ViewportToScreenPoint(new Vector3(0.25f, 1f, 3f)));
    }

    /// <summary>
    /// Each row holds a box centre, its full size and whether an unrotated camera at the origin
    /// should see it. The third box spans depths 0.05 to 0.15 and so ends before the near plane;
    /// the fourth lies beyond the far plane.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool> FrustumBoxes => new()
    {
        { new Vector3(0f, 0f, 10f), new Vector3(1f), true },
        { new Vector3(0f, 0f, -10f), new Vector3(1f), false },
        { new Vector3(0f, 0f, 0.1f), new Vector3(0.1f), false },
        { new Vector3(0f, 0f, 1200f), new Vector3(10f), false },
        { new Vector3(30f, 0f, 10f), new Vector3(1f), false },
        { new Vector3(0f, -30f, 10f), new Vector3(1f), false },
        // The view is about ±10.3 m wide at 10 m: one box straddles its right edge, one lies just past it.
        { new Vector3(11f, 0f, 10f), new Vector3(4f), true },
        { new Vector3(14f, 0f, 10f), new Vector3(2f), false },
        // Around the camera itself, reaching in front of the near plane.
        { Vector3.Zero, new Vector3(2f), true },
    };

    [Theory]
    [MemberData(nameof(FrustumBoxes))]
    public void Frustum_test_keeps_boxes_in_or_crossing_the_view(Vector3 center, Vector3 size, bool visible)
    {
        using var world = new World();
        var camera = NewCamera();
        var planes = camera.CalculateFrustumPlanes();

        Assert.Equal(6, planes.Length);
        Assert.Equal(visible, GeometryUtility.TestPlanesAABB(planes, new Bounds(center, size)));
    }

    [Fact]
    public void Frustum_turns_with_the_camera()
    {
        using var world = new World();
        // The camera looks along -X, so the first box is 10 units ahead and the second is off to
        // its side. Planes that ignored the rotation would swap the two answers.
        var camera = NewCamera(new Vector3(5f, 0f, 0f), new Vector3(0f, -90f, 0f));
        var planes = camera.CalculateFrustumPlanes();

        Assert.True(GeometryUtility.TestPlanesAABB(planes, new Bounds(new Vector3(-5f, 0f, 0f), Vector3.One)));
        Assert.False(GeometryUtility.TestPlanesAABB(planes, new Bounds(new Vector3(5f, 0f, 10f), Vector3.One)));
        // The origin is 5 units ahead, inside the view, so a positive distance to each plane means
        // that the normals point inwards.
        foreach (var plane in planes) Assert.True(plane.GetDistanceToPoint(new Vector3(0f, 0f, 0f)) > 0f);
    }

    [Fact]
    public void Main_camera_is_the_enabled_one_on_an_active_object_tagged_main()
    {
        using var world = new World();
        Assert.Null(Camera.Main);
        var other = NewCamera();
        var main = NewCamera(tag: "MainCamera");
        var spare = NewCamera(tag: "MainCamera");
        // Both cameras carry the main tag, so only the enabled state decides between them.
        spare.Enabled = false;

        Assert.Same(main, Camera.Main);

        main.Enabled = false;
        Assert.Null(Camera.Main);
        spare.Enabled = true;
        Assert.Same(spare, Camera.Main);
        spare.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
        // The untagged camera never becomes Main but is still listed, while the disabled camera
        // and the one on an inactive object are not.
        Assert.Same(other, Assert.Single(Camera.AllCameras));
    }

    [Fact]
    public void Main_camera_belongs_to_the_world_of_the_calling_thread()
    {
        using var world = new World();
        NewCamera(tag: "MainCamera");

        Camera? seenElsewhere = null;
        var thread = new Thread(() =>
        {
            // The current world is kept per thread, so opening one here leaves the test thread's
            // world and its main camera in place.
            using var otherWorld = new World();
            seenElsewhere = Camera.Main;
        });
        thread.Start();
        thread.Join();

        Assert.Null(seenElsewhere);
        Assert.NotNull(Camera.Main);
    }

    [Fact]
    public void All_cameras_come_in_depth_order_keeping_ties_in_enable_order()
    {
        using var world = new World();
        var a = NewCamera();
        var b = NewCamera();
        var c = NewCamera();
        // Lower depths come first, so b at -1 leads; a and c tie at 1 and keep the order in which
        // they were enabled.
        a.Depth = 1f;
        b.Depth = -1f;
        c.Depth = 1f;

        Assert.Equal([b, a, c], Camera.AllCameras);
    }

    [Fact]
    public void Copy_takes_the_settings_pose_and_layer_of_the_other_camera()
    {
        using var world = new World();
        var main = NewCamera(new Vector3(1f, 2f, 3f), new Vector3(0f, 45f, 0f));
        main.FieldOfView = 49.5f;
        main.CullingMask = 1 << 3;
        // The layer belongs to the scene object, not to the camera, so CopyFrom has to reach
        // beyond its own component. Equal view matrices below show that the rotation was copied
        // too.
        main.SceneObject.Layer = 4;
        var copy = NewCamera();

        copy.CopyFrom(main);

        Assert.Equal(49.5f, copy.FieldOfView);
        Assert.Equal(1 << 3, copy.CullingMask);
        Assert.Equal(4, copy.SceneObject.Layer);
        AssertClose(main.Transform.Position, copy.Transform.Position);
        Assert.Equal(main.ProjectionMatrix, copy.ProjectionMatrix);
        Assert.Equal(main.WorldToCameraMatrix, copy.WorldToCameraMatrix);
    }

    [Fact]
    public void A_set_projection_is_used_until_reset()
    {
        using var world = new World();
        var camera = NewCamera();
        var computed = camera.ProjectionMatrix;
        // System.Numerics multiplies row vectors from the left, so a scale on the right acts after
        // the projection and mirrors the picture vertically. A point above the centre then falls
        // below 0.5.
        var flipped = computed * Matrix4x4.CreateScale(1f, -1f, 1f);

        camera.ProjectionMatrix = flipped;
        Assert.True(camera.WorldToViewportPoint(new Vector3(0f, 1f, 5f)).Y < 0.5f);

        // Drops the set matrix, so the projection is computed from the camera's settings again;
        // these have not changed, so the result matches exactly.
        camera.ResetProjectionMatrix();
        Assert.Equal(computed, camera.ProjectionMatrix);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
