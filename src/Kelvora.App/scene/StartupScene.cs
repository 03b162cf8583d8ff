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
/// What the main scene needs for the start-up: the translation and usage-log managers, the request host
/// (whose log upload sends the files of earlier runs), the placeholder the controller removes, the AR
/// interface with the bottom bar, the banner, the screenshot parts, the loading screen, and last the main
/// controller, whose creation starts everything once the rest of the scene exists.
/// </summary>
public static partial class StartupScene
{
    public const string ControllerName = "AppKelvoraProduct";
    public const string ToolbarName = "ToolBarBottom";
    public const string RecenterButtonName = "recenter";
    public const string ChangeColorButtonName = "changeColor";
    public const string ScreenshotButtonName = "screenshot";

    public static void Build(World world)
    {
        if (TranslationManager.instance is null) new SceneObject("TranslationManager").AddComponent<TranslationManager>();
        if (LogManager.Instance is null || !EngineObject.Exists(LogManager.Instance))
        {
            var log = new SceneObject("LogManager");
            log.AddComponent<LogManager>();
            log.AddComponent<UtilsGeoloc>();
        }
        // The log upload lives on the request host and starts with it.
        _ = WebRequestManager.instance;

        new SceneObject(AppKelvoraProduct.BundlePlaceholderName);
        BottomBarScene.RegisterResources(world);
        var toolbar = BuildArUi();
        BuildBanner();
        BuildScreenShot();
        BuildScreenShotButton();
        var loading = BuildLoadingScreen();
        BuildController(toolbar, loading);
    }

    private static void BuildController(Toolbar toolbar, SceneObject loading)
    {
        var obj = new SceneObject(ControllerName);
        obj.SetActive(false);
        ArScene.Build(obj.AddComponent<SupportChecker>());
        var controller = obj.AddComponent<AppKelvoraProduct>();
        controller._toolbar = toolbar;
        controller.startupLoadingScreen = loading;
        obj.SetActive(true);

        foreach (var button in toolbar.GetComponentsInChildren<Button>(includeInactive: true))
        {
            switch (button.SceneObject.Name)
            {
                case RecenterButtonName: button.OnClick.AddListener(controller.OnClickReCenter); break;
                case ChangeColorButtonName: button.OnClick.AddListener(controller.OnClickChangeColorPalette); break;
            }
        }
        if (SceneObject.Find(AppKelvoraProduct.ScreenShotButtonName)?.GetComponentInChildren<Button>() is { } shot)
        {
            shot.OnClick.AddListener(controller.OnClickScreenShot);
            if (SceneObject.FindComponent<ScreenShot>(includeInactive: true) is { } screenShot)
            {
                shot.OnClick.AddListener(screenShot.BeforeScreenShot);
                shot.OnClick.AddListener(screenShot.OnCapture);
            }
        }
    }

    /// <summary>"AR_UI": the interface of the AR view, with the bottom bar and its recentre and colour buttons.</summary>
    private static Toolbar BuildArUi()
    {
        var root = AddCanvasRoot(AppKelvoraProduct.ArUiName, sortingOrder: 10);
        // A picture asks for at least its own size: a small one lets the bar fit its buttons.
        var bar = AddImage(root, ToolbarName, new Color(1f, 1f, 1f, 0.94f), ScreenSprites.RoundedRect(88, 44, 22));
        var rect = bar.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = new Vector2(0f, 24f);
        rect.SizeDelta = new Vector2(232f, 88f);
        var toolbar = bar.SceneObject.AddComponent<Toolbar>();
        AddRoundButton(bar.SceneObject, RecenterButtonName, StartupSprites.Target(96, LoginScreens.Brand), new Vector2(-56f, 0f));
        AddRoundButton(bar.SceneObject, ChangeColorButtonName, StartupSprites.Palette(96), new Vector2(56f, 0f));
        // The controller takes it off at start: pictures are taken with the round button of "ScreenShotButton".
        AddRoundButton(bar.SceneObject, ScreenshotButtonName, StartupSprites.Camera(96, LoginScreens.Brand), new Vector2(112f, 0f));
        BottomBarScene.Dress(toolbar);
        return toolbar;
    }

    /// <summary>"Banner": the brand's mark and name in the top-left corner; its "Logo" gives the height of the banner.</summary>
    private static void BuildBanner()
    {
        var root = AddCanvasRoot(AppKelvoraProduct.BannerName, sortingOrder: 12);
        var plate = AddImage(root, "BannerBackground", new Color(1f, 1f, 1f, 0.9f), ScreenSprites.RoundedRect(236, 64, 32));
        var rect = plate.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0f, 1f);
        rect.AnchoredPosition = new Vector2(24f, -30f);
        rect.SizeDelta = new Vector2(236f, 64f);
        var logo = AddImage(plate.SceneObject, "Logo", Color.White, ScreenSprites.Logo(128));
        var logoRect = logo.RectTransform!;
        logoRect.AnchorMin = logoRect.AnchorMax = logoRect.Pivot = new Vector2(0f, 0.5f);
        logoRect.AnchoredPosition = new Vector2(12f, 0f);
        logoRect.SizeDelta = new Vector2(44f, 44f);
        var name = AddText(plate.SceneObject, "ProductName", AppEnvironment.ProductName, 24, LoginScreens.Brand, TextAnchor.MiddleLeft);
        name.FontStyle = FontStyle.Bold;
        var nameRect = name.RectTransform!;
        nameRect.AnchorMin = new Vector2(0f, 0f);
        nameRect.AnchorMax = new Vector2(1f, 1f);
        nameRect.OffsetMin = new Vector2(66f, 0f);
        nameRect.OffsetMax = new Vector2(-10f, 0f);
    }

    /// <summary>"ScreenShot": the screenshot and its preview, hidden until a capture is taken; over the main screen and the account button.</summary>
    private static void BuildScreenShot() => ScreenShotScene.Build(AddCanvasRoot(AppKelvoraProduct.ScreenShotName, sortingOrder: 25));

    /// <summary>"ScreenShotButton": the round camera button in the bottom-right corner.</summary>
    private static void BuildScreenShotButton()
    {
        var root = AddCanvasRoot(AppKelvoraProduct.ScreenShotButtonName, sortingOrder: 14);
        var button = AddRoundButton(root, ScreenshotButtonName, StartupSprites.Camera(96, LoginScreens.Brand), Vector2.Zero, size: 76f);
        var rect = button.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(1f, 0f);
        rect.AnchoredPosition = new Vector2(-28f, 30f);
    }

    // ---------- pieces ----------

    private static SceneObject AddCanvasRoot(string name, int sortingOrder)
    {
        var root = SceneObject.Create<RectTransform>(name);
        root.Layer = Layers.UI;
        AddCanvas(root, sortingOrder);
        return root;
    }

    /// <summary>Scaled from 1280 × 720 halfway between width and height, like the account screens.</summary>
    private static void AddCanvas(SceneObject obj, int sortingOrder)
    {
        obj.AddComponent<Canvas>().SortingOrder = sortingOrder;
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.ScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        scaler.MatchWidthOrHeight = 0.5f;
    }

    private static UiImage AddRoundButton(SceneObject parent, string name, Sprite icon, Vector2 position, float size = 64f)
    {
        var disc = AddImage(parent, name, Color.White, ScreenSprites.Circle(128));
        Place(disc.RectTransform!, new Vector2(0.5f, 0.5f), position, new Vector2(size, size));
        var button = disc.SceneObject.AddComponent<Button>();
        button.TargetGraphic = disc;
        var image = AddImage(disc.SceneObject, "Icon", Color.White, icon);
        Place(image.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.62f, size * 0.62f));
        image.RaycastTarget = false;
        return disc;
    }

}
