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
    /// Writes a downloaded package and, for a zip, extracts it off the main thread, then tells the callback
    /// that was set when the download ended. Any failure leaves no package that looks complete and calls nothing.
    /// </summary>
    public static void _downloadedSuccess(byte[] bytes, DownloadInfo inf) =>
        WebRequestManager.InstanceStartTask(Install(bytes, inf, downloadSuccess));

    public static void _downloadedFail(string message)
    {
        _ = new NativeMessage(TranslationManager.GetTranslatedValue("message.downloaderrortitle"), message, NativeMessage.ErrorIcon);
        Log.Warning("Downlaod failed " + message);
    }

    private static IEnumerator Install(byte[] bytes, DownloadInfo inf, Action<DownloadInfo>? ready)
    {
        Log.Info("Download success for file " + inf.fileName);
        var files = PackageFiles.For(inf, RootPathDownload);
        if (files is null)
        {
            Log.Error("Download refused : the package name " + inf.uuid + " is not a plain name");
            yield break;
        }

        if (!Try(files, inf, () =>
            {
                var folder = Paths.Directory(files.DownloadPath);
                if (!Directory.Exists(folder)) Log.Info(" * " + folder);
                files.WritePartial(bytes);
            }))
            yield break;

        if (inf.fileName.Contains(".zip", StringComparison.Ordinal))
        {
            Log.Info("Start unziping");
            var job = Background.Run(files.ExtractToStaging, () => { }, _ => { });
            yield return job;
            if (job.Error is { } error)
            {
                Fail(files, inf, error);
                yield break;
            }
            if (!Try(files, inf, files.CommitExtraction)) yield break;
            Log.Info("End unzip " + inf.fileName);
        }

        if (!Try(files, inf, files.CommitDownload)) yield break;
        ready?.Invoke(inf);
    }

    private static bool Try(PackageFiles files, DownloadInfo inf, Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception e)
        {
            // Whatever went wrong, the half-installed package must not stay behind.
            Fail(files, inf, e);
            return false;
        }
    }

    private static void Fail(PackageFiles files, DownloadInfo inf, Exception error)
    {
        Log.Error("Package " + inf.fileName + " for " + inf.uuid + " not installed : " + error.Message);
        files.Discard();
    }

    private static string WithoutQuery(string url)
    {
        int query = url.IndexOf('?', StringComparison.Ordinal);
        return query < 0 ? url : url[..query];
    }
}
