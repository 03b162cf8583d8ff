using Kelvora.Engine.AR;
using Kelvora.Engine.Net;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Storage;

namespace Kelvora.App;

/// <summary>
/// The platform services the app runs on, chosen once at start-up: the window's in a desktop run,
/// headless ones in tests. Class-wide on purpose: like the app's other statics it outlives scene reloads.
/// </summary>
public static class AppEnvironment
{
    public const string ProductName = "KelvoraAR";
    public const string Version = "1.0.0";

    public static AppPaths Paths { get; set; } = new();
    public static SettingsStore Settings { get; set; } = new(Paths.PersistentDataPath);
    public static INetworkStatus Network { get; set; } = new DesktopNetworkStatus();
    public static INativeDialogs Dialogs { get; set; } = new HeadlessDialogs();
    public static IToasts Toasts { get; set; } = new HeadlessToasts();
    public static IUrlOpener Urls { get; set; } = new RecordingUrlOpener();

    /// <summary>Reads the drawn frame: the window's in a desktop run.</summary>
    public static IScreenCapture ScreenCapture { get; set; } = new HeadlessScreenCapture();
    /// <summary>Where screenshots are saved: by default the user's pictures folder.</summary>
    public static IGallery Gallery { get; set; } = new FolderGallery(PicturesFolder.Find());

    private static IShareSheet? _shareSheet;

    /// <summary>Sends a file on; unless one is set, it opens the file with <see cref="Urls"/>, the desktop's handler.</summary>
    public static IShareSheet ShareSheet
    {
        get => _shareSheet ?? new OpenerShareSheet(Urls);
        set => _shareSheet = value;
    }
    public static DeviceInfo Device { get; set; } = DeviceInfo.FromMachine();

    /// <summary>The device's AR support: unsupported unless the app runs with --ar.</summary>
    public static IArPlatform ArPlatform { get; set; } = new SimulatedArPlatform(ArAvailability.Unsupported);

    /// <summary>The room the simulated AR session walks through, with --ar.</summary>
    public static SimulatedRoom? ArRoom { get; set; }

    /// <summary>The device's cameras for the live background (none unless the run asks for its virtual camera).</summary>
    public static CameraDevices Cameras { get; set; } = CameraDevices.None;

    /// <summary>Whether the window exists (false: headless run or test).</summary>
    public static bool HasWindow { get; set; }

    /// <summary>The company server's base address, without a trailing "/".</summary>
    public static string ServerUrl { get; set; } = "";

    /// <summary>A fresh set of headless services over the given folders, as tests and headless runs use.</summary>
    public static void UseHeadless(string persistentDataPath, string? readOnlyDataPath = null, NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        Paths = new AppPaths(persistentDataPath, readOnlyDataPath);
        Settings = new SettingsStore(Paths.PersistentDataPath);
        Network = new FixedNetworkStatus(network);
        Dialogs = new HeadlessDialogs();
        Toasts = new HeadlessToasts();
        Urls = new RecordingUrlOpener();
        ScreenCapture = new HeadlessScreenCapture();
        Gallery = new FolderGallery(Path.Combine(Paths.PersistentDataPath, "Pictures"));
        _shareSheet = null;
        Device = DeviceInfo.FromMachine();
        HasWindow = false;
        ArPlatform = new SimulatedArPlatform(ArAvailability.Unsupported);
        ArRoom = null;
        Cameras = CameraDevices.None;
    }

    /// <summary>
    /// The app's class-wide state back to that of a fresh process, so a run never starts inside an earlier
    /// run's session (several runs share one process in benchmarks and tests).
    /// </summary>
    internal static void ResetAppState()
    {
        WebApi.ResetLoginState();
        WebApi.ResetSynchroState();
        LogManager.ResetInstance();
        Web_GetCategories.profilCategoriesName = [];
        AppKelvoraProduct.instance = null;
        Profil.profilClick = null;
        NativeDialog.ResetListeners();
        ScreenAutorotation.AutoRotateAll();
        SupportChecker.ResetState();
    }
}
