using System.Collections;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Storage;
using Kelvora.Engine.Tasks;

namespace Kelvora.App;

// The download members of the facade: fetching a package, writing it and extracting it into the model's folder.
public static partial class WebApi
{
    /// <summary>Told, with its info, each time a package has been written and extracted.</summary>
    public static Action<DownloadInfo>? downloadSuccess;

    /// <summary>
    /// Told, with its info and why, each time a package could not be downloaded or installed. When it is not set,
    /// each failure shows its own message.
    /// </summary>
    public static Action<DownloadInfo, string>? downloadFailed;

    /// <summary>Fetches a package with the request host's downloader; the outcome goes to the two handlers below.</summary>
    public static void downloadFile(string url, DownloadInfo inf)
    {
        // A signed package address is its own permission: only the part before the query is written down.
        Log.Info("Download from : " + WithoutQuery(url) + "\n: uuid : " + inf.uuid);
        var downloader = WebRequestManager.Get<WebDownload>();
        downloader.downloaded = _downloadedSuccess;
        downloader.failed = _downloadedFail;
        downloader.download(url, inf);
    }

    /// <summary>
    /// Takes over a downloaded package file and, for a zip, extracts it off the main thread, then tells the
    /// callback that was set when the download ended. Any failure leaves no package that looks complete and is
    /// told to the failure callback of that moment.
    /// </summary>
    public static void _downloadedSuccess(string downloadedFile, DownloadInfo inf) =>
        WebRequestManager.InstanceStartTask(Install(downloadedFile, inf, downloadSuccess, downloadFailed));

    public static void _downloadedFail(string message, DownloadInfo inf)
    {
        Log.Warning("Downlaod failed " + message);
        TellFailed(downloadFailed, inf, message);
    }

    private static void TellFailed(Action<DownloadInfo, string>? failed, DownloadInfo inf, string message)
    {
        if (failed is not null) failed(inf, message);
        else _ = new NativeMessage(TranslationManager.GetTranslatedValue("message.downloaderrortitle"), message, NativeMessage.ErrorIcon);
    }

    private static IEnumerator Install(string downloadedFile, DownloadInfo inf, Action<DownloadInfo>? ready, Action<DownloadInfo, string>? failed)
    {
        Log.Info("Download success for file " + inf.fileName);
        var files = PackageFiles.For(inf, RootPathDownload);
        if (files is null)
        {
            Log.Error("Download refused : the package name " + inf.uuid + " is not a plain name");
            TryDelete(downloadedFile);
            TellFailed(failed, inf, "the package name is not a plain name");
            yield break;
        }

        if (!Try(files, inf, failed, () =>
            {
                var folder = Paths.Directory(files.DownloadPath);
                if (!Directory.Exists(folder)) Log.Info(" * " + folder);
                files.TakeDownload(downloadedFile);
            }))
            yield break;

        if (inf.fileName.Contains(".zip", StringComparison.Ordinal))
        {
            Log.Info("Start unziping");
            // The setting is read here: the extraction runs on a worker.
            var maxBytes = PackageLimits.MaxExtractedBytes;
            var job = Background.Run(() => files.ExtractToStaging(maxBytes), () => { }, _ => { });
            yield return job;
            if (job.Error is { } error)
            {
                Fail(files, inf, failed, error);
                yield break;
            }
            if (!Try(files, inf, failed, files.CommitExtraction)) yield break;
            Log.Info("End unzip " + inf.fileName);
        }

        if (!Try(files, inf, failed, files.CommitDownload)) yield break;
        ready?.Invoke(inf);
    }

    private static bool Try(PackageFiles files, DownloadInfo inf, Action<DownloadInfo, string>? failed, Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception e)
        {
            // Whatever went wrong, the half-installed package must not stay behind.
            Fail(files, inf, failed, e);
            return false;
        }
    }

    private static void Fail(PackageFiles files, DownloadInfo inf, Action<DownloadInfo, string>? failed, Exception error)
    {
        Log.Error("Package " + inf.fileName + " for " + inf.uuid + " not installed : " + error.Message);
        files.Discard();
        TellFailed(failed, inf, error.Message);
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Download cleanup : " + e.Message);
        }
    }

    private static string WithoutQuery(string url)
    {
        int query = url.IndexOf('?', StringComparison.Ordinal);
        return query < 0 ? url : url[..query];
    }
}
