using System.IO.Compression;

namespace Kelvora.App;

/// <summary>
/// Zip extraction that keeps the archive's folders and refuses any entry that would land outside the
/// destination (parent steps, absolute paths, drive letters) or is a symbolic link, and any archive that
/// expands past a total size or ratio (a zip bomb). Sizes are counted as the bytes come out, not taken from
/// the entries' own claims. Entries made on Windows use "\" as their separator; it is read as "/".
/// </summary>
internal static class ZipExtraction
{
    // The file-type bits of a Unix mode, kept in the upper half of an entry's external attributes.
    private const int UnixTypeMask = 0xF000;
    private const int UnixSymlink = 0xA000;

    public static void Extract(string zipPath, string destination, long maxBytes, int maxRatio, long ratioFreeBytes)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(destination)) + Path.DirectorySeparatorChar;
        Directory.CreateDirectory(root);
        var archiveBytes = Math.Max(1, new FileInfo(zipPath).Length);
        var limit = Math.Min(maxBytes, Math.Max(ratioFreeBytes, archiveBytes * maxRatio));
        using var zip = ZipFile.OpenRead(zipPath);
        long written = 0;
        foreach (var entry in zip.Entries)
        {
            var name = entry.FullName.Replace('\\', '/');
            if (name.Length == 0) continue;
            if (name.StartsWith('/') || (name.Length >= 2 && name[1] == ':'))
                throw new InvalidDataException($"The entry '{entry.FullName}' has an absolute path.");
            var target = Path.GetFullPath(Path.Combine(root, name));
            if (!target.StartsWith(root, StringComparison.Ordinal))
                throw new InvalidDataException($"The entry '{entry.FullName}' would land outside the package folder.");
            if (((entry.ExternalAttributes >> 16) & UnixTypeMask) == UnixSymlink)
                throw new InvalidDataException($"The entry '{entry.FullName}' is a symbolic link.");
            if (name.EndsWith('/'))
            {
                Directory.CreateDirectory(target);
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            written = Copy(entry, target, written, limit, maxBytes, maxRatio);
        }
    }

    private static long Copy(ZipArchiveEntry entry, string target, long written, long limit, long maxBytes, int maxRatio)
    {
        if (written + entry.Length > limit) throw TooLarge(limit, maxBytes, maxRatio);
        using var source = entry.Open();
        using var file = OpenForWriting(target);
        var buffer = new byte[81920];
        int read;
        while ((read = source.Read(buffer)) > 0)
        {
            written += read;
            if (written > limit) throw TooLarge(limit, maxBytes, maxRatio);
            file.Write(buffer, 0, read);
        }
        return written;
    }

    private static InvalidDataException TooLarge(long limit, long maxBytes, int maxRatio) => new(limit >= maxBytes
        ? $"The archive expands to more than {PackageLimits.Describe(maxBytes)}."
        : $"The archive expands to more than {maxRatio} times its size.");

    // Owner-only: the packages are the company's catalogue.
    private static FileStream OpenForWriting(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return new FileStream(path, options);
    }
}
