using System.Collections;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Tasks;

namespace Kelvora.App;

/// <summary>
/// Decides which group of sliding panels of the main screen is open, and closes them all after a while
/// without touches. A tap on empty space closes the open group.
/// </summary>
// Only the groups and their opening so far; the model tools, the modes and the main-screen actions are completed later.
public sealed class PanelManager : Component
{
    public const float AutoHideSeconds = 10f;

    private static PanelManager? _instance;

    public SceneObject? currentOpenedPanel;
    public SceneObject? defaultPanel;
    public SceneObject? leftAddModelPanel;
    public SceneObject? rightColorPanel;
    public ResumableTask? autoHideDelay;

    /// <summary>The walk-in room view is chosen.</summary>
    public bool isVr;

    /// <summary>The room built by the room detection; none until one exists.</summary>
    public Transform? VR_roomParent;

    /// <summary>Every group, set in the scene.</summary>
    public SceneObject[] listPanel = [];

    /// <summary>Each group's sliding elements, found before the first frame.</summary>
    public readonly Dictionary<SceneObject, List<PanelWrapper>> listPanelAnim = [];

    public static PanelManager? instance => Exists(_instance) ? _instance : null;

    public bool IsVr => isVr;

    /// <summary>True when nothing but the default group (or nothing) is open: the screen is free.</summary>
    public bool AllPanelDisabled => currentOpenedPanel is null || currentOpenedPanel == defaultPanel;

    protected override void OnCreate() => _instance = this;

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
        OpenPanelGroup(null);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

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
    }

    public void OpenDefaultPanel() => OpenPanelGroup(defaultPanel);

    /// <summary>Opens the add-model group, or closes it when it is open.</summary>
    public void ToggleAddModelPanel()
    {
        RefreshAutoHideDelay();
        OpenPanelGroup(currentOpenedPanel == leftAddModelPanel ? defaultPanel : leftAddModelPanel);
    }

    /// <summary>Opens the colour panel's group, or closes it when it is open.</summary>
    // The panel itself says whether it is open: it refuses to open while there is nothing to dress.
    public void ToggleColorPanel()
    {
        RefreshAutoHideDelay();
        OpenPanelGroup(ColorToolbarPanel.Instance is { ActiveState: true } ? defaultPanel : rightColorPanel);
    }

    /// <summary>Restarts the countdown that closes every group.</summary>
    public void RefreshAutoHideDelay()
    {
        if (autoHideDelay is not null) StopTask(autoHideDelay);
        autoHideDelay = StartTask(AutoHide());
    }

    private IEnumerator AutoHide()
    {
        yield return new WaitSeconds(AutoHideSeconds);
        OpenPanelGroup(null);
    }

    // Only the frame a touch begins: a touch on a control or a model keeps the panels, one on empty space closes them.
    protected override void OnUpdate()
    {
        if (!UtilsHitSomething.OnTouchScreen()) return;
        var point = UtilsHitSomething.InputHitPosition();
        if (UtilsHitSomething.hitUI(point) || UtilsHitSomething.hitTest(point, "")?.GetComponent<ModelProperties>() is not null)
        {
            RefreshAutoHideDelay();
            if (currentOpenedPanel is not null) return;
        }
        OnCLickOnNothing();
    }

    /// <summary>The room detection ended, with the built room or none.</summary>
    public void EndRoomDetection(Transform? roomParent)
    {
        VR_roomParent = roomParent;
        OpenDefaultPanel();
    }

    public void OnCLickOnNothing()
    {
        if (currentOpenedPanel == defaultPanel)
        {
            OpenPanelGroup(null);
            return;
        }
        RefreshAutoHideDelay();
        OpenDefaultPanel();
    }
}
