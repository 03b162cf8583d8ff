/*
 * Adds sliding buttons and the AR/VR switch to a root object that already carries a PanelManager.
 * Build is the entry point: it looks the root up by name, creates or picks up the elements,
 * connects their events to manager methods and stores them in the manager's fields. Elements slide
 * through PanelWrapper, whose open and closed places are written as multiples of the element's
 * size. The colour panel and screenshot buttons are only looked up here, so they have to exist
 * before Build runs.
 */
using System.Numerics;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using UiImage = Kelvora.Engine.UI.Image;
using static Kelvora.App.UiBuilder;

namespace Kelvora.App;

/// <summary>
/// The panel manager's groups and single sliding buttons: the default tool row (the settings button), the
/// AR/VR switch at the top with the dimensions toggle and the room reset, the delete button and the colour
/// panel button that follow the selection, and the screenshot button.
/// </summary>
public static class PanelsScene
{
    public const string DefaultGroupName = "DefaultPanel";
    public const string SettingsButtonName = "settings";
    public const string ArVrButtonName = "ARVRButton";
    public const string ArVrControlName = "ARVRControl";
    public const string ArVrToggleName = "ARVRToggle";
    public const string ResetRoomButtonName = "resetRoom";
    public const string DeleteButtonName = "delete";

    public static readonly Color Danger = Color.FromBytes(0xC6, 0x3A, 0x32);

    /// <summary>
    /// Canvas units. The knob is a little narrower than half the track (70 against 74); layout and
    /// animation both derive from these values.
    /// </summary>
    private const float SwitchWidth = 148f, SwitchHeight = 56f, KnobWidth = 70f;

    public static void Build()
    {
        // Without the root or its manager nothing is built, and no error is raised.
        if (SceneObject.Find(ModelsPanelScene.RootName) is not { } root || root.GetComponent<PanelManager>() is not { } manager) return;
        var group = AddRect(root, DefaultGroupName);
        Stretch((RectTransform)group.Transform);
        manager.defaultPanel = group;
        var settings = RoundButton(group, SettingsButtonName, Color.White, PanelsSprites.Gear(96, LoginScreens.Brand), 76f, 0.6f);
        // The pivot is on the right edge, so 1.3 widths of 76 put that edge 98.8 units past the
        // corner and the left edge 22.8 units outside.
        Slide(settings, new Vector2(1f, 1f), new Vector2(-24f, -112f), closedX: 1.3f).AddListener(manager.ToggleSettingsPanel);

        var delete = RoundButton(root, DeleteButtonName, Color.White, PanelsSprites.Trash(96, Danger), 64f, 0.62f);
        // Above the add button: taking away beside bringing in.
        Slide(delete, Vector2.Zero, new Vector2(34f, 124f), closedX: -1.6f).AddListener(manager.DeleteSelectdModel);
        manager.onModelSelectedButtons.Add(delete.GetComponent<PanelWrapper>()!);

        // Wrapped where it already stands: its present position becomes the open place. If the
        // button isn't found, paintButton is left as it was.
        if (root.Transform.Find(ColourPanelScene.OpenButtonName)?.SceneObject is { } colorPanel)
            manager.paintButton = AddWrapper(colorPanel, closedX: 1.3f);
        if (SceneObject.Find(AppKelvoraProduct.ScreenShotButtonName)?.Transform.Find(StartupScene.ScreenshotButtonName)?.SceneObject is { } shot)
            manager.photoButton = AddWrapper(shot, closedX: 1.3f);

        BuildArVrSwitch(root, manager);
        manager.listPanel = [.. manager.listPanel, group];
        // Comes last, once BuildArVrSwitch has given the manager its switch, toggles and reset
        // button.
        manager.ShowArVrSwitchWithArOnly();
    }

    /// <summary>"ARVRButton": slides down from the top; its "ARVRControl" holds the switch, the dimensions toggle and the room reset.</summary>
    private static void BuildArVrSwitch(SceneObject root, PanelManager manager)
    {
        var slot = AddRect(root, ArVrButtonName);
        var slotRect = (RectTransform)slot.Transform;
        // Room for the track and, on both sides, a 12 unit gap and a 56 unit button: 148 + 2 * 68
        // = 284.
        Place(slotRect, new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(SwitchWidth + 2f * (56f + 12f), SwitchHeight));
        var wrapper = slot.AddComponent<PanelWrapper>();
        // Multiples of the slot's own size: -24 / 56 stands for the 24 units below the top set
        // above, and the closed 1.6 for 89.6 units above it.
        wrapper.activePositionSizeCoef = new Vector2(0f, -24f / SwitchHeight);
        wrapper.inactivePositionSizeCoef = new Vector2(0f, 1.6f);
        wrapper.SetPos(0f);
        manager.ARVRButton = wrapper;

        var control = AddRect(slot, ArVrControlName);
        Stretch((RectTransform)control.Transform);

        // A thin rim keeps the switch apart from a light camera image.
        var rim = SettingsPanelScene.Rounded(control, "Rim", LoginScreens.FieldBorder, 30);
        // The rim is 2 units larger than the track on each side, and so is its radius (30 against
        // 28), which keeps its width even round the ends.
        rim.RaycastTarget = false;
        Place(rim.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(SwitchWidth + 4f, SwitchHeight + 4f));
        var track = SettingsPanelScene.Rounded(control, ArVrToggleName, Color.White.WithAlpha(0.97f), 28);
        Place(track.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(SwitchWidth, SwitchHeight));
        // KnobClip addresses this object by the name "Knob", so the two must be renamed together.
        var knob = AddImage(track.SceneObject, "Knob", LoginScreens.BrandLight, ScreenSprites.RoundedRect((int)KnobWidth, 46, 23));
        // -70 / 2 + 1 = -34, so the knob spans -69 to 1 and stays 5 units from the track's edge at
        // -74, the same gap as above and below it.
        Place(knob.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(-KnobWidth / 2f + 1f, 0f), new Vector2(KnobWidth, 46f));
        knob.RaycastTarget = false;
        var ar = AddText(track.SceneObject, "AR", "AR", 20, Color.White, TextAnchor.MiddleCenter);
        Place(ar.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(-KnobWidth / 2f + 1f, 0f), new Vector2(KnobWidth, 46f));
        ar.FontStyle = FontStyle.Bold;
        var vr = AddText(track.SceneObject, "VR", "VR", 20, LoginScreens.Muted, TextAnchor.MiddleCenter);
        Place(vr.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(KnobWidth / 2f - 1f, 0f), new Vector2(KnobWidth, 46f));
        vr.FontStyle = FontStyle.Bold;

        var obj = track.SceneObject;
        // Kept inactive until the toggle, its animator and its animation are attached, so the
        // object becomes active with the whole set in place.
        obj.SetActive(false);
        var toggle = obj.AddComponent<Toggle>();
        toggle.TargetGraphic = track;
        // Off means AR. No listener runs for this first value, so the knob position and label
        // colours set above have to match AR already.
        toggle.SetIsOnWithoutNotify(false);
        obj.AddComponent<Animator>().Controller = KnobController();
        var animation = obj.AddComponent<ToggleAnimation>();
        obj.SetActive(true);
        toggle.OnValueChanged.AddListener(animation.SwitchState);
        toggle.OnValueChanged.AddListener(on =>
        {
            ar.Color = on ? LoginScreens.Muted : Color.White;
            vr.Color = on ? Color.White : LoginScreens.Muted;
        });
        toggle.OnValueChanged.AddListener(manager.SwitchArVr);
        manager.VR_toggle = toggle;

        // The dimensions display: a blue ring around the ruler while on.
        var dimensions = AddImage(control, RoomDetectionManager.DimensionsToggleName, Color.White, ScreenSprites.Circle(128));
        // Half the track, the gap and half the button: 74 + 12 + 28 = 114. The button then ends at
        // 142, the slot's right edge.
        Place(dimensions.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(SwitchWidth / 2f + 12f + 28f, 0f), new Vector2(56f, 56f));
        var ring = AddImage(dimensions.SceneObject, "On", LoginScreens.BrandLight, ModelsPanelSprites.Ring(128, 0.08f, Color.White));
        Stretch(ring.RectTransform!);
        ring.RaycastTarget = false;
        var ruler = AddImage(dimensions.SceneObject, "Icon", Color.White, PanelsSprites.Ruler(96, LoginScreens.Brand));
        Place(ruler.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(36f, 36f));
        ruler.RaycastTarget = false;
        var quotations = dimensions.SceneObject.AddComponent<Toggle>();
        quotations.TargetGraphic = dimensions;
        quotations.Graphic = ring;
        quotations.IsOn = false;
        manager.VR_quotations = quotations;

        var reset = RoundButton(control, ResetRoomButtonName, Color.White, PanelsSprites.RoomReset(96, Danger), 56f, 0.64f);
        Place(reset.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(-(SwitchWidth / 2f + 12f + 28f), 0f), new Vector2(56f, 56f));
        reset.SceneObject.GetComponent<Button>()!.OnClick.AddListener(manager.ResetVrRoom);
        reset.SceneObject.SetActive(false);
        manager.VR_ResetButton = reset.SceneObject;
    }

    /// <summary>
    /// Kept between builds; KnobController makes a new one once the engine object behind it is
    /// gone.
    /// </summary>
    private static AnimatorController? _knob;

    /// <summary>"state" moves the knob from the AR half to the VR half.</summary>
    private static AnimatorController KnobController()
    {
        if (_knob is not null && EngineObject.Exists(_knob)) return _knob;
        var controller = new AnimatorController("ArVrSwitch");
        controller.AddBool(ToggleAnimation.StateParameter);
        // The same places, -34 and 34, that BuildArVrSwitch gives the labels; if they differed,
        // the knob would come to rest beside its label.
        float left = -KnobWidth / 2f + 1f, right = KnobWidth / 2f - 1f;
        var ar = controller.BaseLayer.AddState("AR", KnobClip("KnobAr", right, left));
        var vr = controller.BaseLayer.AddState("VR", KnobClip("KnobVr", left, right));
        ar.AddTransition(vr).When(ConditionMode.If, ToggleAnimation.StateParameter);
        vr.AddTransition(ar).When(ConditionMode.IfNot, ToggleAnimation.StateParameter);
        return _knob = controller;
    }

    private static AnimationClip KnobClip(string name, float from, float to)
    {
        var clip = new AnimationClip(name);
        // The path is the child's name below the animated object. Only x is driven, so y stays as
        // laid out.
        clip.SetCurve("Knob", "anchoredPosition.x", AnimationCurve.EaseInOut(0f, from, 0.18f, to));
        return clip;
    }

    /// <summary>A round button: a disc with its icon in the middle.</summary>
    private static UiImage RoundButton(SceneObject parent, string name, Color disc, Sprite icon, float size, float iconShare)
    {
        var image = AddImage(parent, name, disc, ScreenSprites.Circle(128));
        image.RectTransform!.SizeDelta = new Vector2(size, size);
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var picture = AddImage(image.SceneObject, "Icon", Color.White, icon);
        Place(picture.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * iconShare, size * iconShare));
        picture.RaycastTarget = false;
        return image;
    }

    /// <summary>Places a button in a corner and makes it slide out sideways; its press event.</summary>
    private static UiEvent Slide(UiImage button, Vector2 corner, Vector2 position, float closedX)
    {
        var rect = button.RectTransform!;
        // With anchors and pivot in one corner, the position is the offset between the button's
        // corner and the parent's. Coinciding anchors also make SizeDelta the real size, which
        // AddWrapper divides by; it reads the position too, so it is called last.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = corner;
        rect.AnchoredPosition = position;
        AddWrapper(button.SceneObject, closedX);
        return button.SceneObject.GetComponent<Button>()!.OnClick;
    }

    /// <summary>A sliding element whose open place is where the layout put it, and closed <paramref name="closedX"/> widths to the right (to the left when negative).</summary>
    private static PanelWrapper AddWrapper(SceneObject element, float closedX)
    {
        var rect = (RectTransform)element.Transform;
        var size = rect.SizeDelta;
        var wrapper = element.AddComponent<PanelWrapper>();
        // Divided per axis, so SizeDelta must not be zero on either one. For the settings button,
        // (-24, -112) / 76 gives about (-0.32, -1.47).
        wrapper.activePositionSizeCoef = rect.AnchoredPosition / size;
        // Keeping the open y makes the movement purely horizontal. closedX counts from the anchor,
        // not from the open place.
        wrapper.inactivePositionSizeCoef = new Vector2(closedX, rect.AnchoredPosition.Y / size.Y);
        wrapper.SetPos(0f);
        return wrapper;
    }
}
