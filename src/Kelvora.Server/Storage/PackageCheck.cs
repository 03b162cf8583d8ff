using System.IO.Compression;
using Kelvora.Engine.Assets;

namespace Kelvora.Server.Storage;

/// <summary>
/// Whether a file is a model package the app can install and load: a zip whose every entry extracts inside the model's
/// folder, holding at least one asset archive (".asset") that the app's archive reader opens and that lists a model.
/// Checked before a package is published, since every device that syncs a bad one fails on it.
/// </summary>
internal static class PackageCheck
{
    private const string _archiveExtension = ".asset";

    /// <summary>Against zip bombs: what all entries may claim to hold together.</summary>
    internal const long MaxExtractedBytes = 1L << 30;

    /// <summary>Throws <see cref="ArgumentException"/> with the reason when the file is not a loadable package.</summary>
    public static void Verify(string path)
    {
        try
        {
            using var zip = ZipFile.OpenRead(path);
            var total = 0L;
            foreach (var entry in zip.Entries)
            {
                if (UnsafeName(entry.FullName) is { } reason)
                {
                    throw new ArgumentException($"The package's entry '{entry.FullName}' {reason}.");
                }
                total += entry.Length;
                if (total > MaxExtractedBytes)
                {
                    throw new ArgumentException("The package's entries are too large.");
                }
            }
            var archives = zip.Entries.Where(e => e.FullName.EndsWith(_archiveExtension, StringComparison.Ordinal)).ToList();
            if (archives.Count == 0)
            {
                throw new ArgumentException("The package holds no asset archive (\".asset\").");
            }
            foreach (var entry in archives)
            {
                var archive = AssetArchive.LoadFromMemory(ReadBounded(entry), out var error)
                    ?? throw new ArgumentException($"The package's '{entry.FullName}' is not an asset archive: {error}");
                if (!archive.GetAllAssetNames().Any(name => archive.KindOf(name) == AssetKind.Template))
                {
                    throw new ArgumentException($"The package's '{entry.FullName}' holds no model.");
                }
            }
        }
        catch (InvalidDataException e)
        {
            throw new ArgumentException($"The file is not a readable zip: {e.Message}", e);
        }
    }

    /// <summary>Why an entry name could land outside the model's folder (or be refused by the app), or null when it is safe.</summary>
    internal static string? UnsafeName(string fullName)
    {
        var name = fullName.Replace('\\', '/');
        if (name.StartsWith('/'))
        {
            return "has an absolute path";
        }
        if (name.Contains(':'))
        {
            return "names a drive or a stream";
        }
        if (name.Any(char.IsControl))
        {
            return "holds control characters";
        }
        return name.Split('/').Any(part => part == "..") ? "climbs out of its folder" : null;
    }

    private static byte[] ReadBounded(ZipArchiveEntry entry)
    {
        using var source = entry.Open();
        var bytes = new byte[entry.Length];
        source.ReadExactly(bytes);
        // The declared size is what was checked; an entry that holds more lies about itself.
        return source.ReadByte() < 0 ? bytes : throw new InvalidDataException($"The entry '{entry.FullName}' is longer than it declares.");
    }
}
