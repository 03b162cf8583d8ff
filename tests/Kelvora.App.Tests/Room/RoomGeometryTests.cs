/*
 * Runs the real room detection scene without a window and checks the geometry it produces. The
 * constructor prepares a camera and the support check, then takes the manager past the floor
 * capture to the corner step. From there BuildRoom marks corners and opens the walls step, and
 * later tests go on to the hub and open the hole or colour step. Input is simulated by moving the
 * camera, setting touches or calling the drag handlers directly, and the world is stepped so that
 * the components react.
 */
using System.Numerics;
using Kelvora.App;
using Kelvora.Engine.Input;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App.Tests.Room;

/// <summary>The room built from its corners: floor and walls, the height set by aiming, the holes drawn by dragging, the wall colour.</summary>
public sealed class RoomGeometryTests : IDisposable
{
    /// <summary>
    /// Camera height above the floor, shared by BuildRoom and LookFrom.
    /// </summary>
    private const float Eye = 1.4f;
    private static readonly VectorComparer Near = new(1e-4f);
    /// <summary>
    /// Corners as (x, z) on the floor. The second edge is the wall at x = 4, which the aiming and
    /// hole tests look at from the middle of the room.
    /// </summary>
    private static readonly Vector2[] Square = [new(0f, 0f), new(4f, 0f), new(4f, 4f), new(0f, 4f)];

    private readonly string _folder = Directory.CreateTempSubdirectory("kelvora-room-geometry").FullName;
    private readonly World _world;
    private readonly Camera _camera;
    private readonly RoomDetectionManager _manager;
    private readonly RD2_PlacePickers _pickers;
    private readonly RD3_GroundCreation _walls;

    /// <summary>
    /// The order matters: the camera must exist before the checker is given it, and support must be
    /// initialised before the process starts.
    /// </summary>
    public RoomGeometryTests()
    {
        AppEnvironment.UseHeadless(_folder);
        AppEnvironment.ResetAppState();
        _world = new World();
        new SceneObject("TranslationManager").AddComponent<TranslationManager>();
        _camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var checker = new SceneObject("Checker").AddComponent<SupportChecker>();
        checker.gyroCamera = _camera.SceneObject;
        checker.CheckAndChooseSupport();
        DottedLine.Create();
        _manager = RoomDetectionScene.Build();
        _pickers = _manager.mainSteps.OfType<RD2_PlacePickers>().Single();
        _walls = _manager.mainSteps.OfType<RD3_GroundCreation>().Single();
        // Waits at most 600 frames, ten simulated seconds, and stops as soon as the support check
        // has finished.
        for (int i = 0; i < 600 && !SupportChecker.SupportInitialized; i++) Step();
        _manager.StartProcess();
        _manager.FinishStep(); // past the floor capture
    }

    public void Dispose()
    {
        _world.Dispose();
        AppEnvironment.ResetAppState();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Advances the world by sixtieths of a second, so 90 frames are 1.5 s.
    /// </summary>
    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _world.Step(1f / 60f);
    }

    /// <summary>Marks the corners as a person does, aiming at each on the floor, and confirms them: the walls step opens.</summary>
    private void BuildRoom(IReadOnlyList<Vector2> corners)
    {
        foreach (var c in corners)
        {
            // The offsets 0.6 and 0.8 put the camera exactly 1 m from the corner along the floor,
            // so it looks down at about 54 degrees.
            _camera.Transform.Position = new Vector3(c.X - 0.6f, Eye, c.Y - 0.8f);
            _camera.Transform.LookAt(new Vector3(c.X, 0f, c.Y));
            // One frame lets the pickers step see the new aim before the corner is placed.
            Step();
            _pickers.AddRoomPicker();
        }
        _manager.FinishStep();
        Assert.Same(_walls, _manager.currentStep);
    }

    /// <summary>Stands in the room at (x, z) and looks at a point.</summary>
    private void LookFrom(float x, float z, Vector3 at, int frames = 1)
    {
        _camera.Transform.Position = new Vector3(x, Eye, z);
        _camera.Transform.LookAt(at);
        Step(frames);
    }

    /// <summary>
    /// Each phase gets a frame of its own; setting two phases without a step between them would
    /// lose the first.
    /// </summary>
    private void Touch(Vector2 at, TouchPhase phase)
    {
        _world.Input.SetTouches([new Touch(0, at, Vector2.Zero, phase)]);
        Step();
    }

    /// <summary>
    /// Begins and ends at the same point with no move between, which is what separates it from a
    /// drag.
    /// </summary>
    private void Tap(Vector2 at)
    {
        Touch(at, TouchPhase.Began);
        Touch(at, TouchPhase.Ended);
    }

    private Vector2 ScreenCentre => new(_world.Screen.Width / 2f, _world.Screen.Height / 2f);

    /// <summary>
    /// Usable only once the walls step has built the room; before that there is no parent to
    /// return.
    /// </summary>
    private Transform Root => _manager.currentRoom!.roomParent!;

    /// <summary>
    /// Takes direct children only, in child order, which the outline test relies on to match wall j
    /// with corner j.
    /// </summary>
    private List<SceneObject> Walls(Transform parent) => [.. parent.Children.Select(c => c.SceneObject).Where(o => o.Name == "wall")];

    /// <summary>
    /// Flat lists of x, z pairs. Both windings are given because walls must face inwards whichever
    /// way the corners were marked, and the L adds a concave corner at (2, 2).
    /// </summary>
    public static TheoryData<string, float[]> Outlines => new()
    {
        { "square, anticlockwise", [0, 0, 4, 0, 4, 4, 0, 4] },
        { "square, clockwise", [0, 4, 4, 4, 4, 0, 0, 0] },
        { "L, anticlockwise", [0, 0, 5, 0, 5, 2, 2, 2, 2, 4, 0, 4] },
        { "L, clockwise", [0, 4, 2, 4, 2, 2, 5, 2, 5, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void Every_edge_gets_a_wall_facing_into_the_room_and_the_floor_covers_the_outline(string name, float[] xz)
    {
        // Even places hold x and odd ones z, so [0, 0, 4, 0] becomes (0, 0) and (4, 0).
        var corners = Enumerable.Range(0, xz.Length / 2).Select(i => new Vector2(xz[2 * i], xz[2 * i + 1])).ToArray();
        BuildRoom(corners);

        Assert.Equal("roomParent", Root.SceneObject.Name);
        var wallsParent = Root.Find("walls")!;
        Assert.Same(wallsParent, _manager.currentRoom!.wallParent);
        var walls = Walls(wallsParent);
        Assert.Equal(corners.Length, walls.Count);
        for (int j = 0; j < walls.Count; j++)
        {
            var mesh = walls[j].GetComponent<MeshFilter>()!.SharedMesh!;
            Assert.Equal(Layers.Ground, walls[j].Layer);
            Assert.Same(mesh, walls[j].GetComponent<MeshCollider>()!.SharedMesh);
            Assert.Same(_manager.currentRoom.mat_wallTransparent, walls[j].GetComponent<MeshRenderer>()!.SharedMaterial);
            // Wall j runs from corner j to the next; the last one closes the outline back to the first corner.
            var next = corners[(j + 1) % corners.Length];
            Assert.Equal(new Vector3(corners[j].X, 0f, corners[j].Y), mesh.Vertices[0], Near);
            Assert.Equal(new Vector3(next.X, 0f, next.Y), mesh.Vertices[1], Near);
            // The wall mesh is one unit high; its real height comes from the Y scale of the
            // "walls" parent.
            Assert.Equal(1f, mesh.Vertices[2].Y);
            var t = mesh.Triangles;
            for (int k = 0; k < t.Length; k += 3)
            {
                var a = mesh.Vertices[t[k]];
                var b = mesh.Vertices[t[k + 1]];
                var c = mesh.Vertices[t[k + 2]];
                var front = Mesh.FaceNormal(a, b, c);
                // Moves 5 cm from the triangle's centre along its normal. For the square's wall at
                // x = 4, a normal of -X gives x = 3.95, inside the outline; a wall turned the
                // wrong way would give 4.05.
                var justInFront = (a + b + c) / 3f + front * 0.05f;
                Assert.True(Inside(corners, new Vector2(justInFront.X, justInFront.Z)), $"{name}: wall {j} faces out of the room");
            }
        }

        var floor = Root.Find("ground")!.SceneObject;
        Assert.Equal(Layers.Ground, floor.Layer);
        var floorMesh = floor.GetComponent<MeshFilter>()!.SharedMesh!;
        // Adds up the triangle areas: a gap in the floor makes the sum too small and an overlap
        // too large. The L measures 5 x 2 + 2 x 2 = 14, so 13.93 to 14.07 passes.
        float area = 0f;
        for (int k = 0; k < floorMesh.Triangles.Length; k += 3)
        {
            var a = floorMesh.Vertices[floorMesh.Triangles[k]];
            var b = floorMesh.Vertices[floorMesh.Triangles[k + 1]];
            var c = floorMesh.Vertices[floorMesh.Triangles[k + 2]];
            Assert.True(Mesh.FaceNormal(a, b, c).Y > 0.999f, $"{name}: a floor triangle faces down");
            area += Vector3.Cross(b - a, c - a).Length() / 2f;
        }
        Assert.InRange(area, Area(corners) * 0.995f, Area(corners) * 1.005f);
        Assert.All(floorMesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void The_collision_walls_are_the_walls_a_hundred_times_as_high_drawn_nowhere_and_gone_at_the_end()
    {
        BuildRoom(Square);
        var helper = _walls.wallCollisionHelper!;
        // With no parent, the helper keeps its own scale whatever height the visible walls are
        // given.
        Assert.Null(helper.Transform.Parent);
        Assert.Equal(new Vector3(1f, 100f, 1f), helper.Transform.LocalScale);
        var walls = Walls(helper.Transform);
        Assert.Equal(4, walls.Count);
        Assert.All(walls, w => Assert.NotNull(w.GetComponent<MeshCollider>()));
        // Inactive children are searched too, so a renderer that is merely hidden would also fail
        // the test.
        Assert.Empty(helper.GetComponentsInChildren<Renderer>(includeInactive: true));
        // A product sliding 10 m up the wall still meets it.
        Assert.True(Physics.Raycast(new Ray(new Vector3(2f, 10f, 2f), Vector3.UnitX), out var hit, 10f, 1 << Layers.Ground));
        Assert.Equal(4f, hit.Point.X, 3);

        _manager.EndGeneration(false);
        // The helper is only marked for destruction when generation ends; a frame has to pass
        // before it is gone.
        Step();
        Assert.False(EngineObject.Exists(helper));
    }

    [Theory]
    [InlineData(new[] { 2.4f }, 2.4f, "2.40m")]
    [InlineData(new[] { 0.3f }, 0.5f, "0.50m")]              // below 0.5 m until the height first passes 0.55 m
    [InlineData(new[] { 0.54f, 0.3f }, 0.5f, "0.50m")]
    [InlineData(new[] { 0.8f, 0.3f }, 0.3f, "0.30m")]        // then it goes down freely
    [InlineData(new[] { 1.2f, 2.655f }, 2.655f, "2.66m")]
    public void Aiming_at_a_wall_point_sets_the_walls_height_to_its_height_above_the_floor(float[] aims, float height, string text)
    {
        BuildRoom(Square);
        // Each aim lasts one frame and the heights run in order, because the lower limit depends
        // on what was aimed at before: 0.54 then 0.3 stays at 0.5, while 0.8 then 0.3 reaches 0.3.
        foreach (float y in aims) LookFrom(2f, 2f, new Vector3(4f, y, 1.5f));

        // The mesh is one unit high, so the parent's Y scale is the height in metres.
        Assert.Equal(height, Root.Find("walls")!.LocalScale.Y, 3);
        Assert.Equal(height, _walls.Yscale, 3);
        Assert.Equal(text, _walls.textHeight!.Text);
        // The arrows' top is at the aimed point, at the walls' height.
        Assert.Equal(height, _walls.heightArrowCapParent!.Transform.Position.Y, 3);
        Assert.Equal(4f, _walls.heightArrowCapParent.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(90f, 50f)]   // straight up: nothing is met, and far along the view is high above: the highest walls
    [InlineData(-60f, 0f)]   // at the floor, once the height has started: the origin's height, no walls, nothing to confirm
    public void Aiming_at_no_wall_gives_the_highest_walls_looking_far_up_and_else_the_origins_height(float pitch, float height)
    {
        BuildRoom(Square);
        // Aiming at a real wall point first starts the height, so the limit of 0.5 m no longer
        // hides the fall to zero in the second case.
        LookFrom(2f, 2f, new Vector3(4f, 1.5f, 2f), frames: 90);
        Assert.True(_walls.confirmButton!.ActiveState);

        // Turns the pitch into a direction in the YZ plane: 90 degrees is straight up, and -60
        // gives about (0, -0.87, 0.5), which meets the floor near z = 2.8, still inside the room.
        var direction = new Vector3(0f, MathF.Sin(pitch * MathF.PI / 180f), MathF.Cos(pitch * MathF.PI / 180f));
        LookFrom(2f, 2f, new Vector3(2f, Eye, 2f) + direction, frames: 90);

        Assert.Equal(height, _walls.Yscale, 3);
        Assert.Equal(height > 0f, _walls.confirmButton.ActiveState);
    }

    [Fact]
    public void A_tap_freezes_the_height_and_another_releases_it()
    {
        BuildRoom(Square);
        LookFrom(2f, 2f, new Vector3(4f, 2.4f, 2f));
        Tap(ScreenCentre);
        // Three frames of aiming at 1.1 m must leave the frozen 2.4 m alone.
        LookFrom(2f, 2f, new Vector3(4f, 1.1f, 2f), frames: 3);
        Assert.Equal(2.4f, _walls.Yscale, 3);

        Tap(ScreenCentre);
        LookFrom(2f, 2f, new Vector3(4f, 1.1f, 2f));
        Assert.Equal(1.1f, _walls.Yscale, 3);
    }

    [Fact]
    public void The_height_text_stays_with_the_confirmed_room_goes_with_it_and_comes_back_for_the_next()
    {
        BuildRoom(Square);
        LookFrom(2f, 2f, new Vector3(4f, 2.4f, 2f));
        var text = _walls.textHeight!;
        // Remembered before confirming, to show that changing the text's parent does not move it
        // in the world.
        var aimed = text.Transform.Position;
        _manager.FinishStep();
        _manager.EndGeneration(false);
        Step();

        // The text has to leave the arrows' parent, since it outlives the walls step while the
        // arrows do not.
        Assert.NotSame(_walls.heightArrowCapParent!.Transform, text.Transform.Parent);
        Assert.Equal(aimed, text.Transform.Position, Near);
        Assert.True(text.SceneObject.ActiveInHierarchy && text.Enabled);
        Assert.Equal("2.40m", text.Text);

        EngineObject.Destroy(Root.SceneObject); // the panels discard the room
        Step(2);
        // The text object must survive the room, because the same one is used again for the next;
        // it is only disabled.
        Assert.True(EngineObject.Exists(text));
        Assert.False(text.Enabled);

        // A second run follows the constructor's path: start, pass the floor capture, then mark
        // corners.
        _manager.StartProcess();
        _manager.FinishStep();
        BuildRoom(Square);
        Assert.Same(_walls.heightArrowCapParent.Transform, text.Transform.Parent);
        Assert.True(text.Enabled);
    }

    [Theory]
    [InlineData(0f, 1280, 720, 1)]
    [InlineData(2.5f, 1280, 720, 14)]     // 25 arrows of 10 cm, over the 16:9 aspect
    [InlineData(2.5f, 720, 1280, 44)]
    [InlineData(50f, 720, 1280, 100)]     // never more than a hundred
    public void The_arrow_stack_holds_one_arrow_a_tenth_of_a_metre_over_the_aspect_between_1_and_100(float height, int width, int screenHeight, int expected)
    {
        // Height over 0.1, divided by width over height. At 2.5 m, 25 / 1.78 = 14.06 gives 14, and
        // in portrait 25 / 0.5625 = 44.4 gives 44. At 50 m the result would be 888, so the upper
        // limit applies, and a height of 0 still yields one arrow.
        Assert.Equal(expected, RD3_GroundCreation.ArrowCount(height, width, screenHeight));
    }

    [Fact]
    public void The_arrows_stand_below_the_aimed_point_and_leave_with_the_step()
    {
        BuildRoom(Square);
        LookFrom(2f, 2f, new Vector3(4f, 2.5f, 2f));
        var arrows = _walls.heightArrowCapParent!.Transform.Children.Where(c => c.SceneObject.Name.StartsWith("HeightArrow")).ToList();
        Assert.Equal(14, arrows.Count);
        Assert.Equal(14, _walls.upIndicator.Count);
        // Sorted from the top down, so child order does not matter: the first arrow is at the
        // aimed point, 0, and the fourteenth at -1.3.
        Assert.Equal([.. Enumerable.Range(0, 14).Select(k => -0.1f * k)], arrows.Select(a => a.LocalPosition.Y).Order().Reverse().ToArray(), new FloatComparer());

        _manager.FinishStep();
        Step();
        Assert.Empty(_walls.upIndicator);
    }

    [Fact]
    public void A_tap_in_the_hole_step_leaves_no_mask_and_a_drag_across_a_wall_leaves_its_rectangle_one_centimetre_thick()
    {
        BuildRoom(Square);
        LookFrom(2f, 2f, new Vector3(4f, 2.5f, 2f));
        _manager.FinishStep(); // the hub
        var holes = _manager.Transform.Find(RoomDetectionScene.HolesStepName)!.SceneObject.GetComponent<RD4_HoleMasking>()!;
        _manager.OpenStep(holes);
        LookFrom(2f, 2f, new Vector3(4f, 1.2f, 2f));

        Tap(ScreenCentre);
        Step();
        Assert.Empty(holes.maskingCubes);
        var masks = Root.Find("Masks")!;
        // A mask object may remain after the tap, but only if it is inactive.
        Assert.DoesNotContain(masks.Children, m => m.SceneObject.ActiveSelf);

        // Both ends are projected before the drag starts, and the camera then stays still, so the
        // screen points keep matching these wall points.
        var from = Screen(new Vector3(4f, 0.2f, 1.5f));
        var to = Screen(new Vector3(4f, 2.1f, 2.4f));
        Touch(from, TouchPhase.Began);
        for (int i = 1; i <= 10; i++) Touch(Vector2.Lerp(from, to, i / 10f), TouchPhase.Moved);
        Touch(to, TouchPhase.Moved);
        Touch(to, TouchPhase.Ended);
        Step();

        var mask = Assert.Single(holes.maskingCubes);
        Assert.Equal("masking_Surface", mask.Name);
        Assert.Same(masks, mask.Transform.Parent);
        var box = mask.GetComponent<MeshRenderer>()!.Bounds;
        // The wall lies in the plane x = 4, so X is the thickness. The other sides are the drag's
        // extent: 2.1 - 0.2 = 1.9 high and 2.4 - 1.5 = 0.9 wide.
        Assert.Equal(0.01f, box.Size.X, 3);
        Assert.Equal(1.9f, box.Size.Y, 2);
        Assert.Equal(0.9f, box.Size.Z, 2);
        Assert.Equal(new Vector3(4f, 1.15f, 1.95f), box.Center, new VectorComparer(0.01f));
        Assert.Same(holes.wallHoleCreated, mask.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void The_hole_reaches_where_the_finger_leaves_the_screen_even_when_the_last_drag_lagged_behind()
    {
        BuildRoom(Square);
        LookFrom(2f, 2f, new Vector3(4f, 2.5f, 2f));
        _manager.FinishStep();
        var holes = _manager.Transform.Find(RoomDetectionScene.HolesStepName)!.SceneObject.GetComponent<RD4_HoleMasking>()!;
        _manager.OpenStep(holes);
        LookFrom(2f, 2f, new Vector3(4f, 1.1f, 2f));
        // Calls the handlers directly, so that the last drag and the end can be given different
        // points.
        holes._beginDrag(Screen(new Vector3(4f, 0.2f, 1.5f)));
        holes._drag(Screen(new Vector3(4f, 1f, 2f)));               // the recogniser's last drag, half way
        holes._endDrag(Screen(new Vector3(4f, 2f, 2.4f)));          // where the finger was lifted

        var box = Assert.Single(holes.maskingCubes).GetComponent<MeshRenderer>()!.Bounds;
        // 2 - 0.2 = 1.8 is measured to the point of release; stopping at the last drag would give
        // only 0.8.
        Assert.Equal(1.8f, box.Size.Y, 2);
        Assert.Equal(0.9f, box.Size.Z, 2);
    }

    [Fact]
    public void Cancelling_the_hole_step_keeps_the_masks_it_opened_with_and_drops_the_new_ones()
    {
        BuildRoom(Square);
        LookFrom(2f, 2f, new Vector3(4f, 2.5f, 2f));
        _manager.FinishStep();
        var holes = _manager.Transform.Find(RoomDetectionScene.HolesStepName)!.SceneObject.GetComponent<RD4_HoleMasking>()!;
        _manager.OpenStep(holes);
        var door = Drag(holes, new Vector3(4f, 0f, 1f), new Vector3(4f, 2f, 2f));
        // Confirming makes the door part of what the next visit opens with, and so of what a
        // cancel must restore.
        _manager.FinishStep();

        _manager.OpenStep(holes);
        // A mask from an earlier visit can still come back through a cancel, so removing it must
        // not destroy it.
        holes.RemoveHole();                                              // the door, for now
        var window = Drag(holes, new Vector3(4f, 1f, 2.5f), new Vector3(4f, 1.8f, 3.5f));
        holes.RemoveHole();                                              // drawn and taken back
        Drag(holes, new Vector3(4f, 1f, 2.5f), new Vector3(4f, 1.6f, 3.2f));
        _manager.OpenBackStep();
        // Lets pending destructions finish before the test asks what still exists.
        Step();

        Assert.Equal([door], holes.maskingCubes);
        Assert.True(door.ActiveSelf);
        Assert.False(EngineObject.Exists(window));
        Assert.Single(Root.Find("Masks")!.Children, m => EngineObject.Exists(m) && m.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Looks at the middle of the rectangle first so that both corners project onto the screen,
    /// then returns the newest mask, which is last in the list.
    /// </summary>
    private SceneObject Drag(RD4_HoleMasking holes, Vector3 from, Vector3 to)
    {
        LookFrom(2f, 2f, (from + to) / 2f);
        holes._beginDrag(Screen(from));
        holes._drag(Screen(to));
        holes._endDrag(Screen(to));
        return holes.maskingCubes[^1];
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(5, 3)] // odd sizes: the last column or row is sampled too
    public void The_wall_colour_is_the_mean_of_every_other_pixel_of_the_capture(int width, int height)
    {
        var capture = new Texture2D(width, height, TextureFormat.RGB24);
        var sampled = new List<Color>();
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Blue alternates like a chessboard: pixels with even x and even y all hold 0.8,
                // so sampling any neighbour with an odd sum would pull the mean down.
                var colour = new Color(x * 0.2f, y * 0.25f, (x + y) % 2 == 0 ? 0.8f : 0.1f);
                capture.SetPixel(x, y, colour);
                // Reads the pixel back instead of using the colour just set, since RGB24 rounds
                // each channel to 8 bits. A 5 by 3 capture gives columns 0, 2, 4 and rows 0, 2:
                // six samples.
                if (x % 2 == 0 && y % 2 == 0) sampled.Add(capture.GetPixel(x, y));
            }
        }
        var mean = RD5_WallColor.MeanOfEveryOtherPixel(capture);
        Assert.Equal(sampled.Average(c => c.R), mean.R, 4);
        Assert.Equal(sampled.Average(c => c.G), mean.G, 4);
        Assert.Equal(sampled.Average(c => c.B), mean.B, 4);
    }

    [Fact]
    public void The_captured_colour_dresses_the_walls_once_confirmed_and_a_cancel_gives_the_old_one_back()
    {
        BuildRoom(Square);
        LookFrom(2f, 2f, new Vector3(4f, 2.5f, 2f));
        _manager.FinishStep();
        var colourStep = _manager.Transform.Find(RoomDetectionScene.WallColorStepName)!.SceneObject.GetComponent<RD5_WallColor>()!;
        var room = _manager.currentRoom!;
        var beige = new Color(0.85f, 0.78f, 0.62f);

        _manager.OpenStep(colourStep);
        Assert.False(Root.SceneObject.ActiveSelf); // the real wall is captured, not the built one
        // Replaces the camera capture with one plain colour, so the mean is that colour and only
        // its use on the materials is tested.
        colourStep.tex = new Texture2D(2, 2, TextureFormat.RGB24);
        colourStep.tex.SetPixels([beige, beige, beige, beige]);
        colourStep.ApplyTexture();
        _manager.FinishStep();

        Assert.True(Root.SceneObject.ActiveSelf);
        Assert.Equal(beige.R, room.mat_wallOpaque.Color.R, 2);
        Assert.Equal(beige.B, room.mat_wallOpaque.Color.B, 2);
        // The transparent material takes the new colour but keeps its own alpha of one half.
        Assert.Equal(0.5f, room.mat_wallTransparent.Color.A, 3);
        Assert.Equal(beige.G, room.mat_wallTransparent.Color.G, 2);

        _manager.OpenStep(colourStep);
        colourStep.tex = new Texture2D(2, 2, TextureFormat.RGB24);
        // Black is far from beige, so if the cancel failed to restore the old colour the last
        // check would show it.
        colourStep.tex.SetPixels([Color.Black, Color.Black, Color.Black, Color.Black]);
        colourStep.ApplyTexture();
        _manager.OpenBackStep();
        Assert.Equal(beige.R, room.mat_wallOpaque.Color.R, 2);
    }

    /// <summary>
    /// Drops the depth and keeps the pixel position, the form that touches and the drag handlers
    /// take.
    /// </summary>
    private Vector2 Screen(Vector3 world)
    {
        var p = _camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Shoelace formula, with j one corner behind i and starting at the last, so the closing edge
    /// counts too. The absolute value makes the winding irrelevant: the square sums to 32, or -32
    /// clockwise, and gives 16.
    /// </summary>
    private static float Area(IReadOnlyList<Vector2> ring)
    {
        float sum = 0f;
        for (int i = 0, j = ring.Count - 1; i < ring.Count; j = i++) sum += ring[j].X * ring[i].Y - ring[i].X * ring[j].Y;
        return MathF.Abs(sum) / 2f;
    }

    /// <summary>
    /// Counts the edges crossed by a ray from p towards +X; an odd number means inside. From (3.95,
    /// 2) in the square only the edge at x = 4 is crossed.
    /// </summary>
    private static bool Inside(IReadOnlyList<Vector2> ring, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = ring.Count - 1; i < ring.Count; j = i++)
        {
            // Only edges with ends on different sides of p.Y pass, so the division below never
            // meets an edge of zero height.
            if ((ring[i].Y > p.Y) != (ring[j].Y > p.Y) &&
                p.X < (ring[j].X - ring[i].X) * (p.Y - ring[i].Y) / (ring[j].Y - ring[i].Y) + ring[i].X)
                inside = !inside;
        }
        return inside;
    }

    private sealed class FloatComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        /// <summary>
        /// Values within the tolerance count as equal but could hash differently, so one constant
        /// hash keeps Equals decisive.
        /// </summary>
        public int GetHashCode(float value) => 0;
    }

    /// <summary>
    /// Compares by straight-line distance, so the tolerance bounds the whole offset and not each
    /// axis separately.
    /// </summary>
    private sealed class VectorComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < tolerance;
        public int GetHashCode(Vector3 value) => 0;
    }
}
