/*
 * Covers opened models from touch to selection: taps and ray hits, the outline layer,
 * announcements, the bounding box and its delayed hide, footprint overlap, and small helpers for
 * screen size and name search. Open places a copy at a known pose, ScreenOf turns its box centre
 * into a screen point, and Tap plays a full touch there. Opening a model also selects it, so the
 * last one opened holds the selection until a test deselects or taps.
 */
using System.Numerics;
using Kelvora.App;
using Kelvora.Engine.Input;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scene;

namespace Kelvora.App.Tests.Models;

public sealed class PickingAndSelectionTests
{
    private static readonly Vector3 _chair = new(0.5f, 0.9f, 0.5f);

    /// <summary>
    /// Places the copy by hand and then registers it, without the recentring that pressing a
    /// product brings, so tests can put models at exact spots, even overlapping.
    /// </summary>
    private static ModelProperties Open(ModelsSandbox app, string name, Vector3 size, Vector3 position, float yaw = 0f)
    {
        var copy = app.Manager.cloneModel(app.Template(name, size));
        copy.Transform.Position = position;
        copy.Transform.Rotation = Rotations.Euler(0f, yaw, 0f);
        app.Manager.openNewModel(copy);
        return copy;
    }

    private static Vector2 ScreenOf(ModelsSandbox app, ModelProperties model)
    {
        var p = app.Camera.WorldToScreenPoint(UtilsBoundingBox.getBoundingBox(model.SceneObject).Center);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Began and Ended need a frame each, or the input code would never see the press. The movement
    /// is zero, so the touch does not count as a drag.
    /// </summary>
    private static void Tap(ModelsSandbox app, Vector2 point)
    {
        app.World.Input.SetTouches([new Touch(0, point, Vector2.Zero, TouchPhase.Began)]);
        app.Step();
        app.World.Input.SetTouches([new Touch(0, point, Vector2.Zero, TouchPhase.Ended)]);
        app.Step();
        app.World.Input.ClearTouches();
        // The single tap waits for a possible second one.
        app.StepSeconds(0.4f);
    }

    [Fact]
    public void A_tap_on_a_model_selects_and_outlines_it_and_a_tap_on_nothing_lets_it_go()
    {
        using var app = new ModelsSandbox();
        var effect = app.Camera.SceneObject.AddComponent<PostEffect>();
        // Switched off first, so that finding it on later can only come from the selection.
        effect.Enabled = false;
        var left = Open(app, "Left", _chair, new Vector3(-0.8f, 0f, 0.5f));
        var right = Open(app, "Right", _chair, new Vector3(0.8f, 0f, 0.5f));
        // The right chair was selected by being opened last; letting it go gives the taps a
        // neutral start.
        app.Manager.deselectModel();
        app.Step();
        Assert.All(right.Transform.DepthFirst(), o => Assert.Equal(Layers.Default, o.Layer));

        Tap(app, ScreenOf(app, right));

        Assert.Same(right, app.Manager.ChosenModel);
        // The outline follows the layer, so the root and its body must both be moved to it.
        Assert.All(right.Transform.DepthFirst(), o => Assert.Equal(Layers.HighLight, o.Layer));
        Assert.Equal(Layers.Default, left.SceneObject.Layer);
        Assert.True(effect.Enabled);

        Tap(app, ScreenOf(app, left));
        Assert.Same(left, app.Manager.ChosenModel);
        Assert.All(right.Transform.DepthFirst(), o => Assert.Equal(Layers.Default, o.Layer));
        Assert.Equal(Layers.HighLight, left.SceneObject.Layer);

        // A point near the left edge, away from both chairs.
        Tap(app, new Vector2(20f, 700f));
        Assert.Null(app.Manager.ChosenModel);
        Assert.Equal(Layers.Default, left.SceneObject.Layer);
        Assert.False(effect.Enabled);

        // A selected model that is removed takes its outline with it.
        Tap(app, ScreenOf(app, right));
        Assert.True(effect.Enabled);
        // Destroys the object directly without telling the manager. The selection and the effect
        // must be cleared at once, as no frame is stepped before the checks.
        EngineObject.DestroyNow(right.SceneObject);
        Assert.Null(app.Manager.ChosenModel);
        Assert.False(effect.Enabled);
    }

    [Fact]
    public void A_point_over_a_control_hits_nothing_in_the_scene()
    {
        using var app = new ModelsSandbox(withPanels: true);
        // The front of this 3-unit box is 1.7 units from the camera, so it covers much of the view
        // behind the controls.
        var chair = Open(app, "Chair", new Vector3(3f, 3f, 3f), new Vector3(0f, 0f, 0f));
        // One frame lets the layout place the controls before the button's rectangle is read.
        app.Step();
        var button = SceneObject.Find(ModelsPanelScene.AddModelButtonName)!.GetComponent<Kelvora.Engine.UI.Graphic>()!;
        var onButton = button.GetScreenRect().Center;

        Assert.True(UtilsHitSomething.hitUI(onButton));
        Assert.Null(UtilsHitSomething.hitTest(onButton, ""));
        // The same call away from the controls finds the chair, so the null above is due to the
        // button.
        Assert.Same(chair.SceneObject, UtilsHitSomething.hitTest(ScreenOf(app, chair), ""));
    }

    [Fact]
    public void Along_one_ray_the_nearest_model_is_hit_and_the_farthest_while_the_box_shows()
    {
        using var app = new ModelsSandbox();
        // The camera is at half the chairs' height and looks level, so one ray passes through the
        // centres of both.
        app.LookFrom(new Vector3(0f, 0.45f, -3.2f), new Vector3(0f, 0.45f, 0f));
        var near = Open(app, "Near", _chair, new Vector3(0f, 0f, -1f));
        var far = Open(app, "Far", _chair, new Vector3(0f, 0f, 1.5f));
        // Aimed at the near chair and reused for all the hits, so only the box flag and the
        // skipped layer change the answer.
        var point = ScreenOf(app, near);

        app.Manager.VisibleBoundingBox = false;
        Assert.Same(near.SceneObject, UtilsHitSomething.hitTest(point, ""));
        app.Manager.VisibleBoundingBox = true;
        Assert.Same(far.SceneObject, UtilsHitSomething.hitTest(point, ""));
        // Hits on a skipped layer are passed over: the near one is on its own layer, the far one (selected last) outlined.
        app.Manager.VisibleBoundingBox = false;
        Assert.Equal(Layers.HighLight, far.SceneObject.Layer);
        Assert.Same(far.SceneObject, UtilsHitSomething.hitTest(point, "Default"));
    }

    [Theory]
    [InlineData("crossing corner to corner", 1f, 1f, 0f, 0.7f, 0f, 0.7f, 0f, 45f, true)]
    [InlineData("small inside large", 3f, 1f, 0f, 0.4f, 0f, 0.2f, 0f, 10f, true)]
    [InlineData("apart", 1f, 1f, 0f, 1f, 0f, 2f, 0f, 0f, false)]
    [InlineData("small hanging above the large one's top", 3f, 1f, 0f, 0.4f, 1.5f, 0.2f, 0f, 0f, false)]
    [InlineData("side by side touching edges", 1f, 1f, 0f, 1f, 0f, 1.0001f, 0f, 0f, false)]
    public void Footprints_overlap_by_crossing_edges_or_a_corner_inside(string _, float sizeA, float heightA, float yawA, float sizeB, float yB, float xB, float zB, float yawB, bool overlap)
    {
        // In the crossing case the turned 0.7 square reaches half its diagonal, 0.495, to the left
        // of x = 0.7. Its corner at 0.205 is inside the other's edge at 0.5. In the nested case no
        // edges cross, so only the corner test finds it. The hanging box starts at 1.5, above a
        // top at 1, so height counts as well.
        using var app = new ModelsSandbox();
        var a = Open(app, "A", new Vector3(sizeA, heightA, sizeA), Vector3.Zero, yawA);
        var b = Open(app, "B", new Vector3(sizeB, 0.3f, sizeB), new Vector3(xB, yB, zB), yawB);

        Assert.Equal(overlap, UtilsIntersection.Intersection(a, b));
        // Checked both ways round, because for a small box inside a large one only the small one's
        // corners lie inside the other.
        Assert.Equal(overlap, UtilsIntersection.Intersection(b, a));
    }

    [Fact]
    public void With_nothing_chosen_the_selection_reads_the_first_opened_model_and_each_write_is_announced()
    {
        using var app = new ModelsSandbox();
        var announced = new List<ModelProperties?>();
        // Subscribed before the models are opened, so the list includes the selection each opening
        // makes.
        app.Manager.selectionModelChanged += announced.Add;
        var first = Open(app, "First", _chair, new Vector3(-1f, 0f, 0f));
        var second = Open(app, "Second", _chair, new Vector3(1f, 0f, 0f));

        app.Manager.deselectModel();

        // Reading falls back to the first opened model, while ChosenModel stays null and tells
        // that nothing was really chosen.
        Assert.Same(first, app.Manager.selectedModel);
        Assert.Null(app.Manager.ChosenModel);
        // Two openings and one deselection give three entries; the fallback itself is not
        // announced.
        Assert.Equal([first, second, null], announced);
        Assert.Equal("First", ModelsManager.SelectedModelName);
        app.Manager.closeModel(second.SceneObject);
        Assert.Same(first, app.Manager.selectedModel);
    }

    [Fact]
    public void Writing_the_selected_model_again_keeps_the_box_and_another_model_hides_it()
    {
        using var app = new ModelsSandbox();
        var first = Open(app, "First", _chair, new Vector3(-1f, 0f, 0f));
        var second = Open(app, "Second", _chair, new Vector3(1f, 0f, 0f));
        app.Manager.selectedModel = first;
        app.Manager.VisibleBoundingBoxAndRotation = true;

        // Writing the same model must not count as a change, or the box would vanish while the
        // user works on it.
        app.Manager.selectedModel = first;
        Assert.True(app.Manager.VisibleBoundingBoxAndRotation);
        app.Manager.selectedModel = second;
        Assert.False(app.Manager.VisibleBoundingBox);
    }

    [Fact]
    public void A_hide_started_earlier_and_not_cancelled_still_hides_the_box_two_seconds_after_it_started()
    {
        using var app = new ModelsSandbox();
        Open(app, "Chair", _chair, Vector3.Zero);
        app.Manager.VisibleBoundingBoxAndRotation = true;

        // Writing false starts a two-second countdown to hiding, at time 0 here.
        app.Manager.VisibleBoundingBoxAndRotationTimeOut = false;
        app.StepSeconds(1f);
        app.Manager.VisibleBoundingBoxAndRotationTimeOut = false;
        // Cancels only the countdown started just before, at 1 s. The one from time 0 keeps
        // running: the box still shows at 1.5 s and is gone by 2.1 s.
        app.Manager.VisibleBoundingBoxAndRotationTimeOut = true;
        app.StepSeconds(0.5f);
        Assert.True(app.Manager.VisibleBoundingBoxAndRotation);
        app.StepSeconds(0.6f);
        Assert.False(app.Manager.VisibleBoundingBoxAndRotation);
    }

    [Fact]
    public void Red_twice_then_back_returns_to_the_configured_colour()
    {
        using var app = new ModelsSandbox();
        var box = app.Manager.Box!;

        app.Manager.changeColorBoundingBox(true);
        // Repeated on purpose: if the colour to restore were taken from the painted one on each
        // call, this call would store red.
        app.Manager.changeColorBoundingBox(true);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), box.PaintedColor);
        app.Manager.changeColorBoundingBox(false);

        Assert.Equal(box.color, box.PaintedColor);
    }

    [Theory]
    [InlineData(1280, 720, 96f, false)]
    [InlineData(1080, 1920, 440f, true)]
    [InlineData(2048, 1536, 264f, false)]
    public void A_phone_is_a_screen_under_six_and_a_half_inches(int width, int height, float dpi, bool phone)
    {
        using var app = new ModelsSandbox();
        app.World.Screen.Width = width;
        app.World.Screen.Height = height;
        app.World.Screen.Dpi = dpi;

        // The diagonals are 1469 / 96 = 15.3, 2203 / 440 = 5.0 and 2560 / 264 = 9.7 inches, so
        // only the second is under 6.5.
        Assert.Equal(phone, UtilsDevice.isPhone());
        Assert.Equal(!phone, UtilsDevice.isTablet());
        Assert.Equal(MathF.Sqrt(width * width + height * height) / dpi * 2.54f, UtilsDevice.getCentimeterDiagonalSize(), 3);
        // As many pixels as the dpi make one inch, or 2.54 cm.
        Assert.Equal(dpi / dpi * 2.54f, UtilsDevice.getCentimeter(dpi), 4);
    }

    [Fact]
    public void Finding_by_name_searches_depth_first_inactive_objects_included()
    {
        using var app = new ModelsSandbox();
        var a = new SceneObject("Group");
        var hidden = new SceneObject("Target", a.Transform);
        hidden.SetActive(false);
        var later = new SceneObject("Target");

        Assert.Same(hidden, UtilsFind.FindObject("Target"));
        // The child of "Group" comes before the later root object, because a whole branch is
        // searched before the next root.
        Assert.Equal([hidden, later], UtilsFind.FindObjects("Target"));
        Assert.Same(hidden, UtilsFind.FindObject(a, "Target"));
        // Unlike the search by name, the search by layer leaves out the inactive object.
        Assert.DoesNotContain(hidden, UtilsFind.FindObjectsInLayer(Layers.Default));
    }
}
