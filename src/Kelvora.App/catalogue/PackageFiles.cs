using System.Text.RegularExpressions;
using Kelvora.Engine.Storage;

namespace Kelvora.App;

/// <summary>
/// Where one downloaded package lives, and how it is put there so that a half-done write or extraction is
/// never mistaken for a package: the download is written beside its place and moved in when whole, and a zip
/// is extracted into a staging folder that replaces the model's folder only when every entry came out.
/// </summary>
internal sealed partial class PackageFiles
{
    private PackageFiles(string root, string uuid, string fileName)
    {
        DownloadPath = root + uuid + Paths.Extension(fileName);
        ExtractionFolder = root + uuid;
        PartialPath = DownloadPath + ".part";
        StagingFolder = ExtractionFolder + ".unzip";
    }

    /// <summary>The package file as downloaded; kept after extraction.</summary>
    public string DownloadPath { get; }

    /// <summary>The model's folder with the extracted package.</summary>
    public string ExtractionFolder { get; }

    /// <summary>The download while it is being written.</summary>
    public string PartialPath { get; }

    /// <summary>The extraction while it is being made.</summary>
    public string StagingFolder { get; }

    /// <summary>The files of a package, or null when its uuid could name a path outside the download folder.</summary>
    public static PackageFiles? For(DownloadInfo inf, string root) =>
        SafeUuid().IsMatch(inf.uuid) ? new PackageFiles(root, inf.uuid, inf.fileName) : null;

    /// <summary>The uuid comes from the server; it names a file and a folder that are deleted and rewritten.</summary>
    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex SafeUuid();

    /// <summary>Moves the downloaded file beside its place. Until <see cref="CommitDownload"/> no complete package file exists.</summary>
    public void TakeDownload(string downloadedFile)
    {
        FileSystem.CreateFolder(Paths.Directory(DownloadPath));
        // Whatever was there before no longer describes what is being installed.
        File.Delete(DownloadPath);
        File.Move(downloadedFile, PartialPath, overwrite: true);
    }

    /// <summary>Extracts the written download into a fresh staging folder; throws on any bad or damaged entry. Worker thread.</summary>
    public void ExtractToStaging(long maxBytes)
    {
        FileSystem.DeleteFolder(StagingFolder);
        ZipExtraction.Extract(PartialPath, StagingFolder, maxBytes, PackageLimits.MaxExpansionRatio, PackageLimits.RatioFreeBytes);
    }

    /// <summary>The staging folder becomes the model's folder, replacing the previous extraction whole.</summary>
    public void CommitExtraction()
    {
        FileSystem.DeleteFolder(ExtractionFolder);
        Directory.Move(StagingFolder, ExtractionFolder);
    }

    /// <summary>Last step: the package file appears only once everything it stands for is in place.</summary>
    public void CommitDownload() => File.Move(PartialPath, DownloadPath, overwrite: true);

    /// <summary>After a failure: no partial file, no staging folder, and no package file claiming completeness.</summary>
    public void Discard()
    {
        TryDelete(() => File.Delete(PartialPath));
        TryDelete(() => File.Delete(DownloadPath));
        TryDelete(() => FileSystem.DeleteFolder(StagingFolder));
    }

    private static void TryDelete(Action delete)
    {
        try
        {
            delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Kelvora.Engine.Platform.Log.Warning("Download cleanup : " + e.Message);
        }
    }
}
