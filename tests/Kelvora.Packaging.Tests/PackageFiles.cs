/*
 * Helpers for the packaging tests: they unpack a zip into memory, load the one archive inside it,
 * and make temporary folders.
 */
using System.IO.Compression;
using Kelvora.Engine.Assets;

namespace Kelvora.Packaging.Tests;

/// <summary>Opens packages the way the app does: the archive found in the zip, read by the engine.</summary>
internal static class PackageFiles
{
    public static Dictionary<string, byte[]> Entries(byte[] zip)
    {
        using var archive = new ZipArchive(new MemoryStream(zip), ZipArchiveMode.Read);
        // The bytes are copied out because entry streams stop working once the zip is disposed on
        // return.
        return archive.Entries.ToDictionary(e => e.FullName, e =>
        {
            using var stream = e.Open();
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return copy.ToArray();
        });
    }

    public static AssetArchive OpenArchive(byte[] package)
    {
        // Single makes a package with no archive, or with two, fail here.
        var entry = Entries(package).Single(e => e.Key.EndsWith(".asset", StringComparison.Ordinal));
        var archive = AssetArchive.LoadFromMemory(entry.Value, out var error);
        Assert.True(archive is not null, error);
        return archive;
    }

    /// <summary>
    /// The random name keeps parallel tests apart. The caller deletes the folder.
    /// </summary>
    public static string TempFolder()
    {
        var path = Path.Combine(Path.GetTempPath(), "kelvora-packaging-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }
}
