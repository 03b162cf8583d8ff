/*
 * Checks where a model ends up when it is dragged, turned or raised, alone or against walls and
 * other models. A gesture is a Begin call, then moves in which the value computed from the finger
 * (getTranslatedPosition, getZTranslatedPosition, getRotatedAngle or rotateMove) is handed to
 * moveTo or rotateTo, then an End call. Finger positions come from projecting world points through
 * the sandbox camera, so a test that needs another view sets it before projecting. Open and Wall
 * build the scene, Drag runs a whole drag, and Vector3Comparer compares positions within a
 * tolerance.
 */
using System.Numerics;
using Kelvora.App;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App.Tests.Models;

/// <summary>Dragging, turning and raising a model against room walls and other models, through the operations the gesture modes call.</summary>
public sealed class ManipulationTests
{
    /// <summary>
    /// Half of these sizes gives the limits used below: with walls at 1.5, the centre stops at x =
    /// 1.5 - 0.5 = 1.0 and z = 1.5 - 0.3 = 1.2.
    /// </summary>
    private static readonly Vector3 _sofa = new(1.0f, 0.6f, 0.6f);

    /// <summary>An opened copy of a box of <paramref name="size"/> standing at <paramref name="position"/>.</summary>
    internal static ModelProperties Open(ModelsSandbox app, string name, Vector3 size, Vector3 position, float yaw = 0f)
    {
        // The pose is set on the copy before it is opened. The placement is then recorded as
        // confirmed ground at the same position, whose height is the lower limit when raising; a
        // test needing a wall placement overrides it afterwards.
        var model = app.Manager.cloneModel(app.Template(name, size));
        model.Transform.Position = position;
        model.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        app.Manager.openNewModel(model);
        model.SetPlacementInfo(ModelProperties.PlacementFlag.ConfirmedSurface, position, Vector3.UnitY, ModelProperties.PlacementSurfaces.Ground);
        app.Step();
        return model;
    }

    /// <summary>A room wall (layer 12): a 10 × 4 sheet through <paramref name="point"/>, facing <paramref name="normal"/>, from 1 m below the floor.</summary>
    internal static MeshCollider Wall(Vector3 point, Vector3 normal)
    {
        // A horizontal vector along the wall, half its length: for a normal of -X it is (0, 0, 5).
        // The normal must not be vertical, or the cross product is zero and cannot be normalised.
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, normal)) * 5f;
        var up = Vector3.UnitY;
        // The height of the given point is ignored: the sheet runs from y = -1 to y = 3, so a
        // model standing on the floor meets it over its full height.
        var bottom = point with { Y = -1f };
        var mesh = new Mesh
        {
            Vertices = [bottom - side, bottom - side + 4f * up, bottom + side + 4f * up, bottom + side],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        var obj = new SceneObject("Wall") { Layer = Layers.Ground };
        var collider = obj.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        return collider;
    }

    private static Vector2 Screen(ModelsSandbox app, Vector3 world)
    {
        var p = app.Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A drag as the gesture mode runs it, with the finger over the ground points of the path, one per frame.</summary>
    private static void Drag(ModelsSandbox app, ModelProperties model, Vector3 from, Vector3 to, int frames = 20)
    {
        // The start point only fixes where the model is grabbed. The loop counts from 1, so the
        // last frame is exactly at the end point, and with one frame the finger jumps the whole
        // way. The cast to float keeps the fraction from being an integer division.
        model.translateBegin(Screen(app, from));
        for (int i = 1; i <= frames; i++)
        {
            model.moveTo(model.getTranslatedPosition(Screen(app, Vector3.Lerp(from, to, i / (float)frames))));
            app.Step();
        }
        model.translateEnd();
    }

    /// <summary>
    /// The sofa's right face is 0.5 ahead of its centre: a finger at 1.2 would put it at 1.7,
    /// through the wall, so the centre stops at 1.0, while a finger at 0.8 puts it at 1.3 and is
    /// followed freely. The expected Z is the finger's own in every case.
    /// </summary>
    [Theory]
    // Straight into the wall at x = 1.5: flush (its right face on the wall), whatever the step.
    [InlineData(2.5f, 0f, 20, 1.0f, 0f)]
    [InlineData(2.5f, 0f, 1, 1.0f, 0f)]
    [InlineData(1.2f, 0f, 20, 1.0f, 0f)]
    // Short of the wall: where the finger is.
    [InlineData(0.8f, 0f, 20, 0.8f, 0f)]
    // Slanted into it: flush, and slid along it as far as the finger went.
    [InlineData(2.5f, 1.0f, 20, 1.0f, 1.0f)]
    [InlineData(2.5f, -0.8f, 40, 1.0f, -0.8f)]
    public void A_model_dragged_into_a_wall_ends_flush_with_it_then_slides_along_it(float toX, float toZ, int frames, float endX, float endZ)
    {
        using var app = new ModelsSandbox();
        Wall(new Vector3(1.5f, 0f, 0f), -Vector3.UnitX);
        var model = Open(app, "Sofa", _sofa, Vector3.Zero);

        Drag(app, model, Vector3.Zero, new Vector3(toX, 0f, toZ), frames);

        var p = model.Transform.Position;
        Assert.Equal(endX, p.X, 3);
        Assert.Equal(endZ, p.Z, 2);
        Assert.Equal(0f, p.Y, 4);
        Assert.False(model.IsTranslating);
    }

    [Fact]
    public void A_model_flush_with_a_wall_slides_along_it_when_dragged_on_along_the_wall()
    {
        using var app = new ModelsSandbox();
        Wall(new Vector3(1.5f, 0f, 0f), -Vector3.UnitX);
        var model = Open(app, "Sofa", _sofa, Vector3.Zero);
        Drag(app, model, Vector3.Zero, new Vector3(2.5f, 0f, 0f));

        // Starts already in contact. The finger goes 1.0 into the wall and 1.2 along it, and only
        // the second part may show; a model that refused every move while touching would fail
        // here.
        Drag(app, model, new Vector3(1.0f, 0f, 0f), new Vector3(2.0f, 0f, 1.2f));

        Assert.Equal(1.0f, model.Transform.Position.X, 3);
        Assert.Equal(1.2f, model.Transform.Position.Z, 2);
    }

    [Theory]
    [InlineData(3f, 3f)]
    [InlineData(3f, 1.5f)]
    [InlineData(1.2f, 3f)]
    public void A_model_dragged_into_a_corner_stops_there(float toX, float toZ)
    {
        using var app = new ModelsSandbox();
        Wall(new Vector3(1.5f, 0f, 0f), -Vector3.UnitX);
        Wall(new Vector3(0f, 0f, 1.5f), -Vector3.UnitZ);
        var model = Open(app, "Sofa", _sofa, Vector3.Zero);

        // Sixty frames keep the steps small: towards (3, 3) each is 0.05 per axis, about 0.07 in
        // all, within the 0.1 allowed below for the gap left in the corner.
        Drag(app, model, Vector3.Zero, new Vector3(toX, 0f, toZ), 60);
        var stopped = model.Transform.Position;
        Drag(app, model, stopped, stopped + new Vector3(1f, 0f, 1f), 10);
        // Taken again after the second push, which may still close a small gap; only the third
        // push is required to move nothing.
        stopped = model.Transform.Position;
        Drag(app, model, stopped, stopped + new Vector3(1f, 0f, 1f), 10);

        // Flush with the first wall met, and stopped within one step of the other.
        var p = model.Transform.Position;
        Assert.True(p.X <= 1.0f + 1e-3f && p.Z <= 1.2f + 1e-3f, $"inside the room: {p}");
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(1.0f, 1.2f)) < 0.1f, $"in the corner: {p}");
        Assert.True(Vector3.Distance(stopped, p) < 1e-3f, "a further push into the corner moves nothing");
    }

    [Theory]
    [InlineData(1.0f, -2f)]
    [InlineData(1.0f, 0.3f)]
    [InlineData(0.5f, -0.5f)]
    public void A_wall_model_dragged_down_keeps_its_lowest_point_a_centimetre_above_the_floor(float startY, float fingerY)
    {
        using var app = new ModelsSandbox();
        app.LookFrom(new Vector3(0f, 1.2f, -2.5f), new Vector3(0f, 0.8f, 1.5f));
        var model = Open(app, "Frame", new Vector3(0.6f, 0.4f, 0.05f), new Vector3(0f, startY, 1.45f));
        // Replaces the ground placement made by Open. No wall collider exists here, so it is this
        // placement alone that makes the drag run in the vertical plane.
        model.SetPlacementInfo(ModelProperties.PlacementFlag.ConfirmedSurface, new Vector3(0f, startY, 1.45f), -Vector3.UnitZ, ModelProperties.PlacementSurfaces.Wall);
        var contact = model.ContactPoint;

        Drag(app, model, contact, contact with { Y = fingerY }, 10);

        float lowest = UtilsBoundingBox.getBoundingBox(model.SceneObject).Min.Y;
        // The finger holds the contact point, which lies contact.Y - startY above the model's
        // lowest point, so the lowest point follows the finger less that offset, but not under
        // 0.01. A finger at -2 therefore gives 0.01.
        Assert.Equal(MathF.Max(0.01f, fingerY - (contact.Y - startY)), lowest, 3);
        Assert.Equal(1.45f, model.Transform.Position.Z, 3);
    }

    /// <summary>
    /// The expected height is the larger of the placed height and that height plus the rise: 0.3 +
    /// 0.5 = 0.8, but 0.3 - 0.2 = 0.1 is held at 0.3.
    /// </summary>
    [Theory]
    // Placed at 0.3; the finger goes up or down from the model's own height.
    [InlineData(0.3f, 0.5f, 0.8f)]
    [InlineData(0.3f, -0.2f, 0.3f)]
    [InlineData(0.3f, -1.5f, 0.3f)]
    [InlineData(0f, 0.25f, 0.25f)]
    public void Raising_moves_only_vertically_and_never_below_the_last_placement(float placedY, float fingerRise, float expectedY)
    {
        using var app = new ModelsSandbox();
        var start = new Vector3(0.4f, placedY, 0.2f);
        // The camera faces the lamp squarely, at its own x and looking level, so a vertical move
        // in the world is a vertical move on the screen.
        app.LookFrom(new Vector3(0.4f, 1f, -3f), new Vector3(0.4f, 1f, 0.2f));
        var model = Open(app, "Lamp", new Vector3(0.3f, 0.5f, 0.3f), start);

        model.updownBegin(Screen(app, start));
        Assert.True(model.IsUpDowning);
        model.moveTo(model.getZTranslatedPosition(Screen(app, start + new Vector3(0f, fingerRise, 0f))));
        model.updownEnd();

        // Comparing the whole vector also catches any sideways drift.
        Assert.Equal(new Vector3(0.4f, expectedY, 0.2f), model.Transform.Position, new Vector3Comparer(1e-3f));
        Assert.False(model.IsUpDowning);
    }

    /// <summary>
    /// Finger angles grow counter-clockwise and the turns are their negatives: 0°, 30°, 60° give 0,
    /// -30, -30.
    /// </summary>
    [Theory]
    // Finger positions about the model's screen centre (degrees on a circle): the turn after each move.
    [InlineData(new[] { 0f, 30f, 60f }, new[] { 0f, -30f, -30f })]
    [InlineData(new[] { 90f, 80f }, new[] { 0f, 10f })]
    // Crossing the back of the circle accumulates by the shortest difference: 170° then 190° swept.
    [InlineData(new[] { 0f, 170f, 0f }, new[] { 0f, -170f, -190f })]
    public void The_first_rotate_move_turns_by_nothing_and_each_next_by_the_angle_swept(float[] fingerDegrees, float[] turns)
    {
        using var app = new ModelsSandbox();
        var model = Open(app, "Chair", new Vector3(0.5f, 0.9f, 0.5f), Vector3.Zero);
        var centre = Screen(app, model.ContactPoint);

        // The starting finger is at 0°, yet the second case makes its first move at 90° and still
        // expects no turn: the first move sets the reference angle, not this call.
        model.rotateBegin(centre + new Vector2(100f, 0f));
        Assert.True(model.IsRotating);
        float total = 0f;
        for (int i = 0; i < fingerDegrees.Length; i++)
        {
            float r = fingerDegrees[i] * Maths.Deg2Rad;
            float turn = model.getRotatedAngle(centre + 100f * new Vector2(MathF.Cos(r), MathF.Sin(r)));
            Assert.Equal(turns[i], turn, 2);
            model.rotateTo(turn);
            total += turn;
        }
        model.rotateEnd();

        // Compared modulo a full circle: the third case adds up to -360°, which matches a yaw of
        // 0°, and the first to -60°, which matches 300°.
        Assert.Equal(0f, Maths.DeltaAngle(total, model.Transform.EulerAngles.Y), 2);
        Assert.False(model.IsRotating);
    }

    [Fact]
    public void A_two_finger_twist_turns_the_model_the_other_way_about_its_box_centre()
    {
        using var app = new ModelsSandbox();
        var model = Open(app, "Table", new Vector3(1.2f, 0.75f, 0.8f), new Vector3(0.5f, 0f, 0.5f));
        var centre = UtilsBoundingBox.getBoundingBox(model.SceneObject).Center;

        model.rotateBegin(Vector2.Zero);
        // Each value is an increment, not a total: 30° and 15° add up to 45° the other way, read
        // back as 360 - 45 = 315.
        model.rotateTo(model.rotateMove(30f));
        model.rotateTo(model.rotateMove(15f));
        model.rotateEnd();

        Assert.Equal(315f, model.Transform.EulerAngles.Y, 2);
        Assert.Equal(centre, UtilsBoundingBox.getBoundingBox(model.SceneObject).Center, new Vector3Comparer(1e-4f));
    }

    /// <summary>
    /// The single-frame case sends the finger straight to the table's centre, so the overlap must
    /// be prevented for the whole jump and not only for small steps.
    /// </summary>
    [Theory]
    [InlineData(20)]
    [InlineData(1)]
    public void Two_models_dragged_into_each_other_do_not_overlap_and_the_moving_one_shows_the_collision_colour(int frames)
    {
        using var app = new ModelsSandbox();
        var moving = Open(app, "Sofa", _sofa, Vector3.Zero);
        var standing = Open(app, "Table", new Vector3(0.8f, 0.75f, 0.8f), new Vector3(1.5f, 0f, 0f));
        app.Manager.setSelectedModel(moving);
        // The box is shown for the selected model, so the selection comes first, and Box is read
        // only once it is visible.
        app.Manager.VisibleBoundingBox = true;
        var box = app.Manager.Box!;

        // No frame is stepped in this drag, so the collision flag and the painted colour must be
        // up to date as soon as moveTo returns.
        moving.translateBegin(Screen(app, Vector3.Zero));
        for (int i = 1; i <= frames; i++)
            moving.moveTo(moving.getTranslatedPosition(Screen(app, new Vector3(1.5f * i / frames, 0f, 0f))));

        Assert.False(UtilsIntersection.Intersection(moving, standing));
        Assert.True(moving.boundingBoxColor_modelCollision);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), box.PaintedColor);
        // The table's near face is at 1.5 - 0.4 = 1.1, and the sofa's half width leaves its centre
        // at most 0.6.
        Assert.True(moving.Transform.Position.X < 0.6f + 1e-3f);

        // Dragged back out, the box takes its own colour again.
        moving.moveTo(moving.getTranslatedPosition(Screen(app, new Vector3(-0.5f, 0f, 0f))));
        moving.translateEnd();
        Assert.False(moving.boundingBoxColor_modelCollision);
        Assert.Equal(box.color, box.PaintedColor);
    }

    [Fact]
    public void A_drag_whose_rays_miss_the_plane_leaves_the_model_where_it_is()
    {
        using var app = new ModelsSandbox();
        var model = Open(app, "Sofa", _sofa, new Vector3(0.2f, 0f, 0.1f));
        // The grab is taken with the usual view, where the rays do meet the floor; only the move
        // that follows is made to miss.
        model.translateBegin(Screen(app, new Vector3(0.2f, 0f, 0.1f)));

        // From below the floor looking down: the view ray never meets it, nor does the ray dropped from 20 m along it.
        app.LookFrom(new Vector3(0f, -1f, -3f), new Vector3(0f, -5f, 0f));
        var p = model.getTranslatedPosition(new Vector2(640f, 360f));

        // With no point on the plane to follow, the answer is the model's present position, so
        // passing it on to moveTo would change nothing.
        Assert.Equal(new Vector3(0.2f, 0f, 0.1f), p, new Vector3Comparer(1e-4f));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Wall_contacts_turn_the_box_red_only_in_the_room_view(bool roomView, bool red)
    {
        using var app = new ModelsSandbox();
        var panels = new SceneObject("Panels").AddComponent<PanelManager>();
        panels.isVr = roomView;
        // The sofa's right face is at 0.5, so it already reaches 0.05 past this wall and no drag
        // is needed to make contact.
        Wall(new Vector3(0.45f, 0f, 0f), -Vector3.UnitX);
        var model = Open(app, "Sofa", _sofa, Vector3.Zero);
        app.Manager.VisibleBoundingBox = true;

        // Called directly, so the result does not hang on a frame being stepped.
        model.UpdateWallCollision();

        Assert.Equal(red, model.boundingBoxColor_wallCollision);
        Assert.Equal(red, app.Manager.Box!.PaintedColor == new Color(1f, 0f, 0f, 1f));
    }

    /// <summary>
    /// Sizes are the package's 1.2 × 0.5 × 0.8 times the scale, so 0.5 gives 0.6 × 0.25 × 0.4; a
    /// quarter turn exchanges width and depth, giving 0.8 × 0.5 × 1.2.
    /// </summary>
    [Theory]
    // The package's own pose: scaled by half, or turned a quarter; the collider is the model's true box.
    [InlineData(0.5f, 0f, 0.6f, 0.25f, 0.4f)]
    [InlineData(1f, 90f, 0.8f, 0.5f, 1.2f)]
    [InlineData(2f, 0f, 2.4f, 1.0f, 1.6f)]
    public void A_scaled_or_turned_package_gets_a_collider_of_its_true_size(float scale, float yaw, float sizeX, float sizeY, float sizeZ)
    {
        using var app = new ModelsSandbox();
        var template = app.Template("Table", new Vector3(1.2f, 0.5f, 0.8f));
        template.Transform.Position = new Vector3(3f, 0f, -2f);
        template.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        template.Transform.LocalScale = new Vector3(scale);
        // Cloned and opened by hand because Open would overwrite the position and yaw that this
        // test wants carried over from the template.
        var model = app.Manager.cloneModel(template);
        app.Manager.openNewModel(model);
        app.Step();

        var bounds = UtilsBoundingBox.getBoundingBox(model.SceneObject);
        Assert.Equal(new Vector3(sizeX, sizeY, sizeZ), bounds.Size, new Vector3Comparer(1e-3f));
        // The model's origin is at the middle of its base, so the box centre is the template's
        // position raised by half the height: 0.125 at half scale.
        Assert.Equal(new Vector3(3f, 0f, -2f) + new Vector3(0f, sizeY / 2f, 0f), bounds.Center, new Vector3Comparer(1e-3f));
    }
}

/// <summary>
/// Lets Assert.Equal accept rounding errors. The tolerance is a distance over the three axes
/// together, not per axis, and a vector containing NaN equals nothing.
/// </summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors within the tolerance count as equal though their components differ, so a hash made
    /// from the components could break the rule that equal values share a hash; a constant keeps
    /// it.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
