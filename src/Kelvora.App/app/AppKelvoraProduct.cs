using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// The main controller, created with the main scene: it shows the loading screen, asks for the runtime
/// permissions one focus regain at a time, starts the AR check, prepares the toolbar, makes the models
/// container and launches the connection flow. It also holds the handlers of a few main buttons.
/// </summary>
public sealed class AppKelvoraProduct : Component
{
    public const int TargetFrameRate = 90;
    public const string LoadingScreenName = "StartupLoadingScreen";
    public const string BundlePlaceholderName = "ForBundlePurpose";
    public const string ModelsContainerName = "3dModels";
    public const string ArUiName = "AR_UI";
    public const string BannerName = "Banner";
    public const string ScreenShotName = "ScreenShot";
    public const string ScreenShotButtonName = "ScreenShotButton";

    public const string CameraPermission = "android.permission.CAMERA";
    public const string ReadStoragePermission = "android.permission.READ_EXTERNAL_STORAGE";
    public const string WriteStoragePermission = "android.permission.WRITE_EXTERNAL_STORAGE";
    public const string FineLocationPermission = "android.permission.ACCESS_FINE_LOCATION";

    /// <summary>The controller of the current scene.</summary>
    public static AppKelvoraProduct? instance;

    /// <summary>The bottom bar, set in the scene and handed to the connection flow.</summary>
    public Toolbar? _toolbar;

    /// <summary>The loading screen, set in the scene: it starts inactive, so it cannot be found by name.</summary>
    public SceneObject? startupLoadingScreen;

    /// <summary>The connection flow created at start-up.</summary>
    public Connection? connection;

    /// <summary>Index of the next permission to check; -1 until the list is filled.</summary>
    public int permCheck = -1;

    public readonly List<string> permRequest = [];

    /// <summary>The platform's permission service; on a desktop nothing is ever granted.</summary>
    public IRuntimePermissions permissions = new DesktopRuntimePermissions();

    private ColorPalette? colorPaletteUI;

    // The groups switched by the visibility notifications; kept because a hidden object cannot be found by name.
    private readonly Dictionary<string, SceneObject> _groups = [];

    public ColorPalette? ColorPaletteUI => colorPaletteUI;

    protected override void OnCreate()
    {
        instance = this;
        (startupLoadingScreen ?? SceneObject.Find(LoadingScreenName))?.SetActive(true);
        PermissionRequest();
        GetComponent<SupportChecker>()?.CheckAndChooseSupport();
        Time.TargetFrameRate = TargetFrameRate;
        if (SceneObject.Find(BundlePlaceholderName) is { } placeholder) DestroyNow(placeholder);
        colorPaletteUI = SceneObject.FindComponent<ColorPalette>(includeInactive: true);

        _toolbar?.update3DModelCategories(null);
        _toolbar?.removeCategories();
        _toolbar?.removeButton("screenshot");

        if (SceneObject.Find(ModelsContainerName) is not null) return;
        new SceneObject(ModelsContainerName).AddComponent<ModelsManager>();

        foreach (var name in new[] { ArUiName, BannerName, ScreenShotName, ScreenShotButtonName })
            if (SceneObject.Find(name) is { } group) _groups[name] = group;

        connection = new Connection(_toolbar)
        {
            // The AR interface is hidden while the login screen shows.
            loginVisible = status => SetGroupsActive(!status, ArUiName),
            AccountVisible = _ => { },
            // The banner and the screenshot parts are hidden while the account screen is open.
            InfoVisible = status => SetGroupsActive(!status, BannerName, ScreenShotName, ScreenShotButtonName),
        };
        connection.launch(false);
    }

    /// <summary>Fills the permission list; from now on every focus regain checks one of them.</summary>
    public void PermissionRequest()
    {
        permCheck = 0;
        permRequest.Add(CameraPermission);
        permRequest.Add(ReadStoragePermission);
        permRequest.Add(WriteStoragePermission);
        permRequest.Add(FineLocationPermission);
    }

    // One permission per regain: a platform dialog takes the focus away and gives it back when it closes,
    // which moves the sequence on to the next permission.
    protected override void OnFocus(bool focused)
    {
        if (!focused || permCheck < 0 || permCheck >= permRequest.Count) return;
        string permission = permRequest[permCheck];
        if (!permissions.HasUserAuthorizedPermission(permission))
        {
            Log.Info("Permission not granted : " + permission);
            permissions.RequestUserPermission(permission);
        }
        if (permCheck < permRequest.Count - 1) permCheck++;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void DebugClick(string message) => Log.Info(message);

    public void OnClickChangeView(int view)
    {
        switch (view)
        {
            case 0: DebugClick("Change to LiveView"); break;
            case 1: DebugClick("Change to ViewerView"); break;
            case 2: DebugClick("Change to StaticView"); break;
        }
    }

    public void OnClickAddModel(string modelName) => DebugClick("Add Model " + modelName);

    public void OnClickChangeColorPalette() => DebugClick("Color Palette ");

    public void OnClickReCenter()
    {
        DebugClick("ReCenter ");
        if (ModelsManager.instance is { selectedModel: { } selected } manager) manager.reCenterOneModel(selected);
        else Log.Warning("No model selected");
    }

    /// <summary>Restarts tracking and plane detection. Without an AR session (a desktop without --ar) there is nothing to restart.</summary>
    public void OnClickReset()
    {
        DebugClick("Reset AR session");
        if (SupportChecker.DeviceSupportAr) SupportChecker.instance?.m_Session?.Reset();
    }

    public void OnClickFlash() => DebugClick("Flash ");

    /// <summary>Screenshots are taken by the screenshot component itself.</summary>
    public void OnClickScreenShot()
    {
    }

    public void OnClickBasket() => DebugClick("Basket ");

    private void SetGroupsActive(bool active, params string[] names)
    {
        foreach (var name in names)
            if (_groups.TryGetValue(name, out var group) && Exists(group)) group.SetActive(active);
    }
}
