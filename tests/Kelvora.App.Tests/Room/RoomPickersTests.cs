/*
 * Exercises the corner-picking step of room detection in a headless world. The constructor builds
 * the scene and drives the manager to RD2_PlacePickers, so each test starts at that step with no
 * corner placed. Tests point the camera at floor positions, add or remove pickers, and run frames
 * by hand, because nothing moves on between calls to Step. Later tests finish the step and follow
 * the corners into currentRoom, through the walls and back. The scene is shared through fields,
 * while DottedLine and SupportChecker are reached through static state, which is why app state is
 * reset before and after.
 */
using System.Numerics;
using Kelvora.App;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App.Tests.Room;

/// <summary>The corner pickers: placed where the view meets the floor, joined by labelled edges, handed on as the room's corners.</summary>
public sealed class RoomPickersTests : IDisposable
{
    /// <summary>
    /// Camera height in metres above the floor, which these tests take to lie at y = 0.
    /// </summary>
    private const float Eye = 1.4f;
    private readonly string _folder = Directory.CreateTempSubdirectory("kelvora-room-pickers").FullName;
    private readonly World _world;
    private readonly Camera _camera;
    private readonly RoomDetectionManager _manager;
    private readonly RD2_PlacePickers _pickers;

    /// <summary>
    /// The order matters: the environment is made headless and reset before the world exists, and
    /// AR support must be reported ready before StartProcess. The closing assertion stops every
    /// test early if the manager is not on the picker step.
    /// </summary>
    public RoomPickersTests()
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
        // Support comes up over several frames, so the loop runs up to 600 of them, ten seconds of
        // world time, and the assertion after it turns a timeout into a failure.
        for (int i = 0; i < 600 && !SupportChecker.SupportInitialized; i++) Step();
        Assert.True(SupportChecker.SupportInitialized);
        _manager.StartProcess();
        _manager.FinishStep(); // past the floor capture
        Assert.Same(_pickers, _manager.currentStep);
    }

    public void Dispose()
    {
        _world.Dispose();
        AppEnvironment.ResetAppState();
        Directory.Delete(_folder, recursive: true);
    }

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _world.Step(1f / 60f);
    }

    /// <summary>Aims the view at a point of the floor from a little way off, as someone standing in the room does.</summary>
    private void Aim(float x, float z)
    {
        // The camera stands 0.6 m and 0.8 m back along the two floor axes, exactly 1 m away
        // horizontally. LookAt then puts (x, 0, z) on the centre line of the view, and the frame
        // lets the preview move there.
        _camera.Transform.Position = new Vector3(x - 0.6f, Eye, z - 0.8f);
        _camera.Transform.LookAt(new Vector3(x, 0f, z));
        Step();
    }

    /// <summary>
    /// AddRoomPicker takes no position, so the view must be aimed first; the picker lands where the
    /// preview stands.
    /// </summary>
    private void Place(float x, float z)
    {
        Aim(x, z);
        _pickers.AddRoomPicker();
        Step();
    }

    private string Label => _pickers.distanceTextMesh[0].Text;

    /// <summary>
    /// The first picker at the origin starts the edge, so the aimed X is its length: 2.345 must
    /// read 2.35m. At 0.15 m the label is blank although a tap there does place a picker, as the
    /// tap test below shows, so the two limits differ.
    /// </summary>
    [Theory]
    [InlineData(1.5f, "1.50m")]
    [InlineData(2.345f, "2.35m")]
    [InlineData(0.25f, "0.25m")]
    [InlineData(0.15f, "")] // the preview is still on the last picker
    public void The_label_reads_the_length_of_the_edge_being_drawn_in_metres_with_two_decimals(float length, string expected)
    {
        Place(0f, 0f);
        Aim(length, 0f);
        Assert.Equal(expected, Label);
        Assert.All(_pickers.distanceTextMesh, t => Assert.Equal(expected, t.Text));
    }

    [Fact]
    public void The_preview_follows_the_centre_of_the_view_on_the_floor()
    {
        Aim(1.25f, 2.5f);
        Assert.Equal(1.25f, _pickers.PreviewPosition.X, 3);
        Assert.Equal(0f, _pickers.PreviewPosition.Y, 3);
        Assert.Equal(2.5f, _pickers.PreviewPosition.Z, 3);
        // The visible marker must match the reported position exactly, with no rounding allowed.
        Assert.Equal(_pickers.PreviewPosition, _pickers.demoPicker!.Transform.Position);
    }

    [Fact]
    public void Confirming_needs_three_corners_and_erasing_one_closes_it_again()
    {
        (bool Confirm, bool Erase) Buttons()
        {
            // Ninety frames, a second and a half, give the buttons time to settle before their
            // state is read.
            Step(90);
            return (_pickers.confirmButton!.ActiveState, _pickers.eraseButton!.ActiveState);
        }

        Assert.Equal((false, false), Buttons());
        Place(0f, 0f);
        Assert.Equal((false, true), Buttons());
        Place(2f, 0f);
        Place(2f, 3f);
        Assert.Equal((true, true), Buttons());
        // Three corners less one leaves two, under the minimum for a floor outline, so confirm
        // goes while erase stays.
        _pickers.RemoveLastPicker();
        Assert.Equal((false, true), Buttons());
        Assert.Equal(2, _pickers.roomPickerPlaced.Count);
    }

    /// <summary>
    /// Offsets in metres from the first picker: 0.095 still counts as a tap on it and leaves one
    /// picker, 0.15 makes a second.
    /// </summary>
    [Theory]
    [InlineData(0.08f, 1)]
    [InlineData(0.095f, 1)]
    [InlineData(0.15f, 2)]
    public void A_tap_on_the_last_picker_places_none(float offset, int expected)
    {
        Place(0f, 0f);
        Place(offset, 0f);
        Assert.Equal(expected, _pickers.roomPickerPlaced.Count);
    }

    [Fact]
    public void Confirming_hands_on_the_corners_in_order_with_every_edge_labelled_the_closing_one_too()
    {
        // Y of each Vector2 stands for Z on the floor. The outline is 3 m by 4 m, which gives the
        // label texts expected further down.
        var corners = new[] { new Vector2(-1f, -1f), new Vector2(2f, -1f), new Vector2(2f, 3f), new Vector2(-1f, 3f) };
        foreach (var c in corners) Place(c.X, c.Y);
        var dots = DottedLine.instance!;
        // Dots must be showing before the step ends, or finding none afterwards would prove
        // nothing.
        Assert.Contains(dots.dots, d => d.ActiveSelf);

        _manager.FinishStep();

        var room = _manager.currentRoom!;
        Assert.Equal(corners.Length, room.verticles.Length);
        for (int i = 0; i < corners.Length; i++)
        {
            Assert.Equal(corners[i].X, room.verticles[i].X, 3);
            Assert.Equal(0f, room.verticles[i].Y, 3);
            Assert.Equal(corners[i].Y, room.verticles[i].Z, 3);
        }
        // One label per edge, at its middle, reading its length.
        var labels = _pickers.roomPickerPlaced.SelectMany(p => p.Children).Where(c => c.SceneObject.Name.StartsWith("DistanceLabel")).ToList();
        Assert.Equal(4, labels.Count);
        // Sorting the texts frees the check from the order in which edges are labelled.
        var texts = labels.Select(l => l.SceneObject.GetComponentInChildren<TextMesh>()!.Text).Order().ToList();
        Assert.Equal(["3.00m", "3.00m", "4.00m", "4.00m"], texts);
        // The closing edge runs from (-1, 3) back to (-1, -1), so its middle is (-1, 1). Its label
        // hangs under the first picker, where that edge ends.
        var closing = _pickers.roomPickerPlaced[0].Children.Single(c => c.SceneObject.Name.StartsWith("DistanceLabel"));
        Assert.Equal(-1f, closing.Position.X, 3);
        Assert.Equal(1f, closing.Position.Z, 3);
        // The markers and the preview go; the dots too.
        Assert.All(_pickers.roomPickerPlaced, p => Assert.False(p.GetChild(0).SceneObject.ActiveSelf));
        Assert.Empty(dots.dots);
        // One frame is run before asking whether the preview still exists, so its removal may take
        // until then.
        Step();
        Assert.False(EngineObject.Exists(_pickers.demoPicker));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_finished_room_shows_its_corners_and_height_only_with_the_dimensions_on(bool dimensions)
    {
        // The toggle is given the name the manager declares for it and must exist before
        // EndGeneration runs.
        var toggle = new SceneObject(RoomDetectionManager.DimensionsToggleName).AddComponent<Kelvora.Engine.UI.Toggle>();
        toggle.IsOn = dimensions;
        var height = _manager.mainSteps.OfType<RD3_GroundCreation>().Single().textHeight!.SceneObject;
        Assert.Equal(RoomDetectionManager.HeightTextName, height.Name);
        foreach (var c in new[] { new Vector2(0f, 0f), new Vector2(2f, 0f), new Vector2(2f, 2f) }) Place(c.X, c.Y);
        while (!_manager.OnHub) _manager.FinishStep();
        // EndGeneration is called with a room parent in place; one is supplied only if the
        // finished steps left none.
        _manager.currentRoom!.roomParent ??= new SceneObject("roomParent").Transform;

        _manager.EndGeneration(false);

        Assert.Equal(dimensions, height.ActiveSelf);
        Assert.All(_pickers.roomPickerPlaced, p => Assert.Equal(dimensions, p.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Back_from_the_walls_shows_the_same_corners_again_and_forward_builds_the_walls_from_them_anew()
    {
        foreach (var c in new[] { new Vector2(0f, 0f), new Vector2(3f, 0f), new Vector2(3f, 2f) }) Place(c.X, c.Y);
        // A copy, so that the later comparison is with the pickers as they stood before leaving
        // the step, not with the live list itself.
        var placed = _pickers.roomPickerPlaced.ToList();
        _manager.FinishStep();
        var firstRoom = _manager.currentRoom!.roomParent;
        Assert.NotNull(firstRoom);
        Assert.NotSame(_pickers, _manager.currentStep);

        _manager.OpenBackStep();
        Step();
        Assert.Same(_pickers, _manager.currentStep);
        Assert.Equal(placed, _pickers.roomPickerPlaced);
        Assert.All(placed, p => Assert.True(p.SceneObject.ActiveInHierarchy && p.GetChild(0).SceneObject.ActiveSelf));
        Assert.False(EngineObject.Exists(firstRoom)); // the walls went with their step

        Place(1.5f, 3f); // one more corner, then the walls again
        _manager.FinishStep();
        Assert.Equal(4, _manager.currentRoom!.verticles.Length);
        Assert.True(EngineObject.Exists(_manager.currentRoom.roomParent));
        // Four walls for four corners, counted under the new wall parent: leftovers from the
        // three-cornered room would raise the number.
        Assert.Equal(4, _manager.currentRoom.wallParent!.Children.Count(c => c.SceneObject.Name == RoomReport.WallName));
    }
}
