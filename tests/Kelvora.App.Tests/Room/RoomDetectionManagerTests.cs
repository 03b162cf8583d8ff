/*
 * Walks a room detection manager through its steps without a window and checks which callbacks
 * each step receives, and in what order. The constructor builds a small scene with three main
 * steps, one optional step and a hub, and its steps write their calls into one shared list. A test
 * drives the manager, then takes and empties that list, so an assertion sees only the calls made
 * since the last take. Where an effect is delayed, such as destroying a helper or hiding the root,
 * the world is stepped before the check.
 */
using System.Numerics;
using Kelvora.App;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App.Tests.Room;

/// <summary>How the manager walks the steps: forward, back, the hub's optional steps, quitting and finishing.</summary>
public sealed class RoomDetectionManagerTests : IDisposable
{
    /// <summary>
    /// Stands in for a real step: the five overrides only log their names, so the tests see the
    /// manager's order of calls and nothing a real step would do.
    /// </summary>
    private sealed class RecordingStep : RoomDetectionStep
    {
        /// <summary>
        /// Starts as a list of its own, but Step() swaps in the fixture's shared list, which puts
        /// the calls of different steps into one sequence.
        /// </summary>
        public List<string> Calls = [];

        /// <summary>
        /// Prefixes the call with the step's name, as in "Corners.OnOpen", so that entries from
        /// different steps stay distinguishable in the shared list.
        /// </summary>
        private void Note(string call) => Calls.Add(Name + "." + call);
        public override void OnFinish() => Note(nameof(OnFinish));
        public override void CancelChanges() => Note(nameof(CancelChanges));
        public override void StartStep() => Note(nameof(StartStep));
        public override void ClearDatas() => Note(nameof(ClearDatas));
        public override void OnOpen() => Note(nameof(OnOpen));
    }

    private readonly string _folder = Directory.CreateTempSubdirectory("kelvora-room-steps").FullName;
    private readonly World _world;
    private readonly List<string> _calls = [];
    private readonly RoomDetectionManager _manager;
    private readonly RecordingStep[] _main;
    private readonly RecordingStep _optional;
    private readonly SceneObject _hub;
    private readonly PanelManager _panels;

    /// <summary>
    /// The environment is made headless and reset before the world exists, and the root is switched
    /// off last, so that StartProcess has to activate it itself.
    /// </summary>
    public RoomDetectionManagerTests()
    {
        AppEnvironment.UseHeadless(_folder);
        AppEnvironment.ResetAppState();
        // No SupportChecker component runs in this fixture, so the flag is set by hand.
        SupportChecker.SupportInitialized = true;
        _world = new World();
        new SceneObject("TranslationManager").AddComponent<TranslationManager>();
        _panels = new SceneObject("Panels").AddComponent<PanelManager>();
        var root = new SceneObject("RoomDetection");
        _manager = root.AddComponent<RoomDetectionManager>();
        var white = ShaderRegistry.Find(ShaderRegistry.Standard)!;
        _manager.mat_groundTransparent = new Material(white, "groundTransparent");
        _manager.mat_groundOpaque = new Material(white, "groundOpaque");
        _manager.mat_wallTransparent = new Material(white, "wallTransparent");
        _manager.mat_wallOpaque = new Material(white, "wallOpaque");
        _manager.mat_occlusion = new Material(white, "occlusion");
        // The array order is the walking order: ids 0, 1 and 2 are these steps, and id 3, one past
        // the end, means the hub.
        _main = [Step("Floor"), Step("Corners"), Step("Walls")];
        // Sits under the manager like the others but is left out of mainSteps, so FinishStep does
        // not reach it on the way to the hub.
        _optional = Step("Holes");
        _manager.mainSteps = [.. _main];
        _hub = new SceneObject("Hub", root.Transform);
        _hub.SetActive(false);
        _manager.customStepsHub = _hub;
        root.SetActive(false);
    }

    /// <summary>
    /// The object is inactive before it gets its component, so a step is hidden until the manager
    /// opens it.
    /// </summary>
    private RecordingStep Step(string name)
    {
        var obj = new SceneObject(name, _manager.Transform);
        obj.SetActive(false);
        var step = obj.AddComponent<RecordingStep>();
        step.Calls = _calls;
        return step;
    }

    /// <summary>
    /// The application state is static and would leak into the next test, so it is reset once the
    /// world is gone; the temporary folder goes last.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        AppEnvironment.ResetAppState();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Copies the list before clearing it; returning the shared list itself would hand the caller
    /// an empty one.
    /// </summary>
    private List<string> Take()
    {
        var calls = _calls.ToList();
        _calls.Clear();
        return calls;
    }

    /// <summary>
    /// Null while the hub is showing and after the room has been discarded.
    /// </summary>
    private RoomDetectionStep? Open => _manager.currentStep;

    [Fact]
    public void Going_forward_clears_and_starts_each_main_step_then_shows_the_hub()
    {
        _manager.StartProcess();
        Assert.Equal(["Floor.ClearDatas", "Floor.OnOpen", "Floor.StartStep"], Take());
        Assert.True(_manager.SceneObject.ActiveSelf);
        Assert.Same(_manager.currentRoom, _optional.currentRoom); // every step shares the room, optional ones too
        Assert.Equal(0, _manager.currentStepId);

        // The step being left gets OnFinish before the next one is cleared, so it can still pass
        // on its results.
        _manager.FinishStep();
        Assert.Equal(["Floor.OnFinish", "Corners.ClearDatas", "Corners.OnOpen", "Corners.StartStep"], Take());
        Assert.False(_main[0].SceneObject.ActiveSelf);
        Assert.True(_main[1].SceneObject.ActiveSelf);

        _manager.FinishStep();
        _manager.FinishStep();
        Assert.Equal(["Corners.OnFinish", "Walls.ClearDatas", "Walls.OnOpen", "Walls.StartStep", "Walls.OnFinish"], Take());
        Assert.Equal(3, _manager.currentStepId);
        Assert.Null(Open);
        Assert.True(_hub.ActiveSelf);
        Assert.All(_main, s => Assert.False(s.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Going_back_clears_the_open_step_and_reopens_the_one_before_with_its_data()
    {
        _manager.StartProcess();
        _manager.FinishStep();
        _manager.FinishStep();
        Take();

        // Goes from the walls, id 2, to the corners, id 1: only the step being left is cleared.
        _manager.OpenBackStep();
        Assert.Equal(["Walls.ClearDatas", "Corners.OnOpen"], Take()); // no clearing, no start: the corners stay
        Assert.Same(_main[1], Open);
        Assert.Equal(1, _manager.currentStepId);

        _manager.FinishStep();
        Assert.Equal(["Corners.OnFinish", "Walls.ClearDatas", "Walls.OnOpen", "Walls.StartStep"], Take()); // the walls are rebuilt
    }

    [Fact]
    public void Back_from_the_first_step_discards_the_room_and_tells_the_panels_there_is_none()
    {
        // An earlier room is planted here so that the null check below proves the manager cleared
        // it.
        _panels.VR_roomParent = new SceneObject("old room").Transform;
        var helper = new SceneObject("collision walls");
        _manager.StartProcess();
        RoomDetectionManager.DestroyAtEndOfGeneration(helper);
        Take();

        _manager.OpenBackStep();
        // The floor is cleared twice: once as the open step being left, then again when the whole
        // room is discarded and each main step is cleared in order. The optional step gets no
        // call.
        Assert.Equal(["Floor.ClearDatas", "Floor.ClearDatas", "Corners.ClearDatas", "Walls.ClearDatas"], Take());
        Assert.Null(_panels.VR_roomParent);
        Assert.False(_manager.IsRunning);
        _world.Step(0.1f);
        Assert.False(EngineObject.Exists(helper));
        Assert.True(_manager.SceneObject.ActiveSelf); // it leaves a moment later
        // Together with the step above this makes 0.7 s: the root is still active after 0.1 s and
        // must be inactive by the end.
        for (int i = 0; i < 6; i++) _world.Step(0.1f);
        Assert.False(_manager.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_optional_step_opens_from_the_hub_and_its_back_button_undoes_it_while_confirming_keeps_it()
    {
        _manager.StartProcess();
        for (int i = 0; i < 3; i++) _manager.FinishStep();
        Take();

        // Unlike a main step going forward, an optional step gets neither ClearDatas nor
        // StartStep, so what it made on an earlier visit survives reopening.
        _manager.OpenStep(_optional);
        Assert.False(_hub.ActiveSelf);
        Assert.Equal(["Holes.OnOpen"], Take());
        _manager.OpenBackStep();
        Assert.Equal(["Holes.CancelChanges"], Take());
        Assert.True(_hub.ActiveSelf);
        Assert.False(_optional.SceneObject.ActiveSelf);

        _manager.OpenStep(_optional);
        _manager.FinishStep();
        Assert.Equal(["Holes.OnOpen", "Holes.OnFinish"], Take());
        Assert.True(_hub.ActiveSelf);
        Assert.Equal(3, _manager.currentStepId);
    }

    [Theory]
    [InlineData(DialogAnswer.No, true)]
    [InlineData(DialogAnswer.Yes, false)]
    public void The_quit_button_asks_first_and_only_yes_discards_the_room(DialogAnswer answer, bool stillRunning)
    {
        _manager.StartProcess();
        _manager.FinishStep();
        Take();

        _manager.CancelButton();
        var dialogs = (HeadlessDialogs)AppEnvironment.Dialogs;
        var asked = Assert.Single(dialogs.Open);
        Assert.Equal("Leave room detection", asked.Title);
        dialogs.Answer(answer);
        _world.Step(0.02f);

        Assert.Equal(stillRunning, _manager.IsRunning);
        // After a yes, each main step is cleared once, even the walls, which were never opened
        // here.
        Assert.Equal(stillRunning ? [] : ["Floor.ClearDatas", "Corners.ClearDatas", "Walls.ClearDatas"], Take());
        Assert.Equal(stillRunning, Open is not null);
    }

    [Fact]
    public void Finishing_hands_the_panels_an_opaque_copy_for_the_eye_under_a_room_that_keeps_only_its_colliders()
    {
        // The recording steps build nothing, so the test reaches the hub first and then hangs a
        // hand-made room on currentRoom.
        _manager.StartProcess();
        for (int i = 0; i < 3; i++) _manager.FinishStep();
        var room = _manager.currentRoom!;
        var root = new SceneObject("roomParent");
        // "walls" is created before "ground", which makes them children 0 and 1; the lookups in
        // the copy below rely on that order.
        var walls = new SceneObject("walls", root.Transform);
        var wall = Surface("wall", walls, room.mat_wallTransparent);
        Surface("wall", walls, room.mat_wallTransparent);
        Surface("ground", root, room.mat_groundTransparent);
        room.roomParent = root.Transform;
        room.wallParent = walls.Transform;

        _manager.EndGeneration(false);

        Assert.Same(root.Transform, _panels.VR_roomParent);
        var copy = root.Transform.Find("roomParent(Clone)")!.SceneObject;
        Assert.All(copy.Transform.Children, c => Assert.Equal(Layers.RoomView, c.SceneObject.Layer));
        Assert.Empty(copy.GetComponentsInChildren<Collider>(includeInactive: true));
        var copyWalls = copy.Transform.GetChild(0).SceneObject.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(2, copyWalls.Count);
        Assert.All(copyWalls, r => Assert.Same(room.mat_wallOpaque, r.SharedMaterial));
        Assert.Same(room.mat_groundOpaque, copy.Transform.GetChild(1).SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial);
        // The edited room is left with its colliders on the surfaces' layer, drawn by nothing.
        Assert.Null(wall.GetComponent<MeshRenderer>());
        Assert.Null(wall.GetComponent<MeshFilter>());
        // The copy hangs under this same root but has no colliders, so the three found are those
        // of the two walls and the ground.
        Assert.Equal(3, root.GetComponentsInChildren<MeshCollider>().Count);
        Assert.Equal(Layers.Ground, wall.Layer);
    }

    /// <summary>
    /// Gives the object a filter, a renderer and a collider on one quad, so that a test can tell
    /// which of them the manager removes.
    /// </summary>
    private static SceneObject Surface(string name, SceneObject parent, Material material)
    {
        var obj = new SceneObject(name, parent.Transform) { Layer = Layers.Ground };
        var mesh = Primitives.Quad();
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        obj.AddComponent<MeshCollider>().SharedMesh = mesh;
        return obj;
    }
}
