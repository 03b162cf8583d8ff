using System.Globalization;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Assets;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Storage;
using UiImage = Kelvora.Engine.UI.Image;

namespace Kelvora.App;

/// <summary>
/// Drives the app from start-up to a filled catalogue: the loading screen, the device sign-in or the login
/// screen, the stored catalogue, the profile and its validity, the synchronisation, and every synchronised
/// model filed under its category in "3dModels". Owns the account screen's actions and the resets after a
/// loading error or a hung loading screen. A plain object, driven by callbacks on the main thread.
/// </summary>
public sealed partial class Connection
{
    public const string LoadingEndParameter = "loadingEnd";
    public const string LoadingWheelState = "loadingWheelLoopStart";
    public const string IconName = "Icon";
    public const string OfflineWithoutSession = "Offline, and nothing is stored on this computer yet: signing in needs a network connection the first time.";

    /// <summary>Where the start-up road stands; the states of the flow, for diagnostics and automation.</summary>
    public enum RoadState
    {
        Created,
        Launched,
        OfflineCatalogue,
        DeviceSignIn,
        WaitingForUser,
        ProfileUpdate,
        Validity,
        Synchronisation,
        Ready,
        Reset,
    }

    private readonly Toolbar? _toolbar;
    private readonly string _canvasLoginUIName = LoginScreens.LoginName;
    private readonly string _canvasIcon = LoginScreens.UserIconName;
    private readonly string _canvasInfos = LoginScreens.InfosName;
    private readonly string _canvasLoading = AppKelvoraProduct.LoadingScreenName;

    // The screens made at construction; kept, as a hidden object can no longer be found by name.
    private readonly Dictionary<string, SceneObject> _screens = [];

    private Synchro? _synchroRun;
    private Synchro? _earlierRun;

    public Action<bool>? loginVisible;
    public Action<bool>? AccountVisible;
    public Action<bool>? InfoVisible;

    public string SERIAL = DeviceInfo.Unknown;
    public bool tryLoginEquipment;

    public Connection(Toolbar? toolbar = null)
    {
        tryLoginEquipment = true;
        SwitchLoadingAnimation(true);
        SERIAL = AppEnvironment.Device.SerialNumber;
        _toolbar = toolbar;
        _createCanvas(_canvasLoginUIName);
        _createCanvas(_canvasIcon);
        _createCanvas(_canvasInfos);
    }

    public RoadState State { get; private set; } = RoadState.Created;

    /// <summary>
    /// The start-up road has nothing more to do by itself: the catalogue is in place, the login screen waits
    /// for the user, or the flow reset itself.
    /// </summary>
    public bool RoadEnded => State is RoadState.Ready or RoadState.WaitingForUser or RoadState.Reset;

    /// <summary>
    /// The entries of the latest synchronisation that received a list, with their synchronised and loaded
    /// flags: an online run that could not reach the server leaves the offline run's list in place.
    /// </summary>
    public IReadOnlyList<WebApi.SynchroFile> Catalogue =>
        _synchroRun?._listSynchroFile is { Count: > 0 } current ? current : _earlierRun?._listSynchroFile ?? [];

    public void launch(bool reboot)
    {
        Log.Info("# Connection #");
        State = RoadState.Launched;
        _loginVisible(reboot);
        SwitchLoadingAnimation(!reboot);
        _AccountVisible(false);
        _InfosVisible(false);
        WebApi.ModelsBugCount = 0;
        Profil.profilClick = _openAccountScreen;

        if (WebApi.Token.Length > 0)
        {
            Log.Info("Quick Synchro Offline");
            State = RoadState.OfflineCatalogue;
            _synchroRun = new Synchro { synchronized = _fillToolbar };
            _synchroRun.synchronizationOffLine(this);
            return;
        }

        WebApi.logginSuccess = _logginOutcome;
        if (UtilsInternet.ConnectionType == UtilsInternet.ConnectionTypeValue.None)
        {
            // No session is stored and no sign-in can reach a server: the login screen says why.
            Log.Warning(OfflineWithoutSession);
            _logginOutcome(false);
            return;
        }
        if (tryLoginEquipment)
        {
            // The serial is the device's only credential: it is not written out whole.
            Log.Info("Try Log by Serial : " + MaskSerial(SERIAL));
            State = RoadState.DeviceSignIn;
            WebApi.profilType = WebApi.PROFILTYPE.EQUIPEMENT;
            WebApi.login(SERIAL, "");
        }
        else
        {
            State = RoadState.WaitingForUser;
        }
    }

    /// <summary>Runs or ends the loading animation; every switch-on schedules one more hang reset, a switch-off cancels them all.</summary>
    public void SwitchLoadingAnimation(bool on)
    {
        Log.Info("LoadingScreen " + on);
        // The online run switches the animation off once every entry is loaded, or when it failed.
        if (!on && State == RoadState.Synchronisation && !WebApi.isSynchronizing) State = RoadState.Ready;
        var screen = LoadingScreen;
        if (screen is null) return;
        var animator = screen.GetComponent<Animator>();
        var escape = screen.GetComponent<HangingEscape>();
        if (on)
        {
            animator?.SetBool(LoadingEndParameter, false);
            animator?.Play(LoadingWheelState);
            escape?.ScheduleReset();
        }
        else
        {
            animator?.SetBool(LoadingEndParameter, true);
            escape?.CancelResets();
        }
    }

    /// <summary>Empties "3dModels" at once and unloads every asset archive, keeping what was taken from them; the models panel drops their buttons, and what no model uses any more is released.</summary>
    public void RemoveAll3dModels()
    {
        if (SceneObject.Find(AppKelvoraProduct.ModelsContainerName) is { } models)
        {
            for (int i = models.Transform.ChildCount - 1; i >= 0; i--)
            {
                var child = models.Transform.GetChild(i);
                child.SetParent(null);
                EngineObject.DestroyNow(child.SceneObject);
            }
        }
        AssetArchive.UnloadAll(false);
        ModelToolbar.Instance?.RemoveDestroyedModels();
        World.Current.Assets.UnloadUnusedAssets();
    }

    /// <summary>After an error: tells the user, ends the session and starts the app again from its main scene.</summary>
    public void DisconnectOnError(string message)
    {
        // Resets scheduled by several switch-ons fall due together: the first one has already done it all.
        if (State == RoadState.Reset) return;
        Log.Warning("Disconnect on error : " + message);
        _ = new NativeMessage(Translate("message.loadingerrortitle"), Translate("message.loadingerrortext"), NativeMessage.DefaultIcon);
        if (!string.IsNullOrEmpty(message)) _ = new NativeToast(message, NativeToast.DefaultDuration);
        ResetAndReload();
    }

    private void ResetAndReload()
    {
        State = RoadState.Reset;
        WebApi.LoginResetData();
        RemoveAll3dModels();
        WebRequestManager.DestroyInstance();
        World.Current.LoadScene(0);
    }

    // ---------- sign-in, profile, validity ----------

    private void _logginOutcome(bool connected)
    {
        SwitchLoadingAnimation(connected);
        _loginVisible(!connected);
        tryLoginEquipment = false;
        Log.Info("Login success status : " + connected);
        if (connected)
        {
            _loginVisible(false);
            _updateProfil();
        }
        else
        {
            _loginVisible(true);
            SwitchLoadingAnimation(false);
            State = RoadState.WaitingForUser;
        }
    }

    /// <summary>Fetches the profile again: through a token refresh when online, from the stored values otherwise.</summary>
    internal void _updateProfil()
    {
        Log.Info("# Update  Profil #");
        State = RoadState.ProfileUpdate;
        UtilsInternet.CheckConnectionAsync("", false, online =>
        {
            if (!online)
            {
                Log.Info("internet no");
                LogManager.Log(TRACE.INTERNET.OFF, "");
                ShowStoredProfile();
                return;
            }
            Log.Info("internet ok");
            LogManager.Log(TRACE.INTERNET.ON, "");
            WebApi.logginRefreshSuccess = _refreshOutcome;
            WebApi.login_refresh(WebApi.TokenRefresh);
        });
    }

    private void _refreshOutcome(bool connected)
    {
        if (WebApi.profilType == WebApi.PROFILTYPE.UNKNOWN) WebApi.profilType = WebPlayerPref.getProfilType();
        if (!connected)
        {
            ShowStoredProfile();
            return;
        }
        switch (WebApi.profilType)
        {
            case WebApi.PROFILTYPE.USER:
                _ = new Web_UpdateProfile(user =>
                {
                    Log.Info("Update User");
                    ShowProfile(user?.icone);
                });
                break;
            case WebApi.PROFILTYPE.CODE:
                _ = new Web_GetCode(code =>
                {
                    Log.Info("Update Code info");
                    ShowProfile(code?.icone);
                });
                break;
            default:
                Log.Info("Update Equip");
                _ = new Web_GetEquipment(equipment => ShowProfile(equipment?.icone));
                break;
        }
    }

    private void ShowStoredProfile()
    {
        _AccountVisible(true);
        SetIcon(WebApi.updateIcon(WebApi.Icon));
        _isValid();
    }

    /// <summary>
    /// A profile answer arrived: its picture, then the validity check. Without one (the request failed) the flow
    /// goes on with the profile and catalogue stored on the device, and says so.
    /// </summary>
    private void ShowProfile(string? icone)
    {
        _AccountVisible(true);
        if (icone is not null) SetIcon(WebApi.updateIcon(icone));
        else Log.Warning("The profile could not be updated : going on with the profile and catalogue stored on the device");
        _isValid();
    }

    private void _isValid()
    {
        Log.Info("# Is  Valid #");
        State = RoadState.Validity;
        double ageMinutes = (DateTime.Now - WebApi.TokenDate).TotalMinutes;
        Log.Info("Token age : " + ageMinutes.ToString("F0", CultureInfo.InvariantCulture) + " min, within expiration : " + (ageMinutes < WebApi.TokenExpiration));

        if (WebApi.IsActive)
        {
            Log.Info("Profil is valid");
            LogManager.Log(TRACE.SESSION.START, LogManager.DeviceText());
            _synchro();
            return;
        }
        _ = new NativeMessage(Translate("message.accounterrortitle"), Translate("message.accounterrortext"), NativeMessage.DefaultIcon);
        Log.Info("Profil is NOT valid");
        Log.Info("  - Profil active        " + WebApi.IsActive);
        WebApi.LoginResetData();
        launch(true);
    }

    /// <summary>The synchronisation step: checks the connection, then synchronises the catalogue.</summary>
    internal void _synchro()
    {
        Log.Info("# Synchro #");
        UtilsInternet.CheckConnectionAsync("", false, online =>
        {
            if (!online)
            {
                // The catalogue already loaded stays as it is.
                State = RoadState.Ready;
                return;
            }
            Log.Info("internet ok");
            State = RoadState.Synchronisation;
            _earlierRun = _synchroRun;
            _synchroRun = new Synchro { synchronized = _fillToolbar };
            _synchroRun.synchronization();
        });
    }

    // ---------- models ----------

    /// <summary>Files one synchronised model under its category in "3dModels" and loads its archives.</summary>
    internal void _fillToolbar(WebApi.SynchroFile item, Action<string, string> done)
    {
        try
        {
            var folder = WebApi.RootPathDownload + item.uuid;
            var screenshotPath = item.screenshotPath;
            var models = SceneObject.Find(AppKelvoraProduct.ModelsContainerName)
                ?? throw new InvalidOperationException("There is no \"" + AppKelvoraProduct.ModelsContainerName + "\" to put the models in.");
            var categories = new List<SceneObject>();
            foreach (var name in item.categories)
            {
                categories.Add(models.Transform.Find(name)?.SceneObject ?? new SceneObject(name, models.Transform));
            }

            // Every model that loads no archive still reports back, counted as failed: the synchronisation
            // waits for every entry, and one that never reports would hold the loading screen until the reset.
            if (categories.Count == 0)
            {
                Log.Warning("No category for " + item.name);
                Fail(folder, done);
            }
            else if (!Directory.Exists(folder))
            {
                Log.Warning(folder + " does not exist");
                Fail(folder, done);
            }
            else
            {
                var archives = FileSystem.ListFilesRecursive(folder).Where(p => p.EndsWith(".asset", StringComparison.Ordinal)).ToList();
                if (archives.Count == 0)
                {
                    Log.Warning("No asset archive in " + folder);
                    Fail(folder, done);
                }
                foreach (var path in archives)
                {
                    UtilsAssets.loadModelPackageASync(path, info => _archiveLoaded(info, item, categories[0], screenshotPath, folder, path, done));
                }
            }

            if (_screens.TryGetValue(_canvasInfos, out var infos) && EngineObject.Exists(infos) && infos.GetComponent<InfoUI>() is { } infoUi)
                infoUi.ModelCount = WebApi.ModelsCount;
        }
        catch (Exception e)
        {
            DisconnectOnError(e.Message);
        }
    }

    private static void Fail(string folder, Action<string, string> done)
    {
        WebApi.ModelsBugCount++;
        done(folder, "Error");
    }

    private void _archiveLoaded(UtilsAssets.ModelPackageInfo? info, WebApi.SynchroFile item, SceneObject category, string screenshotPath, string folder, string path, Action<string, string> done)
    {
        HangingEscape.NoteProgress();
        if (info?.modelTemplate is not { } template || !EngineObject.Exists(template))
        {
            WebApi.ModelsBugCount++;
        }
        else
        {
            info.category = category.Name;
            info.objName = item.name;
            Log.Warning(item.name);
            var properties = template.GetComponent<ModelProperties>() ?? template.AddComponent<ModelProperties>();
            if (properties.screenshot is null && screenshotPath.Length > 0) properties.screenshot = ReadPicture(screenshotPath);
            if (EngineObject.Exists(category)) template.Transform.SetParent(category.Transform);
            if (template.Transform.Parent is null)
            {
                template.SetActive(false);
                _ = new NativeToast("Model " + template.Name + " was not loaded correctly", NativeToast.DefaultDuration);
            }
            else
            {
                ModelToolbar.Instance?.AddModel(info);
            }
        }
        done(folder, path[(path.LastIndexOf('/') + 1)..]);
    }

    private static Texture2D? ReadPicture(string path)
    {
        try
        {
            var texture = new Texture2D(2, 2);
            return texture.LoadImage(File.ReadAllBytes(path)) ? texture : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The picture " + path + " cannot be read : " + e.Message);
            return null;
        }
    }

    // ---------- screens ----------

    private void _loginVisible(bool status)
    {
        SetScreenActive(_canvasLoginUIName, status);
        if (loginVisible is null) return;
        if (status) ScreenAutorotation.LockPortrait();
        else ScreenAutorotation.AutoRotateAll();
        loginVisible(status);
    }

    private void _AccountVisible(bool status)
    {
        SetScreenActive(_canvasIcon, status);
        AccountVisible?.Invoke(status);
    }

    private void _InfosVisible(bool status) => SetScreenActive(_canvasInfos, status);

    private void _createCanvas(string name)
    {
        if (LoginScreens.Create(World.Current, name) is { } screen) _screens[name] = screen;
        else Log.Warning("There is no screen template " + name);
    }

    private void SetScreenActive(string name, bool active)
    {
        if (_screens.TryGetValue(name, out var screen) && EngineObject.Exists(screen)) screen.SetActive(active);
    }

    private SceneObject? LoadingScreen =>
        AppKelvoraProduct.instance?.startupLoadingScreen is { } known && EngineObject.Exists(known) ? known : SceneObject.Find(_canvasLoading);

    /// <summary>The account picture of "UserIcon" (the account screen has an "Icon" of its own).</summary>
    private UiImage? UserIconImage =>
        _screens.TryGetValue(_canvasIcon, out var icon) && EngineObject.Exists(icon)
            ? icon.Transform.FindInHierarchy(IconName)?.SceneObject.GetComponent<UiImage>()
            : null;

    private void SetIcon(Sprite sprite)
    {
        if (UserIconImage is not { } image) return;
        image.Sprite = sprite;
        // The material carries the picture to the account screen, which takes a copy of it.
        if (image.Material is { } material) material.MainTexture = sprite.Texture;
    }

    // ---------- account screen ----------

    private void _openAccountScreen()
    {
        SetScreenActive(_canvasIcon, false);
        if (_screens.TryGetValue(_canvasInfos, out var infos) && EngineObject.Exists(infos) && infos.GetComponent<InfoUI>() is { } infoUi)
        {
            infoUi.clickClose = _closeAccountScreen;
            infoUi.clickLogout = _logout;
            infoUi.clickForceSynchro = _forceSynchro;
            infoUi.Name = WebApi.Name;
            infoUi.ModelCount = WebApi.ModelsCount;
            if (UserIconImage?.Material is { } material) infoUi.IconMaterial = new Material(material);
            infos.SetActive(true);
        }
        InfoVisible?.Invoke(true);
    }

    private void _closeAccountScreen()
    {
        Log.Info("Close");
        SetScreenActive(_canvasIcon, true);
        InfoVisible?.Invoke(false);
    }

    private void _logout()
    {
        Log.Info("Logout");
        SetScreenActive(_canvasIcon, true);
        ResetAndReload();
    }

    private void _forceSynchro()
    {
        Log.Info("@@ Force Synchro");
        RemoveAll3dModels();
        _toolbar?.removeCategories();
        if (_screens.TryGetValue(_canvasInfos, out var infos) && EngineObject.Exists(infos) && infos.GetComponent<InfoUI>() is { } infoUi)
            infoUi.ModelCount = 0;
        _synchro();
    }

    /// <summary>The serial with all but its last four characters hidden.</summary>
    internal static string MaskSerial(string serial) =>
        serial.Length <= 4 || serial == DeviceInfo.Unknown ? serial : new string('*', serial.Length - 4) + serial[^4..];

    private static string Translate(string key) => TranslationManager.GetTranslatedValue(key);

}
