/*
 * Drives the app's gesture modes end to end with synthetic mouse frames and checks what happens to
 * one opened model and its bounding box. Scene builds the sandbox, opens a sofa at the origin and
 * hands back a Mouse bound to that sandbox. Each Mouse call becomes whole app frames through
 * Frame, so gestures are recognised over simulated time and not by direct calls. Screen turns
 * world points into the pixels to press, so the tests aim at the model or a handle wherever the
 * camera puts it. The manager is reached through ModelsManager.instance, so a scene has to exist
 * before it is read.
 */
using System.Numerics;
using Kelvora.App;
using Kelvora.App.Tests.Models;
using Kelvora.Desktop.Input;
using Kelvora.Engine.Scene;

namespace Kelvora.App.Tests.Gestures;

/// <summary>The gesture modes driven by the mouse as the window gives it: left drag, right-drag twist, wheel pinch, clicks.</summary>
public sealed class GestureModesTests
{
    /// <summary>
    /// Width, height and depth. With the model standing at the origin its front face lies at z =
    /// -0.3 and its middle at y = 0.3, which is where the tests below aim.
    /// </summary>
    private static readonly Vector3 _size = new(1.0f, 0.6f, 0.6f);

    private sealed class Mouse(ModelsSandbox app)
    {
        /// <summary>
        /// Kept for the whole life of the mouse, so the same PointerInput sees the frame with a
        /// button down and the later one with it up.
        /// </summary>
        private readonly PointerInput _pointer = new();

        public void Frame(Vector2 position, bool left = false, bool right = false, float wheel = 0f)
        {
            // The order matters: the input frame is opened first, then filled with pointer and
            // wheel, and only then does the app step and read it.
            app.World.Input.BeginFrame();
            _pointer.Write(app.World.Input, new MouseFrame(position, left, right, wheel));
            app.World.Input.MouseScrollDelta = new Vector2(0f, wheel);
            app.Step();
        }

        public void Drag(Vector2 from, Vector2 to, int frames = 20, bool right = false)
        {
            // Presses at the start, moves in equal steps up to and including the end point, then
            // releases there. With the default 20 frames that is 22 app frames, and step 10 lies
            // exactly halfway.
            Frame(from, left: !right, right: right);
            for (int i = 1; i <= frames; i++) Frame(Vector2.Lerp(from, to, i / (float)frames), left: !right, right: right);
            Frame(to);
        }

        public void Click(Vector2 at)
        {
            // Held for two frames without moving, then released. The idle time afterwards
            // separates this click from the next one, so two calls count as two single clicks; it
            // also leaves the pointer at the screen origin.
            Frame(at, left: true);
            Frame(at, left: true);
            Frame(at);
            Idle(0.4f);
        }

        /// <summary>Frames with the mouse at rest, each written as the window writes it.</summary>
        public void Idle(float seconds)
        {
            // Rounds up, so at least the asked time passes even when it is not a whole number of
            // frames.
            for (int i = 0; i < (int)MathF.Ceiling(seconds / ModelsSandbox.FrameSeconds); i++) Frame(Vector2.Zero);
        }
    }

    private static (ModelsSandbox App, ModelProperties Model, Mouse Mouse) Scene(ModelsManager.GesturesType type = ModelsManager.GesturesType.AR)
    {
        var app = new ModelsSandbox();
        if (type != ModelsManager.GesturesType.AR)
        {
            // The mode is a setting of the container, read when its manager is created.
            EngineObject.DestroyNow(app.Manager);
            // The container is switched off while the new manager is added, so that gesturesType
            // is already set when the manager wakes on reactivation.
            app.Container.SetActive(false);
            app.Container.AddComponent<ModelsManager>().gesturesType = type;
            app.Container.SetActive(true);
        }
        var manager = ModelsManager.instance!;
        var model = manager.cloneModel(app.Template("Sofa", _size));
        manager.openNewModel(model);
        // Gives the model a confirmed place on the ground at the origin, so no test has to place
        // it before moving it.
        model.SetPlacementInfo(ModelProperties.PlacementFlag.ConfirmedSurface, Vector3.Zero, Vector3.UnitY, ModelProperties.PlacementSurfaces.Ground);
        // Past the recogniser's first tap window, so a first click is a single tap.
        app.StepSeconds(0.5f);
        return (app, model, new Mouse(app));
    }

    private static Vector2 Screen(ModelsSandbox app, Vector3 world)
    {
        // Drops the depth; only the pixel position is needed to aim the mouse.
        var p = app.Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void A_left_drag_on_a_model_moves_it_with_its_box_and_handles_which_hide_two_seconds_after_release()
    {
        var (app, model, mouse) = Scene();
        // A variable from a deconstructed tuple cannot be a using declaration, so this second name
        // is what disposes the sandbox at the end of the test.
        using var _app = app;
        var manager = ModelsManager.instance!;

        // Both points share height and depth, so the pointer travels one unit along x in the
        // world. The model should follow by the same amount, whatever the camera's perspective.
        mouse.Drag(Screen(app, new Vector3(0f, 0.01f, -0.3f)), Screen(app, new Vector3(1f, 0.01f, -0.3f)));

        Assert.Equal(1f, model.Transform.Position.X, 1);
        Assert.Equal(0f, model.Transform.Position.Y, 4);
        Assert.Same(model, manager.ChosenModel);
        Assert.True(manager.VisibleBoundingBoxAndRotation);
        // 1.5 s after release the box must still be up; 0.7 s more makes 2.2 s, just past the two
        // seconds.
        mouse.Idle(1.5f);
        Assert.True(manager.VisibleBoundingBoxAndRotation);
        mouse.Idle(0.7f);
        Assert.False(manager.VisibleBoundingBox);
    }

    [Fact]
    public void A_right_drag_twists_the_selected_model_about_its_centre_and_the_box_hides_at_the_end()
    {
        var (app, model, mouse) = Scene();
        using var _app = app;
        var start = new Vector2(900f, 200f);

        // Half a degree per pixel to the right: 90 px turn the fingers 45° one way, the model 45° the other
        // (less the first movement frame, which only primes the recogniser).
        mouse.Drag(start, start + new Vector2(90f, 0f), frames: 90, right: true);

        float turned = Kelvora.Engine.Mathematics.Maths.DeltaAngle(0f, model.Transform.EulerAngles.Y);
        Assert.InRange(MathF.Abs(turned), 44f, 45.01f);
        Assert.False(model.IsRotating);
        Assert.False(ModelsManager.instance!.VisibleBoundingBox);
    }

    [Fact]
    public void Clicks_on_a_model_show_then_hide_its_box_with_handles()
    {
        var (app, _, mouse) = Scene();
        using var _app = app;
        var manager = ModelsManager.instance!;
        var on = Screen(app, new Vector3(0f, 0.3f, 0f));

        // The same click toggles: the first finds the box hidden and shows it, the second finds it
        // shown and hides it.
        mouse.Click(on);
        Assert.True(manager.VisibleBoundingBoxAndRotation);
        mouse.Click(on);
        Assert.False(manager.VisibleBoundingBox);
    }

    [Fact]
    public void A_drag_on_a_corner_handle_turns_the_model_and_one_on_a_height_handle_raises_it()
    {
        var (app, model, mouse) = Scene();
        using var _app = app;
        var manager = ModelsManager.instance!;
        manager.setSelectedModel(model);
        manager.VisibleBoundingBoxAndRotation = true;
        // One frame at rest lets the box settle around the model before handle positions are read
        // from it.
        mouse.Frame(Vector2.Zero);
        var box = manager.Box!;

        var corner = Screen(app, box.Handle(BoundingBox.Corners.Corner2).Transform.Position);
        mouse.Drag(corner, corner + new Vector2(0f, 120f));
        // Compared with no decimals, so the turn has to round to at least one whole degree.
        Assert.NotEqual(0f, Kelvora.Engine.Mathematics.Maths.DeltaAngle(0f, model.Transform.EulerAngles.Y), 0);
        Assert.Equal(0f, model.Transform.Position.Y, 4);

        // Shown again, with a frame to settle, because the handles have to be visible for the next
        // drag and the first one turned the model and moved them.
        manager.VisibleBoundingBoxAndRotation = true;
        mouse.Frame(Vector2.Zero);
        // The model is already turned here, so the raise is checked against this yaw and not
        // against zero.
        var yaw = model.Transform.EulerAngles.Y;
        // A back height handle: with the box shown the hit test takes the model behind a front one.
        var raise = Screen(app, box.Handle(BoundingBox.Updowns.Updown3).Transform.Find("Arrow")!.Position);
        mouse.Drag(raise, raise + new Vector2(0f, 80f));
        Assert.True(model.Transform.Position.Y > 0.1f, $"raised: {model.Transform.Position}");
        Assert.Equal(yaw, model.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void A_pinch_shows_the_box_of_the_model_under_it_and_leaves_its_size()
    {
        var (app, model, mouse) = Scene();
        using var _app = app;
        var on = Screen(app, new Vector3(0f, 0.3f, 0f));
        DetectGesture.instance.switchTwoFingerRotateScale();

        mouse.Frame(on, wheel: 1f);
        mouse.Frame(on, wheel: 1f);
        Assert.True(ModelsManager.instance!.VisibleBoundingBox);
        // Frames without wheel movement let the pinch end, which is what hides the box.
        for (int i = 0; i < 10; i++) mouse.Frame(on);

        Assert.False(ModelsManager.instance!.VisibleBoundingBox);
        Assert.Equal(Vector3.One, model.Transform.LocalScale);
    }

    [Fact]
    public void In_the_viewer_mode_a_drag_turns_the_selected_model_and_clicks_do_nothing()
    {
        var (app, model, mouse) = Scene(ModelsManager.GesturesType.Viewer3d);
        using var _app = app;
        Assert.IsType<Gestures3dViewer>(ModelsManager.instance!.GestureMode);
        var on = Screen(app, new Vector3(0f, 0.3f, 0f));

        // This same click shows the box in the default mode, so a hidden box here comes from the
        // viewer mode.
        mouse.Click(on);
        Assert.False(ModelsManager.instance!.VisibleBoundingBox);
        mouse.Drag(on, on + new Vector2(128f, 0f));
        Assert.NotEqual(0f, Kelvora.Engine.Mathematics.Maths.DeltaAngle(0f, model.Transform.EulerAngles.Y), 0);
    }

    [Fact]
    public void In_the_move_only_mode_the_box_stays_hidden_while_a_model_is_dragged()
    {
        var (app, model, mouse) = Scene(ModelsManager.GesturesType.VertHoriAR);
        using var _app = app;
        Assert.IsType<GesturesVertHoriAR>(ModelsManager.instance!.GestureMode);

        mouse.Drag(Screen(app, new Vector3(0f, 0.01f, -0.3f)), Screen(app, new Vector3(-0.8f, 0.01f, -0.3f)));

        // The box is checked just after release, when the default mode would still show it, so the
        // two modes cannot be confused.
        Assert.Equal(-0.8f, model.Transform.Position.X, 1);
        Assert.False(ModelsManager.instance!.VisibleBoundingBox);
    }
}
