using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using UiImage = Kelvora.Engine.UI.Image;
using UiText = Kelvora.Engine.UI.Text;
using static Kelvora.App.UiBuilder;

namespace Kelvora.App;

/// <summary>
/// The room detection in the main scene: its canvas with the manager (inactive until a room is started), the quit
/// button, one screen per step with its instructions and its buttons, the hub of the optional steps, the
/// materials of the room and the pickers' templates. The geometry steps are added by <c>BuildGeometrySteps</c>.
/// </summary>
public static partial class RoomDetectionScene
{
    public const string RootName = "RoomDetection";
    public const string CancelButtonName = "RoomCancel";
    public const string HubName = "RoomHub";
    public const string HubHolesButtonName = "HubHoles";
    public const string HubWallColorButtonName = "HubWallColor";
    public const string HubFinishButtonName = "HubFinish";
    public const string ScanStepName = "Step1";
    public const string PickersStepName = RoomDetectionManager.PickersStepName;
    public const string WallsStepName = "Step3";
    public const string HolesStepName = "Step4";
    public const string WallColorStepName = "Step5";

    // The buttons of the geometry steps, by the names scripts press them by.
    public const string WallsBackButtonName = "WallsBack";
    public const string WallsConfirmButtonName = "WallsConfirm";
    public const string HolesBackButtonName = "HolesBack";
    public const string HolesEraseButtonName = "HolesErase";
    public const string HolesConfirmButtonName = "HolesConfirm";
    public const string WallColorBackButtonName = "WallColorBack";
    public const string WallColorNextButtonName = "WallColorNext";
    public const string PlacedPickerName = "RoomEdgePickerConfirm";
    public const string PreviewPickerName = "RoomEdgePickerPreview";

    /// <summary>The step buttons' places in the row at the bottom of the screen.</summary>
    public enum StepButton
    {
        Back,
        Erase,
        Confirm,
    }

    private const float ButtonSize = 76f, ButtonSpacing = 124f, ButtonBottom = 34f;
    private static readonly Color CardFill = new(1f, 1f, 1f, 0.95f);
    private static readonly Color PickerInk = Color.FromBytes(0x4F, 0xC3, 0xF7);

    public static RoomDetectionManager Build()
    {
        var root = SceneObject.Create<RectTransform>(RootName);
        root.Layer = Layers.UI;
        root.AddComponent<Canvas>().SortingOrder = 13;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        scaler.MatchWidthOrHeight = 0.5f;

        var manager = root.AddComponent<RoomDetectionManager>();
        Materials(manager);
        manager.cancelButton = BuildCancelButton(root, manager);
        manager.mainSteps = [BuildScanStep(manager), BuildPickersStep(manager)];
        BuildGeometrySteps(manager);
        manager.customStepsHub = BuildHub(root, manager);
        manager.hiddenWhileRunning = [AppKelvoraProduct.ArUiName, AppKelvoraProduct.BannerName, ModelsPanelScene.RootName, AppKelvoraProduct.ScreenShotButtonName, Panorama360Scene.EntryName];
        root.SetActive(false);
        new SceneObject(RoomView.ObjectName).AddComponent<RoomView>();
        return manager;
    }

    /// <summary>The walls, holes and wall colour steps: the walls after the pickers in the main steps, the others as "Step4" and "Step5".</summary>
    static partial void BuildGeometrySteps(RoomDetectionManager manager);

    private static void Materials(RoomDetectionManager manager)
    {
        var standard = ShaderRegistry.Find(ShaderRegistry.Standard)!;
        // Drawn after the opaque queue: the camera image shows through the room while it is edited.
        manager.mat_groundTransparent = new Material(standard, "RoomGroundTransparent") { Color = Color.White.WithAlpha(0.75f), RenderQueue = 3000 };
        manager.mat_groundOpaque = new Material(standard, "RoomGroundOpaque") { Color = Color.White };
        manager.mat_wallTransparent = new Material(standard, "RoomWallTransparent") { Color = Color.White.WithAlpha(0.5f), RenderQueue = 3000 };
        manager.mat_wallOpaque = new Material(standard, "RoomWallOpaque") { Color = Color.White };
        manager.mat_occlusion = new Material(ShaderRegistry.Find(ShaderRegistry.UnlitColor)!, "RoomOcclusion") { Color = Color.Clear, RenderQueue = 1999 };
    }

    // ---------- the kit every step screen is made with ----------

    /// <summary>
    /// A step: an inactive screen under the manager with its instructions card at the top (the step's number,
    /// its title and a hint, by translation key); number 0 shows no number.
    /// </summary>
    public static T AddStep<T>(RoomDetectionManager manager, string name, int number, string titleKey, string hintKey) where T : RoomDetectionStep, new()
    {
        var screen = AddRect(manager.SceneObject, name);
        Stretch((RectTransform)screen.Transform);
        screen.SetActive(false);
        var step = screen.AddComponent<T>();
        BuildInstructions(screen, number, titleKey, hintKey);
        return step;
    }

    /// <summary>
    /// A round button of a step in its place of the bottom row (in the middle when <paramref name="alone"/>), closed
    /// (slid below the screen) until the step opens it.
    /// </summary>
    public static PanelWrapper AddStepButton(SceneObject step, string name, StepButton kind, Action onClick, bool alone = false)
    {
        var slot = AddRect(step, name + "Slot");
        float x = alone ? 0f : kind switch { StepButton.Back => -ButtonSpacing, StepButton.Erase => 0f, _ => ButtonSpacing };
        Place((RectTransform)slot.Transform, new Vector2(0.5f, 0f), new Vector2(x, ButtonBottom + ButtonSize / 2f), new Vector2(ButtonSize, ButtonSize));
        bool confirm = kind == StepButton.Confirm;
        var disc = AddImage(slot, name, confirm ? LoginScreens.Brand : Color.White, ScreenSprites.Circle(128));
        Place(disc.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ButtonSize, ButtonSize));
        var button = disc.SceneObject.AddComponent<Button>();
        button.TargetGraphic = disc;
        button.OnClick.AddListener(() => onClick());
        var ink = confirm ? Color.White : LoginScreens.Brand;
        var sprite = kind switch { StepButton.Back => RoomSprites.Back(96, ink), StepButton.Erase => RoomSprites.Undo(96, ink), _ => RoomSprites.Tick(96, ink) };
        var icon = AddImage(disc.SceneObject, "Icon", Color.White, sprite);
        Place(icon.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ButtonSize * 0.6f, ButtonSize * 0.6f));
        icon.RaycastTarget = false;
        var wrapper = disc.SceneObject.AddComponent<PanelWrapper>();
        wrapper.activePositionSizeCoef = Vector2.Zero;
        wrapper.inactivePositionSizeCoef = new Vector2(0f, -2.5f);
        wrapper.SetPos(0f);
        return wrapper;
    }

    /// <summary>A text looked up by key, translated at each activation.</summary>
    public static UiText AddTranslatedText(SceneObject parent, string name, string key, int size, Color color, TextAnchor alignment)
    {
        var text = AddText(parent, name, "", size, color, alignment);
        // The key is set before the creation, which translates it.
        text.SceneObject.SetActive(false);
        text.SceneObject.AddComponent<TextTranslate>().textKey = key;
        text.SceneObject.SetActive(true);
        return text;
    }

    private static void BuildInstructions(SceneObject screen, int number, string titleKey, string hintKey)
    {
        var card = AddImage(screen, "Instructions", CardFill, ScreenSprites.RoundedRect(600, 96, 26));
        Place(card.RectTransform!, new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(600f, 96f));
        float left = 24f;
        if (number > 0)
        {
            var badge = AddImage(card.SceneObject, "Number", LoginScreens.Brand, ScreenSprites.Circle(96));
            Place(badge.RectTransform!, new Vector2(0f, 0.5f), new Vector2(22f, 0f), new Vector2(48f, 48f));
            badge.RectTransform!.Pivot = new Vector2(0f, 0.5f);
            var digit = AddText(badge.SceneObject, "Digit", number.ToString(System.Globalization.CultureInfo.InvariantCulture), 24, Color.White, TextAnchor.MiddleCenter);
            digit.FontStyle = FontStyle.Bold;
            Stretch(digit.RectTransform!);
            left = 88f;
        }
        var title = AddTranslatedText(card.SceneObject, "Title", titleKey, 22, LoginScreens.Ink, TextAnchor.LowerLeft);
        title.FontStyle = FontStyle.Bold;
        var titleRect = title.RectTransform!;
        titleRect.AnchorMin = new Vector2(0f, 0.5f);
        titleRect.AnchorMax = new Vector2(1f, 1f);
        titleRect.OffsetMin = new Vector2(left, 2f);
        titleRect.OffsetMax = new Vector2(-20f, -14f);
        var hint = AddTranslatedText(card.SceneObject, "Hint", hintKey, 16, LoginScreens.Muted, TextAnchor.UpperLeft);
        var hintRect = hint.RectTransform!;
        hintRect.AnchorMin = new Vector2(0f, 0f);
        hintRect.AnchorMax = new Vector2(1f, 0.5f);
        hintRect.OffsetMin = new Vector2(left, 8f);
        hintRect.OffsetMax = new Vector2(-20f, -4f);
    }

    private static PanelWrapper BuildCancelButton(SceneObject root, RoomDetectionManager manager)
    {
        var slot = AddRect(root, CancelButtonName + "Slot");
        // Below the account button, which stays in the corner.
        Place((RectTransform)slot.Transform, new Vector2(1f, 1f), new Vector2(-30f - 32f, -116f - 32f), new Vector2(64f, 64f));
        var disc = AddImage(slot, CancelButtonName, Color.White, ScreenSprites.Circle(128));
        Place(disc.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64f, 64f));
        var button = disc.SceneObject.AddComponent<Button>();
        button.TargetGraphic = disc;
        button.OnClick.AddListener(manager.CancelButton);
        var icon = AddImage(disc.SceneObject, "Icon", Color.White, RoomSprites.Close(96, LoginScreens.Brand));
        Place(icon.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40f, 40f));
        icon.RaycastTarget = false;
        var wrapper = disc.SceneObject.AddComponent<PanelWrapper>();
        wrapper.activePositionSizeCoef = Vector2.Zero;
        wrapper.inactivePositionSizeCoef = new Vector2(2f, 0f);
        wrapper.SetPos(0f);
        return wrapper;
    }

    // ---------- step 1: the floor capture ----------

    private static RD1_ScanGround BuildScanStep(RoomDetectionManager manager) =>
        BuildCaptureStep<RD1_ScanGround>(manager, ScanStepName, 1, "room.scan.title", "room.scan.hint", "Scan", withBack: false);

    /// <summary>
    /// A step that captures the inside of a frame on screen (the floor, or a wall for its colour); its buttons' names
    /// start with <paramref name="buttons"/>. Without a back button (the first step, left by the quit button) the
    /// confirm button stands alone in the middle.
    /// </summary>
    private static T BuildCaptureStep<T>(RoomDetectionManager manager, string name, int number, string titleKey, string hintKey, string buttons, bool withBack = true) where T : RD1_ScanGround, new()
    {
        var step = AddStep<T>(manager, name, number, titleKey, hintKey);
        var screen = step.SceneObject;
        var frame = AddImage(screen, "CaptureFrame", Color.White, RoomSprites.CaptureFrame(480, 320));
        Place(frame.RectTransform!, new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(480f, 320f));
        frame.RaycastTarget = false;
        step.screenShotRect = frame;

        var card = AddImage(screen, "FloorCard", CardFill, ScreenSprites.RoundedRect(196, 136, 18));
        Place(card.RectTransform!, Vector2.Zero, new Vector2(28f, 30f), new Vector2(196f, 136f));
        var preview = AddRect(card.SceneObject, "FloorPicture").AddComponent<RawImage>();
        Inset(preview.RectTransform!, 10f, 10f, 10f, 10f);
        preview.RaycastTarget = false;
        step.previewImage = preview;
        var illustration = AddImage(card.SceneObject, "FloorPreview", Color.White, RoomSprites.FloorToTake(128, LoginScreens.Muted));
        Place(illustration.RectTransform!, new Vector2(1f, 1f), new Vector2(-6f, -6f), new Vector2(44f, 44f));
        illustration.RectTransform!.Pivot = new Vector2(1f, 1f);
        illustration.RaycastTarget = false;
        step.FloorPreview = illustration;
        step.FloorTakenSprite = RoomSprites.FloorTaken(128, LoginScreens.Brand, Color.White);
        step.panelMaterialDemo = new Material(ShaderRegistry.Find(ShaderRegistry.UnlitTexture)!, "FloorPreview");

        var flash = AddImage(screen, "ScreenshotEffect", Color.White);
        Stretch(flash.RectTransform!);
        flash.RaycastTarget = false;
        flash.SceneObject.AddComponent<FlashEffect>();
        flash.SceneObject.SetActive(false);
        step.screenshotEffect = flash.SceneObject;

        if (withBack) step.backButton = AddStepButton(screen, buttons + "Back", StepButton.Back, manager.OpenBackStep);
        step.nextButton = AddStepButton(screen, buttons + "Next", StepButton.Confirm, manager.FinishStep, alone: !withBack);
        step.nextButton.SceneObject.SetActive(false);

        // Renders nothing here: its size follows the screen for a floor preview of its own.
        var trapeze = new SceneObject("TrapezeCamera", screen.Transform).AddComponent<Camera>();
        trapeze.Orthographic = true;
        trapeze.CullingMask = 0;
        trapeze.ClearFlags = CameraClearFlags.Nothing;
        trapeze.Enabled = false;
        return step;
    }

    // ---------- step 2: the corner pickers ----------

    private static RD2_PlacePickers BuildPickersStep(RoomDetectionManager manager)
    {
        var step = AddStep<RD2_PlacePickers>(manager, PickersStepName, 2, "room.pickers.title", "room.pickers.hint");
        var screen = step.SceneObject;
        step.backButton = AddStepButton(screen, "PickersBack", StepButton.Back, manager.OpenBackStep);
        step.eraseButton = AddStepButton(screen, "PickersErase", StepButton.Erase, step.RemoveLastPicker);
        step.confirmButton = AddStepButton(screen, "PickersConfirm", StepButton.Confirm, manager.FinishStep);

        var line = new SceneObject("RoomGroundLine", screen.Transform) { Layer = Layers.Default }.AddComponent<LineRenderer>();
        line.StartWidth = line.EndWidth = 0.012f;
        line.StartColor = line.EndColor = PickerInk.WithAlpha(0.9f);
        step.roomGroundline = line;
        step.pickerPlacedTemplate = PlacedPicker();
        step.pickerPreviewTemplate = PreviewPicker();
        return step;
    }

    /// <summary>A corner: a white dot on the floor, and as its first child the ring that marks it while the outline is drawn.</summary>
    private static SceneObject PlacedPicker() => Kept(PlacedPickerName, picker =>
    {
        Flat(picker, ArScene.Ring(0f, 0.035f, 24), Color.White);
        Flat(new SceneObject("Marker", picker.Transform), ArScene.Ring(0.06f, 0.085f, 40), PickerInk);
    });

    /// <summary>The picker that follows the view, with the length label of the edge being drawn: a light text over a dark one.</summary>
    private static SceneObject PreviewPicker() => Kept(PreviewPickerName, picker =>
    {
        Flat(picker, ArScene.Ring(0.1f, 0.125f, 48), Color.White);
        Flat(new SceneObject("Centre", picker.Transform), ArScene.Ring(0f, 0.02f, 20), Color.White);
        var label = new SceneObject("DistanceLabel", picker.Transform);
        label.AddComponent<LabelScaleOverDistance>();
        // The texts face away from the label's forward, so the label turned towards the camera reads right.
        Label(label, "Shadow", new Vector3(-0.006f, -0.006f, -0.004f), new Color(0.05f, 0.08f, 0.12f, 0.85f));
        Label(label, "Text", Vector3.Zero, Color.White);
    });

    /// <summary>A template made once and kept for every load of the scene.</summary>
    private static SceneObject Kept(string name, Action<SceneObject> build)
    {
        var resources = World.Current.Resources;
        if (resources.Get<SceneObject>(name) is { } kept && EngineObject.Exists(kept)) return kept;
        var template = SceneObject.CreateTemplate(name);
        build(template);
        resources.Add(name, template);
        return template;
    }

    private static void Label(SceneObject label, string name, Vector3 offset, Color color)
    {
        var obj = new SceneObject(name, label.Transform);
        obj.Transform.LocalPosition = offset;
        obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var text = obj.AddComponent<TextMesh>();
        text.FontSize = 96;
        text.CharacterSize = 0.01f;
        text.Anchor = Kelvora.Engine.Rendering.TextAnchor.MiddleCenter;
        text.Color = color;
    }

    private static void Flat(SceneObject obj, Mesh mesh, Color color)
    {
        // Just above the floor, so the floor drawn under it does not hide it.
        obj.Transform.LocalPosition = new Vector3(0f, 0.004f, 0f);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.ShadowCasting = ShadowCastingMode.Off;
        renderer.SharedMaterial = new Material(ShaderRegistry.Find(ShaderRegistry.UnlitColor)!, obj.Name) { Color = color };
    }

    // ---------- the hub of the optional steps ----------

    private static SceneObject BuildHub(SceneObject root, RoomDetectionManager manager)
    {
        var hub = AddRect(root, HubName);
        Stretch((RectTransform)hub.Transform);
        var card = AddImage(hub, "Card", CardFill, ScreenSprites.RoundedRect(460, 364, 28));
        Place(card.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460f, 364f));
        var title = AddTranslatedText(card.SceneObject, "Title", "room.hub.title", 24, LoginScreens.Ink, TextAnchor.MiddleCenter);
        title.FontStyle = FontStyle.Bold;
        Place(title.RectTransform!, new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(400f, 34f));
        var hint = AddTranslatedText(card.SceneObject, "Hint", "room.hub.hint", 16, LoginScreens.Muted, TextAnchor.MiddleCenter);
        Place(hint.RectTransform!, new Vector2(0.5f, 1f), new Vector2(0f, -72f), new Vector2(400f, 44f));
        HubButton(card.SceneObject, HubHolesButtonName, "room.hub.holes", -136f, false, () => OpenOptional(manager, HolesStepName));
        HubButton(card.SceneObject, HubWallColorButtonName, "room.hub.wallColor", -208f, false, () => OpenOptional(manager, WallColorStepName));
        HubButton(card.SceneObject, HubFinishButtonName, "room.hub.finish", -280f, true, () => manager.EndGeneration(false));
        hub.SetActive(false);
        return hub;
    }

    private static void OpenOptional(RoomDetectionManager manager, string name)
    {
        if (manager.Transform.Find(name)?.SceneObject.GetComponent<RoomDetectionStep>() is { } step) manager.OpenStep(step);
        else Kelvora.Engine.Platform.Log.Warning($"The room detection has no step \"{name}\".");
    }

    private static void HubButton(SceneObject card, string name, string key, float y, bool primary, Action onClick)
    {
        var pill = AddImage(card, name, primary ? LoginScreens.Brand : LoginScreens.FieldFill, ScreenSprites.RoundedRect(360, 60, 30));
        Place(pill.RectTransform!, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(360f, 60f));
        var button = pill.SceneObject.AddComponent<Button>();
        button.TargetGraphic = pill;
        button.OnClick.AddListener(() => onClick());
        var label = AddTranslatedText(pill.SceneObject, "Label", key, 19, primary ? Color.White : LoginScreens.Brand, TextAnchor.MiddleCenter);
        label.FontStyle = FontStyle.Bold;
        Stretch(label.RectTransform!);
    }
}
