namespace Kelvora.Engine.Storage;

/// <summary>Helpers on "/"-separated path strings, the only form the app passes around.</summary>
public static class Paths
{
    /// <summary>Turns '\' into '/' and drops trailing '/' (a bare root such as "/" or "C:/" stays).</summary>
    public static string Normalize(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var normalized = path.Replace('\\', '/');
        while (normalized.Length > 1 && normalized.EndsWith('/') && !IsDriveRoot(normalized))
        {
            normalized = normalized[..^1];
        }

        return normalized;
    }

    /// <summary>Joins with exactly one "/" between the parts; an empty part yields the other.</summary>
    public static string Combine(string first, string second)
    {
        first = Normalize(first);
        second = second.Replace('\\', '/');
        if (first.Length == 0)
        {
            return second;
        }

        if (second.Length == 0)
        {
            return first;
        }

        return first.TrimEnd('/') + "/" + second.TrimStart('/');
    }

    public static string FileName(string path)
    {
        var normalized = path.Replace('\\', '/');
        return normalized[(normalized.LastIndexOf('/') + 1)..];
    }

    /// <summary>The extension with its dot, or "" when the file name has none.</summary>
    public static string Extension(string path)
    {
        var name = FileName(path);
        var dot = name.LastIndexOf('.');
        return dot < 0 || dot == name.Length - 1 ? "" : name[dot..];
    }

    public static string FileNameWithoutExtension(string path)
    {
        var name = FileName(path);
        var dot = name.LastIndexOf('.');
        return dot < 0 ? name : name[..dot];
    }

    /// <summary>The text before the last "/" ("" when there is none; "/" for a file in the root).</summary>
    public static string Directory(string path)
    {
        var normalized = path.Replace('\\', '/');
        var slash = normalized.LastIndexOf('/');
        return slash switch
        {
            < 0 => "",
            0 => "/",
            _ => normalized[..slash],
        };
    }

    private static bool IsDriveRoot(string path) => path.Length == 3 && path[1] == ':' && path[2] == '/';
}
