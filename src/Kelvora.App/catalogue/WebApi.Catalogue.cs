using System.Collections;
using System.Globalization;
using System.Text.Json;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Storage;
using UiText = Kelvora.Engine.UI.Text;

namespace Kelvora.App;

// The catalogue members of the facade: the shared state of the synchronisations and their request steps.
public static partial class WebApi
{
    public const string ModelsCountLabelName = "NbModel";

    /// <summary>Receives the catalogue list of a synchronisation.</summary>
    public static Action<List<SynchroFile>>? synchroSuccess;

    /// <summary>Every entry is synchronised (offline: at once).</summary>
    public static Action? synchronizationIsDone;

    /// <summary>Every entry is loaded.</summary>
    public static Action? synchronizationLoadedIsDone;

    internal static int _modelsCount;
    internal static int _modelsBugCount;
    internal static bool _isSynchronizing;

    /// <summary>The download folder: the persistent data folder followed by "/downloads/" (it ends with a slash).</summary>
    public static string RootPathDownload => Paths.Combine(AppEnvironment.Paths.PersistentDataPath, "downloads") + "/";

    /// <summary>Whether a synchronisation is running.</summary>
    public static bool isSynchronizing
    {
        get => _isSynchronizing;
        internal set => _isSynchronizing = value;
    }

    /// <summary>
    /// The models expected in the catalogue: the entries less those that cannot be shown, at least 0. Also
    /// written into the "NbModel" label when the scene has one.
    /// </summary>
    public static int ModelsCount
    {
        get
        {
            var count = Math.Clamp(_modelsCount - _modelsBugCount, 0, Math.Max(_modelsCount, 0));
            if (SceneObject.Find(ModelsCountLabelName)?.GetComponent<UiText>() is { } label)
            {
                label.Content = count.ToString(CultureInfo.InvariantCulture);
            }
            return count;
        }
    }

    /// <summary>Entries that cannot be shown.</summary>
    public static int ModelsBugCount
    {
        get => _modelsBugCount;
        set => _modelsBugCount = value;
    }

    /// <summary>The stored catalogue text, "" when there is none.</summary>
    public static string SynchroOffline => WebPlayerPref.getSynchroOffline();

    /// <summary>Forgets the downloads of the request host.</summary>
    public static void downloadReset() => WebRequestManager.Get<WebDownload>().reset();

    /// <summary>Asks the server for the catalogue; the answer goes to <see cref="_synchroSuccess"/> or <see cref="_synchroFail"/>.</summary>
    public static void synchroData()
    {
        _isSynchronizing = true;
        _modelsCount = 0;
        // Every entry that is not in the scene is handed over again by this run, so failures are counted afresh.
        _modelsBugCount = 0;
        var web = WebRequestManager.Get<WebFiles>();
        web.filed = _synchroSuccess;
        web.failed = _synchroFail;
        web.files(WebUrl.urlFiles, Token);
    }

    /// <summary>The catalogue stored by the last online run, without the network.</summary>
    public static void synchroDataOffLine()
    {
        _isSynchronizing = true;
        var text = WebPlayerPref.getSynchroOffline();
        Log.Info("SynchroOffLine :" + text);
        var list = ReadStoredCatalogue(text);
        UtilsInternet.UtilsInternetInstance.StartTask(_checkSynchronizationLoaded(list));
        _modelsCount = list.Count;
        synchroSuccess?.Invoke(list);
        synchronizationIsDone?.Invoke();
    }

    /// <summary>
    /// Reads the server's catalogue (a bare array), keeps the usable entries with their allowed categories,
    /// stores the list for the next offline start and hands it to <see cref="synchroSuccess"/>. An answer that
    /// is not a list is a failure: it replaces nothing and deletes nothing.
    /// </summary>
    public static void _synchroSuccess(string body)
    {
        if (ReadCatalogueAnswer(body) is not { } files)
        {
            Log.Warning("Synchro failed : the catalogue answer is not a list of models");
            _endFailedSynchro();
            return;
        }
        _modelsCount = files.results.Count;

        var allowed = WebPlayerPref.getCategoryOffline();
        var list = new List<SynchroFile>();
        foreach (var file in files.results)
        {
            if (ToSynchroFile(file, allowed) is { } entry && !list.Exists(e => e.uuid == entry.uuid)) list.Add(entry);
        }

        WebPlayerPref.setSynchroOffline(CatalogueText(list));
        _modelsCount = list.Count;
        var host = UtilsInternet.UtilsInternetInstance;
        host.StartTask(_checkSynchronization(list));
        host.StartTask(_checkSynchronizationLoaded(list));
        if (_modelsCount == 0) EndLoadingScreen();
        synchroSuccess?.Invoke(list);
    }

    /// <summary>
    /// A catalogue request that failed. The stored catalogue and the packages stay. A refusal with "403" (the
    /// account lost its access) ends the session at once, packages included: a device that may no longer see the
    /// catalogue must not keep it. The scene reloads when the message is closed.
    /// </summary>
    public static void _synchroFail(string message)
    {
        message ??= "";
        Log.Info("Synchro failed " + message);
        _endFailedSynchro();
        if (!message.Contains("403", StringComparison.Ordinal)) return;

        var world = World.Current;
        _ = new NativeMessage(
            TranslationManager.GetTranslatedValue("message.accounterrortitle"),
            TranslationManager.GetTranslatedValue("message.accounterrortext"),
            NativeMessage.DefaultIcon,
            world.ReloadScene);
        LoginResetData();
    }

    /// <summary>Back to the state of a fresh start of the app (tests, and nothing else, need this).</summary>
    internal static void ResetSynchroState()
    {
        synchroSuccess = null;
        synchronizationIsDone = null;
        synchronizationLoadedIsDone = null;
        downloadSuccess = null;
        downloadFailed = null;
        _modelsCount = 0;
        _modelsBugCount = 0;
        _isSynchronizing = false;
    }

    /// <summary>
    /// Ends the start-up loading screen. Through the connection flow's switch-off when there is a flow: setting the
    /// flag alone would leave the hang escape armed, and it would reset the session a minute later.
    /// </summary>
    internal static void EndLoadingScreen()
    {
        if (AppKelvoraProduct.instance?.connection is { } connection) connection.SwitchLoadingAnimation(false);
        else SceneObject.Find(AppKelvoraProduct.LoadingScreenName)?.GetComponent<Animator>()?.SetBool(Connection.LoadingEndParameter, true);
    }

    private static IEnumerator _checkSynchronization(List<SynchroFile> list)
    {
        while (true)
        {
            var all = list.TrueForAll(entry => entry.synchronized);
            yield return null;
            if (all) break;
        }
        synchronizationIsDone?.Invoke();
    }

    private static IEnumerator _checkSynchronizationLoaded(List<SynchroFile> list)
    {
        while (true)
        {
            var all = list.TrueForAll(entry => entry.loaded);
            yield return null;
            if (all) break;
        }
        _isSynchronizing = false;
        synchronizationLoadedIsDone?.Invoke();
        Log.Info("### All loaded");
        EndLoadingScreen();
        World.Current.Assets.RequestUnloadUnusedAssets();
    }

    /// <summary>
    /// Nothing came of this run: no check task waits for it, so it must not stay marked as running, and the
    /// loading screen must not stay on until the hang escape resets the session and deletes the packages.
    /// </summary>
    private static void _endFailedSynchro()
    {
        _ = new NativeToast("Internet connexion too slow", NativeToast.DefaultDuration);
        _isSynchronizing = false;
        EndLoadingScreen();
    }

    private static WebApiFiles? ReadCatalogueAnswer(string body)
    {
        // "null" would read as an empty list, and an empty list deletes every package.
        if (body is null || !body.TrimStart().StartsWith('[')) return null;
        try
        {
            return JsonRecords.FromJson<WebApiFiles>("{\"results\":" + body + "}");
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static List<SynchroFile> ReadStoredCatalogue(string text)
    {
        if (text.Length == 0 || !text.Contains("name", StringComparison.Ordinal))
        {
            Log.Warning("synchro request is empty.");
            return [];
        }
        try
        {
            return JsonRecords.FromJson<SynchroFiles>(text).results;
        }
        catch (JsonException)
        {
            Log.Warning("synchro request is empty.");
            return [];
        }
    }

    /// <summary>The device's record of a server entry, or null when the entry cannot be kept.</summary>
    private static SynchroFile? ToSynchroFile(WebApiFile file, List<string> allowed)
    {
        if (file.categories.Count == 0)
        {
            Log.Info("  no categorie... for " + file.libelle);
            AppKelvoraProduct.instance?.connection?.SwitchLoadingAnimation(false);
            return null;
        }
        if (file.fileNameAndroid.Length == 0)
        {
            Log.Info("FileName is empty..");
            return null;
        }
        // The sid names a file and a folder that are deleted and rewritten: it must be a plain name.
        if (file.sid.Length == 0)
        {
            Log.Warning("  sid is empty.. for " + file.libelle);
            return null;
        }
        if (PackageFiles.For(new DownloadInfo(file.fileNameAndroid, file.sid), RootPathDownload) is null)
        {
            Log.Warning("  sid is not a plain file name.. for " + file.libelle);
            return null;
        }

        var entry = new SynchroFile
        {
            name = file.libelle,
            fileName = file.fileNameAndroid,
            url = file.urlFileNameAndroid,
            uuid = file.sid,
            modifiedModelDate = file.modifiedAndroidDate,
            x = file.largeur,
            y = file.longueur,
            z = file.profondeur,
        };
        foreach (var category in file.categories)
        {
            Log.Info("  - categorie : " + category.libelle);
            if (allowed.Count == 0 || allowed.Contains(category.libelle)) entry.categories.Add(category.libelle);
        }
        // Such an entry could never be filed or shown; kept, it would be downloaded and waited for forever.
        if (entry.categories.Count == 0)
        {
            Log.Warning("  no allowed categorie... for " + file.libelle + " : not shown");
            return null;
        }
        return entry;
    }

    /// <summary>
    /// The stored form of the list. A package address is signed and is its own permission: only the part before
    /// the query is kept (the offline run never downloads).
    /// </summary>
    private static string CatalogueText(List<SynchroFile> list) =>
        "{\"results\":[" + string.Join(",", list.Select(entry =>
        {
            var stored = entry.Copy();
            stored.url = WithoutQuery(stored.url);
            return JsonRecords.ToJson(stored);
        })) + "]}";
}
