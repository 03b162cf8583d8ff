using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

namespace Kelvora.App;

/// <summary>
/// Runs the room detection: the main steps in order (each needs the one before), then a hub that opens the
/// optional steps, and at the end turns the edited room into the finished one and hands it to the panels.
/// </summary>
public sealed partial class RoomDetectionManager : Component
{
    public const string HeightTextName = "HeightText";
    public const string DimensionsToggleName = "DimensionsToggle";
    public const string PickersStepName = "Step2";
    private const float InactiveDelaySeconds = 0.5f;

    private static RoomDetectionManager? _instance;

    /// <summary>The scene's manager, inactive ones included (it is inactive until a room is started).</summary>
    public static RoomDetectionManager? instance
    {
        get
        {
            if (!Exists(_instance)) _instance = SceneObject.FindComponent<RoomDetectionManager>(includeInactive: true);
            return _instance;
        }
    }

    /// <summary>The main steps, in order.</summary>
    public List<RoomDetectionStep> mainSteps = [];

    /// <summary>The screen listing the optional steps.</summary>
    public SceneObject? customStepsHub;

    public Material? mat_groundTransparent;
    public Material? mat_groundOpaque;
    public Material? mat_wallTransparent;
    public Material? mat_wallOpaque;
    public Material? mat_occlusion;

    /// <summary>The quit button.</summary>
    public PanelWrapper? cancelButton;

    public RoomObjectStorage? currentRoom;
    public RoomDetectionStep? currentStep;

    /// <summary>Index of the open main step: -1 before the first, the number of main steps on the hub and the optional steps.</summary>
    public int currentStepId = -1;

    /// <summary>Objects destroyed when the generation ends.</summary>
    public HashSet<SceneObject> destroyEndGeneration = [];

    /// <summary>The roots of the main screen's canvases, hidden while a room is being built: the steps have the screen.</summary>
    public List<string> hiddenWhileRunning = [];
    private readonly List<Canvas> _hidden = [];

    /// <summary>True while the hub or an optional step is open.</summary>
    public bool OnHub => currentStepId >= mainSteps.Count;

    /// <summary>From the start of a room to the end of its generation.</summary>
    public bool IsRunning { get; private set; }

    protected override void OnCreate() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Destroys the object when the room detection ends, kept or not.</summary>
    public static void DestroyAtEndOfGeneration(SceneObject obj)
    {
        if (instance is { } manager) manager.destroyEndGeneration.Add(obj);
        else Log.Warning($"'{obj.Name}' was to be destroyed at the end of a room detection, but none runs.");
    }

    /// <summary>Begins a new room.</summary>
    public void StartProcess()
    {
        _instance = this;
        // A deactivation still pending from the previous room must not end this one.
        CancelCallsLater(nameof(InactiveAfterWrapper));
        currentRoom = new RoomObjectStorage(Need(mat_groundTransparent), Need(mat_groundOpaque), Need(mat_wallTransparent), Need(mat_wallOpaque), Need(mat_occlusion));
        currentRoom.mat_wallOpaque.Color = Color.White;
        currentRoom.mat_wallTransparent.Color = Color.White.WithAlpha(0.5f);
        destroyEndGeneration = [];
        SetRunning(true);
        foreach (var step in SceneObject.GetComponentsInChildren<RoomDetectionStep>(includeInactive: true)) step.currentRoom = currentRoom;
        SceneObject.SetActive(true);
        cancelButton?.SwitchState(true, PanelWrapper.DefaultSmoothSpeed);
        currentStep = null;
        currentStepId = -1;
        SupportChecker.AddActionOnInit(() =>
        {
            if (Exists(this) && currentStepId == -1 && currentStep is null) FinishStep();
        });
    }

    private void SetRunning(bool running)
    {
        IsRunning = running;
        foreach (var canvas in _hidden)
            if (Exists(canvas)) canvas.Enabled = true;
        _hidden.Clear();
        if (running)
        {
            foreach (var name in hiddenWhileRunning)
            {
                if (SceneObject.Find(name)?.GetComponent<Canvas>() is not { Enabled: true } canvas) continue;
                canvas.Enabled = false;
                _hidden.Add(canvas);
            }
        }
        // The steps show their own markers on the floor.
        GroundDetection.instance?.targetHelper?.SetActive(!running);
    }

    private static Material Need(Material? material) =>
        material ?? throw new InvalidOperationException("The room detection's materials are set in the scene.");

    /// <summary>Confirms the open step and goes forward.</summary>
    public void FinishStep()
    {
        if (currentStep is not null)
        {
            currentStep.OnFinish();
            currentStep.SceneObject.SetActive(false);
        }
        currentStepId = Math.Clamp(currentStepId + 1, 0, mainSteps.Count);
        if (currentStepId < mainSteps.Count)
        {
            var next = mainSteps[currentStepId];
            next.ClearDatas();
            OpenStep(next);
            next.StartStep();
        }
        else OpenCustomStepsHub();
    }

    /// <summary>Goes back one main step (the one before keeps its data), or leaves an optional step.</summary>
    public void OpenBackStep()
    {
        if (!OnHub)
        {
            if (currentStep is not null)
            {
                currentStep.ClearDatas();
                currentStep.SceneObject.SetActive(false);
            }
            currentStepId--;
            if (currentStepId < 0) EndGeneration(true);
            else OpenStep(mainSteps[currentStepId]);
            return;
        }
        if (currentStep is null) return;
        currentStep.SceneObject.SetActive(false);
        currentStep.CancelChanges();
        OpenCustomStepsHub();
    }

    public void OpenStep(RoomDetectionStep step)
    {
        customStepsHub?.SetActive(false);
        currentStep = step;
        step.SceneObject.SetActive(true);
        step.OnOpen();
    }

    public void OpenCustomStepsHub()
    {
        currentStep = null;
        customStepsHub?.SetActive(true);
    }

    /// <summary>Asks whether to quit; yes discards the room.</summary>
    public void CancelButton() =>
        NativeDialog.CreateYesNoBox("vr.quitWindow.title", "vr.quitWindow.content", yes =>
        {
            if (!yes || !Exists(this)) return;
            cancelButton?.SwitchState(false, PanelWrapper.DefaultSmoothSpeed);
            EndGeneration(true);
        });

    /// <summary>Ends the room detection, keeping the room or discarding it.</summary>
    public void EndGeneration(bool cancel)
    {
        SetRunning(false);
        foreach (var obj in destroyEndGeneration)
            if (Exists(obj)) Destroy(obj);
        destroyEndGeneration.Clear();
        if (currentStep is not null && Exists(currentStep)) currentStep.SceneObject.SetActive(false);
        currentStep = null;
        customStepsHub?.SetActive(false);
        if (cancel)
        {
            foreach (var step in mainSteps) step.ClearDatas();
            PanelManager.instance?.EndRoomDetection(null);
        }
        else
        {
            FinishRoom();
            PanelManager.instance?.EndRoomDetection(currentRoom?.roomParent);
        }
        if (SceneObject.ActiveInHierarchy) CallLater(nameof(InactiveAfterWrapper), InactiveDelaySeconds);
    }

    private void InactiveAfterWrapper() => SceneObject.SetActive(false);

    /// <summary>
    /// Turns the edited room into the finished one: an opaque copy on the room-view layer, without colliders, under
    /// the edited room, which keeps only its colliders for placement and collisions.
    /// </summary>
    public void FinishRoom()
    {
        if (currentRoom?.roomParent is not { } source || !Exists(source)) return;
        var copy = Instantiation.Instantiate(source.SceneObject);
        if (copy.Transform.ChildCount > 0)
            foreach (var wall in copy.Transform.GetChild(0).SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                wall.SharedMaterial = currentRoom.mat_wallOpaque;
        if (copy.Transform.ChildCount > 1 && copy.Transform.GetChild(1).SceneObject.GetComponent<MeshRenderer>() is { } floor)
            floor.SharedMaterial = currentRoom.mat_groundOpaque;
        foreach (var collider in copy.GetComponentsInChildren<Collider>(includeInactive: true)) DestroyNow(collider);
        foreach (var child in copy.Transform.Children) child.SceneObject.Layer = Layers.RoomView;

        foreach (var renderer in source.SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            DestroyNow(renderer.GetComponent<MeshFilter>());
            DestroyNow(renderer);
        }
        foreach (var line in source.SceneObject.GetComponentsInChildren<LineRenderer>()) DestroyNow(line);
        copy.Transform.SetParent(source, worldPositionStays: true);

        bool dimensions = FindToggle(DimensionsToggleName)?.IsOn ?? true;
        FindAnywhere(HeightTextName)?.SetActive(dimensions);
        FindAnywhere(PickersStepName)?.GetComponent<RD2_PlacePickers>()?.RoomPickerPlacedState(dimensions);
    }

    private static Toggle? FindToggle(string name) => FindAnywhere(name)?.GetComponent<Toggle>();

    // The objects named here may be inactive (a hidden toggle, a closed step).
    private static SceneObject? FindAnywhere(string name) =>
        World.Current.AllObjectsDepthFirst().FirstOrDefault(o => o.Name == name && !o.IsTemplate);
}
