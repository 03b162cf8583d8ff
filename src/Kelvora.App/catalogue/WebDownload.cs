using System.Collections;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Tasks;

namespace Kelvora.App;

/// <summary>
/// Package downloads on the request host, at most two at a time; the others wait for a free slot in the
/// order they were asked for. A body streams to a file of its own in the download folder's ".transfers" and
/// is refused past the package size limit; the file of a finished download goes to <see cref="downloaded"/>,
/// which takes it over.
/// </summary>
public sealed class WebDownload : Component
{
    /// <summary>What can be read of a download that is queued or running.</summary>
    public abstract class Download
    {
        public abstract string FileName { get; }

        /// <summary>Share of the body received, 0 to 1.</summary>
        public abstract float Progress { get; }

        /// <summary>It holds a slot (false while it waits for one).</summary>
        public abstract bool IsDownloading { get; }
    }

    private sealed class NestedDownload(string fileName) : Download
    {
        public string fileName = fileName;
        public float downloadProgress;
        public bool isDownloading;

        public override string FileName => fileName;
        public override float Progress => downloadProgress;
        public override bool IsDownloading => isDownloading;
    }

    public const string TransfersFolderName = ".transfers";

    public Action<string, DownloadInfo>? downloaded;
    public Action<string, DownloadInfo>? failed;

    private WebRequestInernal? _webRequest;
    private readonly int _concurrentDownloadCount = 2;
    private int _downloadingCount;
    // Keyed by the info object itself: two downloads of equal values are still two downloads.
    private readonly Dictionary<DownloadInfo, NestedDownload> _downloadManager = new(ReferenceEqualityComparer.Instance);

    /// <summary>The downloads queued or running, one per request not ended yet.</summary>
    public List<Download> GetDownloads => [.. _downloadManager.Values];

    /// <summary>How many downloads hold a slot now.</summary>
    public int DownloadingCount => _downloadingCount;

    public void download(string url, DownloadInfo inf)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(inf);
        if (inf.uuid.Length == 0) inf.uuid = Guid.NewGuid().ToString("D");
        _downloadManager[inf] = new NestedDownload(inf.fileName);
        StartTask(DownloadTask(url, inf));
    }

    /// <summary>
    /// Forgets every download and both callbacks. Transfers still running are stopped with their queue: their
    /// results would be dropped anyway, and left running they would hold slots nobody counts any more.
    /// </summary>
    public void reset()
    {
        downloaded = null;
        failed = null;
        StopAllTasks();
        _downloadManager.Clear();
        _downloadingCount = 0;
    }

    private IEnumerator DownloadTask(string url, DownloadInfo inf)
    {
        _webRequest ??= new WebRequestInernal();
        while (_downloadingCount >= _concurrentDownloadCount) yield return null;
        _downloadingCount++;
        if (_downloadManager.TryGetValue(inf, out var entry)) entry.isDownloading = true;
        // A folder, not a file, in the download folder: the cleaning there deletes only files that belong to no model.
        var file = WebApi.RootPathDownload + TransfersFolderName + "/" + Guid.NewGuid().ToString("N") + ".part";
        StartTask(_webRequest.getRequest<DownloadInfo>(url, file, PackageLimits.MaxDownloadBytes, _success,
            message => _error(message, inf), _end, inf, callbackProgress));
    }

    private void callbackProgress(DownloadInfo inf, float value)
    {
        if (!_downloadManager.TryGetValue(inf, out var entry)) return;
        entry.fileName = inf.fileName;
        entry.downloadProgress = value;
    }

    private void _success(string file, DownloadInfo inf)
    {
        if (downloaded is not null)
        {
            downloaded(file, inf);
            return;
        }
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Download cleanup : " + e.Message);
        }
    }

    /// <summary>
    /// Deletes what transfers of an earlier run left (the app was closed during a download). Only while no
    /// download is queued or running: their files are in the same folder.
    /// </summary>
    public void ClearLeftTransfers()
    {
        if (_downloadManager.Count > 0) return;
        try
        {
            Kelvora.Engine.Storage.FileSystem.DeleteFolder(WebApi.RootPathDownload + TransfersFolderName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Download cleanup : " + e.Message);
        }
    }

    private void _error(string message, DownloadInfo inf)
    {
        Log.Warning("Download error : " + message);
        failed?.Invoke(message, inf);
    }

    private void _end(DownloadInfo inf)
    {
        _downloadingCount--;
        _downloadManager.Remove(inf);
    }
}
