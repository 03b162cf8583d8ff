using System.Numerics;
using Kelvora.Engine.Animation;
using Kelvora.Engine.AR;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using Kelvora.Engine.Xr;
using static Kelvora.App.UiBuilder;
using UiText = Kelvora.Engine.UI.Text;

namespace Kelvora.App;

/// <summary>
/// The two 360° scenes, built in code around panoramas of the sample room: "Showroom360" opens in the single
/// view (a finger turns it; a button or the back key enters the headset view), "Window360" opens straight in
/// the headset view from the window corner (the back key leaves it, then quits). Each has the single view
/// ("Sphere" and its camera), the split view ("SphereLeft" and "SphereRight" with "CameraLeft" and
/// "CameraRight"), the gaze reticle and menu buttons that open the other scenes.
/// </summary>
public static class Panorama360Scene
{
    public const string ShowroomName = "Showroom360", WindowName = "Window360";
    public const int ShowroomIndex = 1, WindowIndex = 2;
    public const string MenusName = "Menus", EntryName = "Showroom360Button";
    public const string OtherViewButton = "ButtonOtherView", CatalogueButton = "ButtonCatalogue";
    public const string SingleViewName = "SingleView", SplitViewName = "SplitView", VrName = "VR";
    public const string HeadsetButtonName = "HeadsetButton", OpenButtonName = "Open360";

    /// <summary>How long the gaze rests on a button before it presses it: the click animation's length.</summary>
    public const float GazeSeconds = 1.5f;

    public const float SphereRadius = 20f;

    // The reticle's fill at the end of the click animation: just inside its ring.
    private const float FillSize = 0.068f;
    private const int PanoramaWidth = 2048;

    // The second viewpoint: the back-left corner, turned towards the window.
    private static readonly Vector3 _corner = new(-1.6f, 0f, -1.1f);
    private const float CornerAngle = 32f;
    private static readonly Dictionary<string, Texture2D> _images = new(StringComparer.Ordinal);

    public static void Register(World world)
    {
        world.Scenes.Register(ShowroomIndex, ShowroomName, _ => Build(ShowroomName));
        world.Scenes.Register(WindowIndex, WindowName, _ => Build(WindowName));
    }

    /// <summary>The round "360°" button of the main screen that opens the showroom.</summary>
    public static void BuildEntry()
    {
        var root = SceneObject.Create<RectTransform>(EntryName);
        root.Layer = Layers.UI;
        root.AddComponent<Canvas>().SortingOrder = 11;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        scaler.MatchWidthOrHeight = 0.5f;
        var disc = AddImage(root, OpenButtonName, Color.White, ScreenSprites.Circle(128));
        var rect = disc.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(1f, 0f);
        rect.AnchoredPosition = new Vector2(-36f, 204f);
        rect.SizeDelta = new Vector2(64f, 64f);
        var button = disc.SceneObject.AddComponent<Button>();
        button.TargetGraphic = disc;
        button.OnClick.AddListener(() => World.Current.LoadScene(ShowroomName));
        var label = AddText(disc.SceneObject, "Label", "360°", 20, LoginScreens.Brand, TextAnchor.MiddleCenter);
        label.FontStyle = FontStyle.Bold;
        label.RaycastTarget = false;
        Stretch(label.RectTransform!);
    }

    private static void Build(string scene)
    {
        bool showroom = scene == ShowroomName;
        var eye = showroom ? Vector3.Zero : _corner;
        float angle = showroom ? 0f : CornerAngle;
        if (TranslationManager.instance is null) new SceneObject("TranslationManager").AddComponent<TranslationManager>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();

        var single = new SceneObject(SingleViewName);
        var monocular = single.AddComponent<Monocular>();
        monocular._angle = angle;
        monocular._image = Image(scene + " single", painter => painter.Equirectangular(eye, PanoramaWidth, PanoramaWidth / 2, scene));
        var view = Sphere(single.Transform, Monocular.SphereName, Layers.Default);
        var camera = EyeCamera(view, "Main Camera", StereoTargetEye.Both, Layers.AllMask & ~(1 << Layers.Left) & ~(1 << Layers.Right));
        camera.SceneObject.Tag = Camera.MainCameraTag;
        camera.SceneObject.AddComponent<CameraMoving>();

        var split = new SceneObject(SplitViewName);
        var binocular = split.AddComponent<Binocular>();
        binocular._image = Image(scene + " stereo", painter => painter.StereoTopBottom(eye, PanoramaWidth, PanoramaWidth, scene + " stereo"));
        binocular._type = Binocular.Type.TopBottom;
        binocular._angle = angle;
        var left = EyeCamera(Sphere(split.Transform, Binocular.LeftSphereName, Layers.Left), HotSpotBinocular.LeftCameraName, StereoTargetEye.Left,
            Layers.AllMask & ~(1 << Layers.Right) & ~(1 << Layers.UI));
        left.Transform.LocalPosition = new Vector3(-RoomPainter.EyeSeparation / 2f, 0f, 0f);
        var right = EyeCamera(Sphere(split.Transform, Binocular.RightSphereName, Layers.Right), HotSpotBinocular.RightCameraName, StereoTargetEye.Right,
            Layers.AllMask & ~(1 << Layers.Left) & ~(1 << Layers.UI));
        right.Transform.LocalPosition = new Vector3(RoomPainter.EyeSeparation / 2f, 0f, 0f);
        Reticle(left);
        Divider(split);
        split.SetActive(false);

        // The menus stand ahead of where the view starts.
        var menus = new SceneObject(MenusName);
        menus.Transform.Rotation = Rotations.Euler(0f, angle, 0f);
        // Lower in the corner view, so that a gaze that opened it does not rest on its buttons and open the next.
        float height = showroom ? -0.42f : -0.78f;
        MenuButtonObject(menus.Transform, OtherViewButton, showroom ? "ui.vr.window" : "ui.vr.room", new Vector3(-0.62f, height, 2.2f));
        MenuButtonObject(menus.Transform, CatalogueButton, "ui.vr.catalogue", new Vector3(0.62f, height, 2.2f));

        var vr = new SceneObject(VrName);
        vr.AddComponent<StereoViews>();
        var wiring = vr.AddComponent<SceneBinocular>();
        wiring.initCallback = parent =>
        {
            var root = SceneObject.Find(parent)!;
            wiring.setCallback(root, OtherViewButton, showroom ? WindowName : ShowroomName);
            wiring.setCallback(root, CatalogueButton, MainScene.Name);
        };
        wiring.runInit(MenusName);
        if (showroom)
        {
            var modes = vr.AddComponent<VRScene>();
            BuildOverlay(vr, modes);
        }
        else vr.AddComponent<PadController>();
    }

    /// <summary>A panorama painted once per run: the same image serves every visit of the scene.</summary>
    private static Texture2D Image(string key, Func<RoomPainter, Texture2D> paint)
    {
        if (_images.TryGetValue(key, out var image) && EngineObject.Exists(image)) return image;
        var room = RoomPainter.SampleRoom();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        image = paint(new RoomPainter(room));
        Engine.Platform.Log.Info($"Panorama {key} painted in {clock.ElapsedMilliseconds} ms");
        _images[key] = image;
        return image;
    }

    /// <summary>A sphere seen from inside, with the holder of its camera (turned by the view's angle) under it.</summary>
    private static Transform Sphere(Transform parent, string name, int layer)
    {
        var sphere = new SceneObject(name, parent) { Layer = layer };
        sphere.Transform.LocalScale = Vector3.One * (SphereRadius * 2f);
        sphere.AddComponent<MeshFilter>().SharedMesh = Primitives.Sphere(96, 48);
        var renderer = sphere.AddComponent<MeshRenderer>();
        renderer.ShadowCasting = ShadowCastingMode.Off;
        var holder = new SceneObject(name + " View", sphere.Transform);
        // The holder undoes the sphere's size, so the camera below it stands at the centre at a scale of one.
        holder.Transform.LocalScale = Vector3.One / (SphereRadius * 2f);
        return holder.Transform;
    }

    private static Camera EyeCamera(Transform holder, string name, StereoTargetEye eye, int mask)
    {
        var camera = new SceneObject(name, holder).AddComponent<Camera>();
        camera.FieldOfView = PanoramaFieldOfView.Vertical;
        camera.SceneObject.AddComponent<PanoramaFieldOfView>();
        camera.NearClipPlane = 0.05f;
        camera.FarClipPlane = SphereRadius * 3f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.05f, 0.05f, 0.06f);
        camera.StereoTargetEye = eye;
        camera.CullingMask = mask;
        return camera;
    }

    /// <summary>The dark seam between the two eyes' halves, as a stereo viewer's own divider shows it.</summary>
    private static void Divider(SceneObject split)
    {
        var canvas = SceneObject.Create<RectTransform>("EyeDivider", split.Transform);
        canvas.Layer = Layers.UI;
        canvas.AddComponent<Canvas>().SortingOrder = 5;
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.ScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        scaler.MatchWidthOrHeight = 0.5f;
        var seam = AddImage(canvas, "Seam", new Color(0.08f, 0.09f, 0.11f));
        seam.RaycastTarget = false;
        var rect = seam.RectTransform!;
        rect.AnchorMin = new Vector2(0.5f, 0f);
        rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(4f, 0f);
    }

    /// <summary>A flat rounded button in front of the viewer, tagged "Menu", with its label; the gaze and touches press it.</summary>
    internal static SceneObject MenuButtonObject(Transform parent, string name, string labelKey, Vector3 position)
    {
        var button = Primitives.CreateObject(PrimitiveKind.Quad, name);
        button.Tag = ReticleMonocular.MenuTag;
        button.Transform.SetParent(parent, worldPositionStays: false);
        button.Transform.LocalPosition = position;
        button.Transform.LocalScale = new Vector3(1.0f, 0.26f, 1f);
        var material = new Material(ShaderRegistry.Find(ShaderRegistry.SpritesDefault)!, name)
        {
            Color = LoginScreens.Brand.WithAlpha(0.92f),
            MainTexture = ScreenSprites.RoundedRect(400, 104, 52).Texture,
        };
        button.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        var collider = button.AddComponent<BoxCollider>();
        collider.Size = new Vector3(1f, 1f, 0.02f);
        button.AddComponent<MenuButton>();

        var label = new SceneObject("Label", button.Transform);
        label.Transform.LocalPosition = new Vector3(0f, 0f, -0.01f);
        // Undo the button's squashed height so the glyphs keep their shape.
        label.Transform.LocalScale = new Vector3(1f, 1f / 0.26f, 1f);
        var text = label.AddComponent<TextMesh>();
        text.FontSize = 64;
        text.CharacterSize = 0.013f;
        text.Anchor = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        text.SharedMaterial = new Material(ShaderRegistry.Find(ShaderRegistry.UIDefault)!, name + " label");
        Translated<TextMeshTranslate>(label, labelKey);
        return button;
    }

    /// <summary>
    /// The gaze pointer, 1.5 m in front of the left eye (so both eyes see it there): a ring, and a disc that fills
    /// it during the click animation. Its canvas names the eye's camera as its world camera.
    /// </summary>
    internal static ReticleMonocular Reticle(Camera leftEye)
    {
        var reticle = SceneObject.Create<RectTransform>(VRScene.SplitViewReticleName, leftEye.Transform);
        reticle.Transform.LocalPosition = new Vector3(RoomPainter.EyeSeparation / 2f, 0f, 1.5f);
        var canvas = reticle.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = leftEye;
        var gaze = reticle.AddComponent<ReticleMonocular>();
        gaze.layerName = "Default";

        var target = new SceneObject(ReticleMonocular.TargetName, reticle.Transform);
        Disc(target.Transform, "Ring", StartupSprites.Ring(128, 0.14f), 0.09f, Color.White.WithAlpha(0.95f), 0f);
        // White, so the fill shows on the dark buttons it grows over.
        var fill = Disc(target.Transform, "Fill", ScreenSprites.Circle(128), FillSize, Color.White.WithAlpha(0.9f), -0.001f);
        Disc(target.Transform, "Dot", ScreenSprites.Circle(64), 0.014f, Color.White, -0.002f);
        fill.LocalScale = Vector3.Zero;
        target.AddComponent<Animator>().Controller = ReticleController();
        return gaze;
    }

    private static Transform Disc(Transform parent, string name, Sprite sprite, float size, Color color, float z)
    {
        var disc = Primitives.CreateObject(PrimitiveKind.Quad, name);
        disc.Transform.SetParent(parent, worldPositionStays: false);
        disc.Transform.LocalPosition = new Vector3(0f, 0f, z);
        disc.Transform.LocalScale = new Vector3(size, size, 1f);
        var renderer = disc.GetComponent<MeshRenderer>()!;
        renderer.ShadowCasting = ShadowCastingMode.Off;
        renderer.SharedMaterial = new Material(ShaderRegistry.Find(ShaderRegistry.SpritesDefault)!, name) { Color = color, MainTexture = sprite.Texture, RenderQueue = 3100 };
        return disc.Transform;
    }

    /// <summary>"ClickingAnimation" fills the ring over the gaze time; "DisableAnimation" empties it.</summary>
    private static AnimatorController ReticleController()
    {
        var controller = new AnimatorController("Reticle");
        var clicking = new AnimationClip(ReticleMonocular.ClickingState) { WrapMode = WrapMode.Once };
        foreach (var axis in new[] { "x", "y" }) clicking.SetCurve("Fill", "localScale." + axis, AnimationCurve.EaseInOut(0f, 0f, GazeSeconds, FillSize));
        clicking.SetCurve("Fill", "localScale.z", AnimationCurve.Linear(0f, 1f, GazeSeconds, 1f));
        var disable = new AnimationClip(ReticleMonocular.DisableState) { WrapMode = WrapMode.Once };
        foreach (var axis in new[] { "x", "y", "z" }) disable.SetCurve("Fill", "localScale." + axis, AnimationCurve.Linear(0f, 0f, 0.1f, 0f));
        var layer = controller.BaseLayer;
        layer.DefaultState = layer.AddState(ReticleMonocular.DisableState, disable);
        layer.AddState(ReticleMonocular.ClickingState, clicking);
        return controller;
    }

    /// <summary>The single view's screen: the scene's title, a hint, and the button that enters the headset view.</summary>
    private static void BuildOverlay(SceneObject vr, VRScene modes)
    {
        var canvas = SceneObject.Create<RectTransform>(VRScene.CanvasName, vr.Transform);
        canvas.Layer = Layers.UI;
        canvas.AddComponent<Canvas>().SortingOrder = 10;
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.ScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        scaler.MatchWidthOrHeight = 0.5f;

        var hint = AddImage(canvas, "Hint", new Color(0.07f, 0.09f, 0.13f, 0.72f), ScreenSprites.RoundedRect(360, 56, 28));
        // Bottom left, level with the headset button: the two keep apart on a screen held upright too.
        Place(hint.RectTransform!, Vector2.Zero, new Vector2(24f, 32f), new Vector2(360f, 48f));
        hint.RaycastTarget = false;
        var hintText = AddText(hint.SceneObject, "Text", "", 19, Color.White, TextAnchor.MiddleCenter);
        Translated<TextTranslate>(hintText.SceneObject, "ui.vr.lookaround");
        Stretch(hintText.RectTransform!);

        var pill = AddImage(canvas, HeadsetButtonName, Color.White, ScreenSprites.RoundedRect(240, 64, 32));
        var rect = pill.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(1f, 0f);
        rect.AnchoredPosition = new Vector2(-28f, 28f);
        rect.SizeDelta = new Vector2(220f, 56f);
        var button = pill.SceneObject.AddComponent<Button>();
        button.TargetGraphic = pill;
        button.OnClick.AddListener(modes.clickVRMode);
        var icon = AddImage(pill.SceneObject, "Icon", LoginScreens.Brand, Goggles());
        Place(icon.RectTransform!, new Vector2(0f, 0.5f), new Vector2(22f, 0f), new Vector2(44f, 26f));
        icon.RaycastTarget = false;
        var label = AddText(pill.SceneObject, "Label", "", 19, LoginScreens.Brand, TextAnchor.MiddleLeft);
        label.FontStyle = FontStyle.Bold;
        label.RaycastTarget = false;
        Translated<TextTranslate>(label.SceneObject, "ui.vr.headset");
        Inset(label.RectTransform!, 80f, 12f, 0f, 0f);

        var close = AddImage(canvas, "Back", Color.White, ScreenSprites.Circle(128));
        var closeRect = close.RectTransform!;
        closeRect.AnchorMin = closeRect.AnchorMax = closeRect.Pivot = new Vector2(0f, 1f);
        closeRect.AnchoredPosition = new Vector2(24f, -24f);
        closeRect.SizeDelta = new Vector2(56f, 56f);
        var back = close.SceneObject.AddComponent<Button>();
        back.TargetGraphic = close;
        back.OnClick.AddListener(() => World.Current.LoadScene(MainScene.Name));
        var cross = AddImage(close.SceneObject, "Icon", LoginScreens.Brand, ScreenSprites.Cross(64));
        Place(cross.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26f, 26f));
        cross.RaycastTarget = false;
        var title = AddText(canvas, "Title", "", 24, Color.White, TextAnchor.MiddleLeft);
        title.FontStyle = FontStyle.Bold;
        title.RaycastTarget = false;
        Translated<TextTranslate>(title.SceneObject, "ui.vr.showroom");
        var titleRect = title.RectTransform!;
        titleRect.AnchorMin = titleRect.AnchorMax = titleRect.Pivot = new Vector2(0f, 1f);
        titleRect.AnchoredPosition = new Vector2(96f, -24f);
        titleRect.SizeDelta = new Vector2(600f, 56f);
    }

    /// <summary>A label of an active screen: its text now, and again whenever the language changes.</summary>
    private static void Translated<T>(SceneObject label, string key) where T : TextTranslate, new()
    {
        // Its first activation, with the key set, shows the text.
        label.SetActive(false);
        label.AddComponent<T>().textKey = key;
        label.SetActive(true);
    }

    /// <summary>A stereo viewer seen from the front: two lenses in a rounded frame.</summary>
    private static Sprite Goggles() =>
        PaintedSprites.Paint("VrGoggles", 176, 104, (x, y, w, h) =>
        {
            var p = new Vector2(x / w * 176f, y / h * 104f);
            var d = Vector2.Abs(p - new Vector2(88f, 52f)) - new Vector2(80f, 44f);
            float frame = PaintedSprites.Coverage(new Vector2(MathF.Max(d.X + 22f, 0f), MathF.Max(d.Y + 22f, 0f)).Length() + MathF.Min(MathF.Max(d.X + 22f, d.Y + 22f), 0f) - 22f);
            float lens = MathF.Max(PaintedSprites.Coverage(Vector2.Distance(p, new(54f, 54f)) - 24f), PaintedSprites.Coverage(Vector2.Distance(p, new(122f, 54f)) - 24f));
            float nose = PaintedSprites.Coverage(Vector2.Distance(p, new(88f, 8f)) - 20f);
            return PaintedSprites.White(frame * (1f - MathF.Max(lens, nose)));
        });
}
