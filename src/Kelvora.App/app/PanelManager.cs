using System.Collections;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Tasks;
using Kelvora.Engine.UI;

namespace Kelvora.App;

/// <summary>
/// Decides which group of sliding panels of the main screen is open, closes them all after a while without
/// touches, shows the model tools only while a model is selected, and switches the app between placing
/// products, detecting a room and walking in the built room. It also holds the main screen's actions that
/// end the session, delete the selected model and force a synchronisation.
/// </summary>
public sealed class PanelManager : Component
{
    public enum ApplicationMode
    {
        ProductPlacement = 0,
        RoomDetection = 1,
    }

    public const float AutoHideSeconds = 10f;

    /// <summary>The delay of the model-tools check after a selection change or a group switch.</summary>
    public const float ModelToolsDelay = 0.1f;

    /// <summary>The placed corner pickers of room detection, removed with the room.</summary>
    public const string PlacedPickerName = "RoomEdgePickerConfirm(Clone)";

    /// <summary>The floor-creation step, whose height label changes parent when the room goes.</summary>
    public const string FloorStepName = "Step3";

    private static PanelManager? _instance;

    public SceneObject? currentOpenedPanel;
    public SceneObject? defaultPanel;
    public SceneObject? leftAddModelPanel;
    public SceneObject? rightColorPanel;
    public SceneObject? settingsPanel;
    public PanelWrapper? paintButton;
    public List<PanelWrapper> onModelSelectedButtons = [];
    public ResumableTask? autoHideDelay;
    public RoomDetectionManager? roomDetectionMode;

    /// <summary>Every group, set in the scene.</summary>
    public SceneObject[] listPanel = [];

    /// <summary>Each group's sliding elements, found before the first frame.</summary>
    public readonly Dictionary<SceneObject, List<PanelWrapper>> listPanelAnim = [];

    public PanelWrapper? photoButton;
    public PanelWrapper? ARVRButton;
    public ApplicationMode appMode = ApplicationMode.ProductPlacement;

    /// <summary>The walk-in room view is chosen.</summary>
    public bool isVr;

    /// <summary>The room built by room detection; none until one exists.</summary>
    public Transform? VR_roomParent;

    /// <summary>The AR/VR switch; its parent holds the switch's whole control.</summary>
    public Toggle? VR_toggle;

    public SceneObject? VR_ResetButton;

    /// <summary>The dimensions display toggle.</summary>
    public Toggle? VR_quotations;

    public bool quotationsState;

    public static PanelManager? instance => Exists(_instance) ? _instance : null;

    public ApplicationMode AppMode => appMode;

    public void SetAppMode(ApplicationMode mode) => appMode = mode;

    public bool IsVr => isVr;

    /// <summary>True when nothing but the default group (or nothing) is open: the screen is free.</summary>
    public bool AllPanelDisabled => currentOpenedPanel is null || currentOpenedPanel == defaultPanel;

    /// <summary>The built room, if it still exists.</summary>
    public SceneObject? Room => VR_roomParent is { } room && Exists(room.SceneObject) ? room.SceneObject : null;

    protected override void OnCreate()
    {
        _instance = this;
        ShowArVrSwitchWithArOnly();
    }

    /// <summary>Hides the AR/VR switch's control until the AR check has ended, then shows it only on an AR device.</summary>
    internal void ShowArVrSwitchWithArOnly()
    {
        if (VR_toggle?.Transform.Parent?.SceneObject is not { } control) return;
        control.SetActive(false);
        SupportChecker.AddActionOnInit(() =>
        {
            if (Exists(control)) control.SetActive(SupportChecker.DeviceSupportAr);
        });
    }

    protected override void OnEnable() => OpenPanelGroup(defaultPanel);

    protected override void OnStart()
    {
        foreach (var group in listPanel)
        {
            if (!Exists(group)) continue;
            var wrappers = group.GetComponents<PanelWrapper>();
            wrappers.AddRange(group.Transform.DepthFirst().Skip(1).Where(o => o.ActiveInHierarchy).SelectMany(o => o.GetComponents<PanelWrapper>()));
            listPanelAnim[group] = wrappers;
        }
        if (ModelsManager.instance is { } models) models.selectionModelChanged += _ => UpdateModelTools();
        OpenPanelGroup(null);
        UpdateModelTools();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    // ---------- groups ----------

    /// <summary>Closes every other group and opens this one (none: closes all).</summary>
    public void OpenPanelGroup(SceneObject? group)
    {
        foreach (var (recorded, wrappers) in listPanelAnim)
        {
            if (recorded == group) continue;
            foreach (var wrapper in wrappers) wrapper.SwitchState(false);
        }
        if (group is not null && listPanelAnim.TryGetValue(group, out var opening))
            foreach (var wrapper in opening) wrapper.SwitchState(true);
        currentOpenedPanel = group;
        UpdateModelTools();
        bool free = group is null || group == defaultPanel;
        photoButton?.SwitchState(free);
        ARVRButton?.SwitchState(group is not null && group == defaultPanel);
    }

    public void OpenDefaultPanel() => OpenPanelGroup(defaultPanel);

    /// <summary>Opens the add-model group, or goes back to the default group when it is open.</summary>
    public void ToggleAddModelPanel() => ToggleGroup(leftAddModelPanel);

    /// <summary>Opens the colour panel's group, or closes it when it is open.</summary>
    // The panel itself says whether it is open: it refuses to open while there is nothing to dress.
    public void ToggleColorPanel()
    {
        RefreshAutoHideDelay();
        OpenPanelGroup(ColorToolbarPanel.Instance is { ActiveState: true } ? defaultPanel : rightColorPanel);
    }

    /// <summary>Opens the settings group, or goes back to the default group when it is open.</summary>
    public void ToggleSettingsPanel() => ToggleGroup(settingsPanel);

    private void ToggleGroup(SceneObject? group)
    {
        RefreshAutoHideDelay();
        OpenPanelGroup(currentOpenedPanel == group ? defaultPanel : group);
    }

    /// <summary>Schedules the check that shows the model tools while a model is selected and the screen shows its tools.</summary>
    // Every call schedules one more check: the last one sees the final state.
    public void UpdateModelTools()
    {
        if (IsActiveAndEnabled) StartTask(ModelToolsAfterDelay());
    }

    private IEnumerator ModelToolsAfterDelay()
    {
        yield return new WaitSeconds(ModelToolsDelay);
        var selected = ModelsManager.instance?.selectedModel;
        bool show = selected is not null && currentOpenedPanel is not null
            && (currentOpenedPanel == defaultPanel || currentOpenedPanel == leftAddModelPanel);
        paintButton?.SwitchState(show && ModelsManager.instance!.hasConfiguration(selected!.SceneObject));
        foreach (var button in onModelSelectedButtons) button.SwitchState(show);
    }

    // ---------- touches and auto-hide ----------

    /// <summary>Restarts the countdown that closes every group.</summary>
    public void RefreshAutoHideDelay()
    {
        if (autoHideDelay is not null) StopTask(autoHideDelay);
        autoHideDelay = StartTask(AutoHide());
    }

    private IEnumerator AutoHide()
    {
        yield return new WaitSeconds(AutoHideSeconds);
        autoHideDelay = null;
        OpenPanelGroup(null);
    }

    // Only the frame a touch begins: a touch on a control or a model keeps the panels, one on empty space toggles them.
    protected override void OnUpdate()
    {
        if (!UtilsHitSomething.OnTouchScreen()) return;
        var point = UtilsHitSomething.InputHitPosition();
        if (IsPointerOverUIObject() || UtilsHitSomething.hitTest(point, "")?.GetComponent<ModelProperties>() is not null)
        {
            RefreshAutoHideDelay();
            if (currentOpenedPanel is not null) return;
        }
        OnCLickOnNothing();
    }

    /// <summary>True when the user-interface ray cast at the pointer hits any element.</summary>
    public static bool IsPointerOverUIObject() => UtilsHitSomething.hitUI(UtilsHitSomething.InputHitPosition());

    /// <summary>A tap on empty space: toggles the default group, only while products are being placed.</summary>
    public void OnCLickOnNothing()
    {
        if (appMode != ApplicationMode.ProductPlacement) return;
        if (currentOpenedPanel == defaultPanel)
        {
            OpenPanelGroup(null);
            return;
        }
        RefreshAutoHideDelay();
        OpenDefaultPanel();
    }

    // ---------- main-screen actions ----------

    /// <summary>Ends the session and starts the app again from its main scene.</summary>
    public void OnClickLogout()
    {
        DetectGesture.instance.resetDetectGesture();
        if (WebApi.isSynchronizing) Log.Info("Forcing disconnect..");
        Log.Info("LogOut");
        WebApi.LoginResetData();
        AppKelvoraProduct.instance?.connection?.RemoveAll3dModels();
        WebRequestManager.DestroyInstance();
        World.Current.LoadScene(0);
    }

    /// <summary>Removes the selected model from the scene; in every case then toggles the default group.</summary>
    public void DeleteSelectdModel()
    {
        if (ModelsManager.instance is { selectedModel: { } selected } models)
        {
            LogManager.Log(TRACE.ASSET.REMOVE, selected.uuid + TRACE.SEPARATOR + ModelsManager.SelectedModelName);
            Destroy(selected.SceneObject);
            World.Current.Assets.RequestUnloadUnusedAssets();
            models.closeModel(selected);
            UpdateModelTools();
        }
        OnCLickOnNothing();
    }

    /// <summary>Starts a synchronisation of the catalogue unless one runs; the models in the scene stay.</summary>
    public void OnClickForceSynchro(Text? modelCount)
    {
        DetectGesture.instance.resetDetectGesture();
        if (WebApi.isSynchronizing)
        {
            Log.Info("Allready in synchro ..");
            return;
        }
        Log.Info("Force Synchro");
        if (modelCount is not null) modelCount.Content = "0";
        AppKelvoraProduct.instance?.connection?._synchro();
    }

    // ---------- modes ----------

    /// <summary>Switches between the camera view (AR) and the walk-in room view (VR); without a room, VR first asks to build one.</summary>
    public void SwitchArVr(bool vr)
    {
        isVr = vr;
        appMode = ApplicationMode.ProductPlacement;
        SwitchAllArplanes(!vr);
        var room = Room;
        VR_ResetButton?.SetActive(vr && room is not null);
        if (!vr && VR_quotations is not null) quotationsState = VR_quotations.IsOn;
        if (room is not null)
        {
            LogManager.Log(vr ? TRACE.MODE.VR : TRACE.MODE.AR, "");
            room.SetActive(vr);
            SetQuotations(vr && quotationsState);
        }
        else if (vr)
        {
            NativeDialog.CreateYesNoBox("vr.startWindow.title", "vr.startWindow.content", StartVr);
            SetQuotations(quotationsState);
        }
        else
        {
            SetQuotations(false);
        }
    }

    /// <summary>The answer to the question whether to build a room.</summary>
    private void StartVr(bool yes)
    {
        if (!yes)
        {
            appMode = ApplicationMode.ProductPlacement;
            SetVrToggle(false);
            return;
        }
        appMode = ApplicationMode.RoomDetection;
        LogManager.Log(TRACE.MODE.VR, "");
        photoButton?.SwitchState(false);
        OpenPanelGroup(null);
        SetSceneObjectsActive(false);
        (roomDetectionMode ?? RoomDetectionManager.instance)?.StartProcess();
        ARVRButton?.SwitchState(false);
        quotationsState = true;
    }

    /// <summary>Room detection has ended, with the built room or without one.</summary>
    public void EndRoomDetection(Transform? roomParent)
    {
        appMode = ApplicationMode.ProductPlacement;
        photoButton?.SwitchState(true);
        OpenDefaultPanel();
        VR_roomParent = roomParent;
        bool hasRoom = Room is not null;
        if (!hasRoom)
        {
            SetVrToggle(false);
            LogManager.Log(TRACE.MODE.AR, "");
        }
        else
        {
            LogManager.Log(TRACE.MODE.VR, "VR created");
        }
        SetSceneObjectsActive(true);
        VR_ResetButton?.SetActive(hasRoom);
        SwitchAllArplanes(!hasRoom);
    }

    /// <summary>Asks whether to discard the built room; on yes it goes, with its pickers, and the app is back in AR.</summary>
    public void ResetVrRoom() =>
        NativeDialog.CreateYesNoBox("vr.resetWindow.title", "vr.resetWindow.content", yes =>
        {
            if (!yes) return;
            if (Room is { } room) Destroy(room);
            VR_roomParent = null;
            SetVrToggle(false);
            VR_ResetButton?.SetActive(false);
            foreach (var picker in World.Current.AllObjectsDepthFirst().Where(o => o.Name == PlacedPickerName).ToList()) Destroy(picker);
            // The walls step is closed by now: found among the inactive objects too.
            World.Current.AllObjectsDepthFirst().FirstOrDefault(o => o.Name == FloorStepName)?.GetComponent<RD3_GroundCreation>()?.TextHeightSwitchParent();
            LogManager.Log(TRACE.MODE.AR, "");
        });

    /// <summary>Shows the detected AR planes and lets ray casts meet them, or hides them and switches their colliders off.</summary>
    public void SwitchAllArplanes(bool active)
    {
        if (GroundDetection.instance is not { } ground) return;
        ground.VisibleArPlanes = active;
        ground.ArPlanesActiveColliders = active;
    }

    private void SetVrToggle(bool on)
    {
        if (VR_toggle is not null) VR_toggle.IsOn = on;
        else isVr = on;
    }

    private void SetQuotations(bool on)
    {
        if (VR_quotations is not null) VR_quotations.IsOn = on;
    }

    // The models and their box are hidden while the room is being built; kept, as hidden objects cannot be found by name.
    private readonly List<SceneObject> _hiddenForRoom = [];

    private void SetSceneObjectsActive(bool active)
    {
        if (!active)
        {
            foreach (var name in new[] { AppKelvoraProduct.ModelsContainerName, BoundingBoxGroup.Name })
            {
                if (SceneObject.Find(name) is not { } found) continue;
                found.SetActive(false);
                _hiddenForRoom.Add(found);
            }
            return;
        }
        foreach (var hidden in _hiddenForRoom)
            if (Exists(hidden)) hidden.SetActive(true);
        _hiddenForRoom.Clear();
    }
}
