/*
 * Places a model in a ModelsSandbox, selects it, and reads the labels and handles of the
 * BoundingBox the manager then shows. Shown does this set-up for nearly all the tests and returns
 * the sandbox with the model and the box; the caller must dispose the sandbox. The box follows its
 * model and its labels follow the camera during a world step, whereas the edge for the height
 * label is chosen when the box is applied. Label texts depend on the current culture, so tests
 * that compare them set it first and restore it in a finally block.
 */
using System.Globalization;
using System.Numerics;
using Kelvora.App;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App.Tests.Models;

/// <summary>The box around the selected model: its labels in metres, the handle sets by surface, and what the gesture modes grab.</summary>
public sealed class BoundingBoxTests
{
    /// <summary>
    /// Width, height and depth along X, Y and Z; three different values, so that swapped axes show
    /// up in the labels.
    /// </summary>
    private static readonly Vector3 _sample = new(1.2f, 0.5f, 0.8f);

    private static (ModelsSandbox App, ModelProperties Model, BoundingBox Box) Shown(Vector3 size, float scale = 1f, float yaw = 0f,
        ModelProperties.PlacementSurfaces surface = ModelProperties.PlacementSurfaces.Ground)
    {
        var app = new ModelsSandbox();
        var template = app.Template("Sample", size);
        // Turn and scale are put on the template before cloning, so the model gets them as part of
        // its package and not from a later gesture.
        template.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        template.Transform.LocalScale = new Vector3(scale);
        var model = app.Manager.cloneModel(template);
        app.Manager.openNewModel(model);
        // The normal has to suit the surface: a wall faces -Z, a ceiling faces down, and anything
        // else faces up.
        var normal = surface switch
        {
            ModelProperties.PlacementSurfaces.Wall => -Vector3.UnitZ,
            ModelProperties.PlacementSurfaces.Ceiling => -Vector3.UnitY,
            _ => Vector3.UnitY,
        };
        model.SetPlacementInfo(ModelProperties.PlacementFlag.ConfirmedSurface, Vector3.Zero, normal, surface);
        app.Step();
        app.Manager.setSelectedModel(model);
        app.Manager.VisibleBoundingBoxAndRotation = true;
        app.Step();
        return (app, model, app.Manager.Box!);
    }

    [Theory]
    [InlineData("en-GB", new[] { "1.20m", "0.50m", "0.80m" })]
    [InlineData("fr-FR", new[] { "1,20m", "0,50m", "0,80m" })]
    public void A_sample_of_1_2_by_0_8_by_0_5_reads_its_width_height_and_depth_in_the_culture_s_format(string culture, string[] labels)
    {
        var saved = CultureInfo.CurrentCulture;
        // This has to come before Shown, which produces the label texts.
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            var (app, _, box) = Shown(_sample);
            // A deconstruction cannot declare a using variable, so this second name is what
            // disposes the sandbox at the end of the scope.
            using var _app = app;
            Assert.Equal(labels, box.VisibleLabels);
            Assert.Equal(labels[0], Text(box.Label(BoundingBox.Text.TextX)));
            Assert.Equal(labels[2], Text(box.Label(BoundingBox.Text.TextZ)));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    // A package scaled by half, or turned a quarter: the labels give its true size.
    [InlineData(0.5f, 0f, new[] { "0.60m", "0.25m", "0.40m" })]
    [InlineData(1f, 90f, new[] { "1.20m", "0.50m", "0.80m" })]
    [InlineData(2f, 30f, new[] { "2.40m", "1.00m", "1.60m" })]
    public void A_scaled_or_turned_package_shows_its_true_dimensions(float scale, float yaw, string[] labels)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var (app, _, box) = Shown(_sample, scale, yaw);
            using var _app = app;
            // At half scale 1.2, 0.5 and 0.8 become 0.60, 0.25 and 0.40. At a quarter turn a box
            // measured along the world axes would swap 1.20 and 0.80, so the size must be taken in
            // the model's own axes.
            Assert.Equal(labels, box.VisibleLabels);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData(0.3f, 200)]
    [InlineData(0.75f, 300)]
    [InlineData(1.8f, 400)]
    public void The_height_label_s_font_size_follows_the_model_s_height_between_200_and_400(float height, int fontSize)
    {
        var (app, _, box) = Shown(new Vector3(0.6f, height, 0.6f));
        using var _app = app;
        // Values 1 to 4 of the Text enum are the height labels, one for each vertical edge. Single
        // also fails if none or more than one of them is active.
        var label = Enumerable.Range(1, 4).Select(i => box.Label((BoundingBox.Text)i)).Single(l => l.ActiveSelf);
        Assert.Equal(2, label.Transform.ChildCount);
        Assert.All(label.GetComponentsInChildren<TextMesh>(), t => Assert.Equal(fontSize, t.FontSize));
    }

    [Fact]
    public void The_height_label_stands_on_the_edge_of_the_second_nearest_corner_to_the_viewer()
    {
        var (app, _, box) = Shown(_sample);
        using var _app = app;
        // Seen from the front (-z) and a little to the right: corner 1 (x1, z0) is nearest, corner 0 (x0, z0) second.
        app.LookFrom(new Vector3(0.8f, 1.6f, -3.2f), new Vector3(0f, 0.3f, 0f));
        // Setting the property applies the box again, and that is when the edge is chosen. With
        // the footprint centred on the origin, the horizontal distances are about 2.8 to corner 1
        // and 3.1 to corner 0. Corner 0 is second, and its label is TextY1, numbered one above the
        // corner.
        app.Manager.VisibleBoundingBox = true;
        Assert.True(box.Label(BoundingBox.Text.TextY1).ActiveSelf);
        Assert.Equal(1, Enumerable.Range(1, 4).Count(i => box.Label((BoundingBox.Text)i).ActiveSelf));

        app.LookFrom(new Vector3(3f, 1.6f, 2.5f), new Vector3(0f, 0.3f, 0f));
        // Walking round leaves it until the box is applied again.
        app.Step();
        Assert.True(box.Label(BoundingBox.Text.TextY1).ActiveSelf);
        // From here corner 2 is about 3.2 away and corner 1 about 3.8, so the label moves to
        // corner 1, which is TextY2.
        app.Manager.VisibleBoundingBox = true;
        // From behind on the right: corner 2 (x1, z1) nearest, corner 1 (x1, z0) second.
        Assert.True(box.Label(BoundingBox.Text.TextY2).ActiveSelf);
        Assert.False(box.Label(BoundingBox.Text.TextY1).ActiveSelf);
    }

    [Theory]
    [InlineData(ModelProperties.PlacementSurfaces.Ground, true, true, false)]
    [InlineData(ModelProperties.PlacementSurfaces.Wall, false, false, true)]
    [InlineData(ModelProperties.PlacementSurfaces.Ceiling, false, true, false)]
    public void The_handle_set_follows_the_placement_surface(ModelProperties.PlacementSurfaces surface, bool updowns, bool corners, bool vertical)
    {
        var (app, _, box) = Shown(_sample, surface: surface);
        using var _app = app;
        // The handle sets are looked up by name, so renaming one of these objects makes Find come
        // back without it.
        var gizmos = box.Transform.Find(BoundingBox.GizmoName)!;
        Assert.Equal(updowns, gizmos.Find("UpDowns")!.SceneObject.ActiveSelf);
        Assert.Equal(corners, gizmos.Find("Corners")!.SceneObject.ActiveSelf);
        Assert.Equal(corners, gizmos.Find("Borders")!.SceneObject.ActiveSelf);
        Assert.Equal(vertical, gizmos.Find("VerticalCorners")!.SceneObject.ActiveSelf);
        Assert.Equal(vertical, gizmos.Find("VerticalBorders")!.SceneObject.ActiveSelf);
        if (surface != ModelProperties.PlacementSurfaces.Ceiling) return;
        // On the ceiling the bottom handles are flipped onto the top face.
        Assert.Equal(-1f, gizmos.Find("Corners")!.LocalScale.Y);
        // The model stands at height 0 and is 0.5 tall, so a bottom handle mirrored onto the top
        // face sits at 0.5.
        Assert.Equal(0.5f, box.Handle(BoundingBox.Corners.Corner1).Transform.Position.Y, 3);
    }

    [Fact]
    public void Every_handle_names_the_model_and_the_grabbable_ones_carry_the_names_the_modes_look_for()
    {
        var (app, model, box) = Shown(_sample);
        using var _app = app;
        var handles = box.GetComponentsInChildren<CornersRotation>(includeInactive: true);
        // Five sets of four handles. Inactive ones are included because the ground placement hides
        // the two vertical sets.
        Assert.Equal(4 + 4 + 4 + 4 + 4, handles.Count);
        Assert.All(handles, h => Assert.Same(model.SceneObject, h.attachedObject));
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal("Corners", box.Handle((BoundingBox.Corners)i).Name));
        var cube = box.Handle(BoundingBox.Updowns.Updown1).Transform.FindInHierarchy("Cube_0")!;
        // The cube lies two levels below the object with CornersRotation, so code that starts from
        // the cube has to climb two parents to reach the handle.
        Assert.NotNull(cube.Parent!.Parent!.SceneObject.GetComponent<CornersRotation>());
        Assert.Equal(_sample.Y, box.Handle(BoundingBox.Updowns.Updown1).Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void Labels_face_the_camera_at_a_size_that_grows_with_distance()
    {
        var (app, _, box) = Shown(_sample);
        using var _app = app;
        var label = box.Label(BoundingBox.Text.TextX).Transform;
        float near = label.LocalScale.X;
        Assert.Equal(app.Camera.Transform.Rotation, label.Rotation);
        // The scale is a tenth of the distance to the camera: a label 3 m away is scaled by 0.3.
        Assert.Equal(Vector3.Distance(label.Position, app.Camera.Transform.Position) / 10f, near, 4);

        // The camera now stands about 7.2 from the origin (3.2 up and 6.4 back), so the scale
        // should come near 0.7. The label is not exactly at the origin, so the check below asks
        // only for a factor of 1.8.
        app.LookFrom(new Vector3(0f, 3.2f, -6.4f), Vector3.Zero);
        app.Step();
        Assert.True(label.LocalScale.X > near * 1.8f);
    }

    [Fact]
    public void The_box_follows_its_model_as_it_moves_and_turns()
    {
        var (app, model, box) = Shown(_sample);
        using var _app = app;
        model.Transform.Position = new Vector3(0.7f, 0f, 0.3f);
        model.Transform.EulerAngles = new Vector3(0f, 40f, 0f);
        app.Step();
        Assert.Equal(model.Transform.Position, box.Transform.Position);
        // The angle between the rotations is compared and not their components, because a
        // quaternion and its negative describe the same rotation.
        Assert.Equal(0f, Kelvora.Engine.Mathematics.Rotations.Angle(model.Transform.Rotation, box.Transform.Rotation), 2);
    }

    [Fact]
    public void A_follower_shows_its_first_child_exactly_while_its_label_shows()
    {
        using var app = new ModelsSandbox();
        var label = new SceneObject("Label");
        var follower = new SceneObject("Follower").AddComponent<ShowAlongText>();
        var child = new SceneObject("Marker", follower.Transform);
        follower._text = label;
        // The follower reads the label's state during a step, so the child is checked only after
        // one.
        app.Step();
        Assert.True(child.ActiveSelf);
        label.SetActive(false);
        app.Step();
        Assert.False(child.ActiveSelf);
    }

    /// <summary>
    /// Reads the TextMesh on the label object itself, as the width and depth labels have it; a
    /// label without one there would fail with a null reference.
    /// </summary>
    private static string Text(SceneObject label) => label.GetComponent<TextMesh>()!.Text;
}
