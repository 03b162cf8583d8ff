namespace Kelvora.Engine.Storage;

/// <summary>The few folder operations the app needs; paths in and out are "/"-separated.</summary>
public static class FileSystem
{
    /// <summary>Files directly in the folder, sorted ordinally; empty when the folder is missing.</summary>
    public static IReadOnlyList<string> ListFiles(string folder) => List(folder, SearchOption.TopDirectoryOnly);

    /// <summary>Files in the folder and all its subfolders, sorted ordinally; empty when the folder is missing.</summary>
    public static IReadOnlyList<string> ListFilesRecursive(string folder) => List(folder, SearchOption.AllDirectories);

    /// <summary>Creates the folder and any missing parents; nothing happens when it exists.</summary>
    public static void CreateFolder(string folder) => Directory.CreateDirectory(folder);

    /// <summary>Deletes the folder with everything in it; nothing happens when it is missing.</summary>
    public static void DeleteFolder(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string[] List(string folder, SearchOption option)
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }

        var files = Directory.GetFiles(folder, "*", option).Select(Paths.Normalize).ToArray();
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }
}
