using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Storage;
using Kelvora.Engine.Tasks;
using SynchroFile = Kelvora.App.WebApi.SynchroFile;

namespace Kelvora.App;

/// <summary>
/// One synchronisation of the device's catalogue: online against the server (download what is missing or
/// changed, delete what left the catalogue) or offline from the stored catalogue. Every entry that is ready is
/// handed to <see cref="synchronized"/>, which reports it loaded through <see cref="done"/>.
/// </summary>
public sealed class Synchro
{
    public const string ScreenshotFileName = "screenshot.png";
    public const string AssetExtension = ".asset";

    public readonly string _propertiesFileName = "properties.json";

    /// <summary>The entries of the current run.</summary>
    public List<SynchroFile> _listSynchroFile = [];

    /// <summary>Told each entry that is ready to load, with the "done" callback to call once it was handled. Set before a run.</summary>
    public Action<SynchroFile, Action<string, string>>? synchronized;

    /// <summary>The connection flow of an offline run.</summary>
    public Connection? _Connec;

    // The packages of this run that could not be downloaded or installed, with why: told in one message.
    private readonly List<string> _failedPackages = [];

    /// <summary>Online run: allowed categories (except for a code), then the catalogue from the server.</summary>
    public void synchronization()
    {
        WebApi.synchronizationIsDone = () =>
        {
            Toast("Synchronization is done");
            TellFailedPackages();
        };
        WebApi.synchronizationLoadedIsDone = () => { };
        WebApi.downloadSuccess = _downloadSuccess;
        WebApi.downloadFailed = _downloadFailed;
        WebApi.synchroSuccess = _synchroSuccess;

        if (WebApi.profilType == WebApi.PROFILTYPE.CODE)
        {
            WebApi.synchroData();
            return;
        }
        _ = new Web_GetCategories(categories =>
        {
            if (categories is not null)
            {
                WebPlayerPref.setCategoryOffline(categories);
            }
            else if (!WebPlayerPref.hasCategoryOffline())
            {
                // No list ever came: without one every category would reach the catalogue.
                WebApi._synchroFail("the allowed categories could not be read");
                return;
            }
            else
            {
                Log.Warning("The allowed categories could not be read : the stored ones stay in force");
            }
            WebApi.synchroData();
        });
    }

    /// <summary>Offline run on the stored catalogue; once all is loaded the connection flow refreshes the profile.</summary>
    public void synchronizationOffLine(Connection connec)
    {
        _Connec = connec;
        WebApi.synchronizationIsDone = () => { };
        WebApi.synchronizationLoadedIsDone = () =>
        {
            Toast("All 3d models are loaded");
            _Connec?._updateProfil();
        };
        WebApi.synchroSuccess = _synchroOffLineSuccess;
        WebApi.synchroDataOffLine();
    }

    /// <summary>The entry whose package folder is <paramref name="path"/> was handled by the connection flow.</summary>
    public void done(string path, string file)
    {
        (_Connec ?? AppKelvoraProduct.instance?.connection)?.SwitchLoadingAnimation(false);
        if (_getSynchroFileByPath(_listSynchroFile, path) is { } entry) entry.loaded = true;
    }

    /// <summary>Whether the package of the entry must be fetched again; the first rule that applies decides.</summary>
    internal bool _isDownloadable(SynchroFile entry)
    {
        var folder = _getPathSynchroFile(entry);
        string? reason = null;
        if (!File.Exists(folder + Paths.Extension(entry.fileName)))
        {
            reason = "Have to download : zip file does not exist for ";
        }
        else if (!File.Exists(PropertiesPath(folder)))
        {
            reason = "Have to download : json properties file does not exist for ";
        }
        else if (ReadProperties(PropertiesPath(folder))?.modifiedModelDate != entry.modifiedModelDate)
        {
            reason = "Have to download : model date is modified for ";
        }
        else
        {
            var files = FileSystem.ListFilesRecursive(folder);
            if (!HasArchive(files)) reason = "Have to download : asset file is missing ";
            else if (!files.Any(f => f.Contains(_propertiesFileName, StringComparison.Ordinal))) reason = "Have to download : config file is missing ";
            else if (!files.Any(f => f.Contains(ScreenshotFileName, StringComparison.Ordinal))) Log.Info("warning : screenshot file is missing " + entry.name);
        }

        if (reason is null) return false;
        Log.Info(reason + entry.name);
        return true;
    }

    /// <summary>The entry's package folder (no trailing slash).</summary>
    internal static string _getPathSynchroFile(SynchroFile entry) => WebApi.RootPathDownload + entry.uuid;

    internal static SynchroFile? _getSynchroFileByUuid(List<SynchroFile> list, string uuid) => list.Find(entry => entry.uuid == uuid);

    // Each model asks once: the path is cut to its uuid once rather than every entry's path built to compare with it.
    internal static SynchroFile? _getSynchroFileByPath(List<SynchroFile> list, string path)
    {
        var root = WebApi.RootPathDownload;
        if (!path.StartsWith(root, StringComparison.Ordinal)) return null;
        var uuid = path[root.Length..];
        return list.Find(entry => entry.uuid == uuid);
    }

    /// <summary>
    /// Online catalogue: clean the download folder, then fetch each package that is missing or changed. A
    /// current package is done at once; it is handed over only when its model is not in the scene (a forced
    /// synchronisation emptied it, or its earlier load failed), so the scene and the models panel get every model.
    /// </summary>
    private void _synchroSuccess(List<SynchroFile> list)
    {
        _listSynchroFile = list;
        CleanDownloadFolder(list);
        WebRequestManager.Get<WebDownload>().ClearLeftTransfers();
        foreach (var entry in list)
        {
            if (_isDownloadable(entry))
            {
                WebApi.downloadFile(entry.url, new DownloadInfo(entry.fileName, entry.uuid));
                continue;
            }
            _updateJsonConfigAndScreenShot(list, entry.uuid, installed: false);
            entry.synchronized = true;
            if (IsInScene(entry.uuid) || synchronized is null) entry.loaded = true;
            else HandOver(entry);
        }
    }

    /// <summary>Offline catalogue: every entry is taken as it is on disk and handed over; nothing is downloaded.</summary>
    private void _synchroOffLineSuccess(List<SynchroFile> list)
    {
        _listSynchroFile = list;
        foreach (var entry in list)
        {
            Log.Info(entry.fileName + " is already existing");
            _updateJsonConfigAndScreenShot(list, entry.uuid, installed: false);
            entry.synchronized = true;
            HandOver(entry);
        }
    }

    /// <summary>A package was written and extracted: record it in "properties.json" and hand it over.</summary>
    private void _downloadSuccess(DownloadInfo info)
    {
        if (_getSynchroFileByUuid(_listSynchroFile, info.uuid) is not { } entry)
        {
            Log.Warning("Downloaded package " + info.uuid + " is not in the catalogue");
            return;
        }
        _updateJsonConfigAndScreenShot(_listSynchroFile, info.uuid, installed: true);
        entry.synchronized = true;
        HandOver(entry);
    }

    /// <summary>
    /// A package that could not be downloaded or installed is a failed model: counted, taken as synchronised and
    /// loaded so that the run ends and the rest of the catalogue loads, and told with the others at the end.
    /// </summary>
    private void _downloadFailed(DownloadInfo info, string message)
    {
        if (_getSynchroFileByUuid(_listSynchroFile, info.uuid) is not { } entry || entry.synchronized) return;
        WebApi.ModelsBugCount++;
        entry.synchronized = true;
        entry.loaded = true;
        _failedPackages.Add(entry.name + " : " + message);
    }

    /// <summary>One message for all the packages of the run that failed, not one each.</summary>
    private void TellFailedPackages()
    {
        if (_failedPackages.Count == 0) return;
        _ = new NativeMessage(TranslationManager.GetTranslatedValue("message.downloaderrortitle"), string.Join("\n", _failedPackages), NativeMessage.ErrorIcon);
        _failedPackages.Clear();
    }

    /// <summary>
    /// Passes the entry to <see cref="synchronized"/>. One whose package holds no asset archive could never be
    /// loaded and its "done" would never come: it is counted as failed and taken as loaded instead.
    /// </summary>
    private void HandOver(SynchroFile entry)
    {
        if (!HasArchive(FileSystem.ListFilesRecursive(_getPathSynchroFile(entry))))
        {
            Log.Warning("No asset archive in the package of " + entry.name + " : not loaded");
            WebApi.ModelsBugCount++;
            entry.loaded = true;
            return;
        }
        if (synchronized is null) return;
        synchronized(entry, done);
    }

    /// <summary>
    /// Deletes each file directly in the download folder that belongs to no entry, with the folder of the same
    /// name. A file belongs to an entry when its name up to the first "." is the entry's uuid: a part of a
    /// longer name, or of the folder's own path, is not a match.
    /// </summary>
    private static void CleanDownloadFolder(List<SynchroFile> list)
    {
        var root = WebApi.RootPathDownload;
        if (!Directory.Exists(root)) return;
        var uuids = list.Select(entry => entry.uuid).ToHashSet(StringComparer.Ordinal);
        foreach (var file in FileSystem.ListFiles(root))
        {
            var name = Paths.FileName(file);
            var dot = name.IndexOf('.', StringComparison.Ordinal);
            if (uuids.Contains(dot < 0 ? name : name[..dot])) continue;
            try
            {
                File.Delete(file);
                FileSystem.DeleteFolder(Paths.Combine(Paths.Directory(file), Paths.FileNameWithoutExtension(file)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Cannot delete " + name + " : " + e.Message);
            }
        }
    }

    /// <summary>
    /// Clears the entry's address and, off the main thread, writes its record as the package's "properties.json"
    /// with the path of the package's screenshot, which is then set on the entry. Only a package just installed
    /// gets the entry's date: otherwise the date already on disk is kept, so that the file always tells the date
    /// of the package that is really there.
    /// </summary>
    private void _updateJsonConfigAndScreenShot(List<SynchroFile> list, string uuid, bool installed)
    {
        if (_getSynchroFileByUuid(list, uuid) is not { } entry) return;
        entry.url = "";
        var copy = entry.Copy();
        var folder = WebApi.RootPathDownload + uuid;
        var propertiesPath = PropertiesPath(folder);
        Background.Run(() => WritePackageProperties(copy, folder, propertiesPath, installed),
            screenshot =>
            {
                if (screenshot is not null) entry.screenshotPath = screenshot;
            },
            e => Log.Warning(propertiesPath + " not written : " + e.Message));
    }

    /// <summary>Worker thread: the record is the thread's own copy. Returns the screenshot path found, or null.</summary>
    private static string? WritePackageProperties(SynchroFile copy, string folder, string propertiesPath, bool installed)
    {
        if (!Directory.Exists(folder))
        {
            Log.Info(folder + " folder for screenshot does not exists");
            Log.Info(folder + " folder for json file properties does not exists");
            return null;
        }
        var screenshot = FileSystem.ListFiles(folder).FirstOrDefault(f => f.Contains(ScreenshotFileName, StringComparison.Ordinal));
        if (screenshot is not null) copy.screenshotPath = screenshot;
        if (!installed) copy.modifiedModelDate = ReadProperties(propertiesPath)?.modifiedModelDate ?? "";

        // Written beside and moved over the old file, so a reader never meets half a file.
        var writing = folder + "/properties.writing";
        File.WriteAllText(writing, JsonRecords.ToJson(copy));
        File.Move(writing, propertiesPath, overwrite: true);
        return screenshot;
    }

    private string PropertiesPath(string folder) => folder + "/" + _propertiesFileName;

    private static SynchroFile? ReadProperties(string path)
    {
        try
        {
            return File.Exists(path) ? JsonRecords.FromJson<SynchroFile>(File.ReadAllText(path)) : null;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The connection flow loads the files ending in ".asset"; a name that merely contains it is not loaded.</summary>
    private static bool HasArchive(IEnumerable<string> files) => files.Any(f => f.EndsWith(AssetExtension, StringComparison.Ordinal));

    /// <summary>Whether the scene holds a loaded template of that model (asked per entry: looked up, not walked).</summary>
    private static bool IsInScene(string uuid) =>
        SceneObject.Find(AppKelvoraProduct.ModelsContainerName) is { } models
        && SceneObject.FindComponents<ModelProperties>(includeInactive: true, FindOrder.None)
            .Any(p => p.uuid == uuid && !p.SceneObject.ActiveSelf && p.Transform.IsChildOf(models.Transform));

    private static void Toast(string text) => _ = new NativeToast(text, NativeToast.DefaultDuration);
}
