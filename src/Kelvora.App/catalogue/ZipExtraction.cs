using System.IO.Compression;

namespace Kelvora.App;

/// <summary>
/// Zip extraction that keeps the archive's folders and refuses any entry that would land outside the
/// destination (parent steps, absolute paths, drive letters). Entries made on Windows use "\" as their
/// separator; it is read as "/".
/// </summary>
internal static class ZipExtraction
{
    public static void Extract(string zipPath, string destination)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(destination)) + Path.DirectorySeparatorChar;
        Directory.CreateDirectory(root);
        using var zip = ZipFile.OpenRead(zipPath);
        foreach (var entry in zip.Entries)
        {
            var name = entry.FullName.Replace('\\', '/');
            if (name.Length == 0) continue;
            if (name.StartsWith('/') || (name.Length >= 2 && name[1] == ':'))
                throw new InvalidDataException($"The entry '{entry.FullName}' has an absolute path.");
            var target = Path.GetFullPath(Path.Combine(root, name));
            if (!target.StartsWith(root, StringComparison.Ordinal))
                throw new InvalidDataException($"The entry '{entry.FullName}' would land outside the package folder.");
            if (name.EndsWith('/'))
            {
                Directory.CreateDirectory(target);
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            entry.ExtractToFile(target, overwrite: true);
        }
    }
}
