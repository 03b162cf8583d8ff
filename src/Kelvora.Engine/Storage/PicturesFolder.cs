namespace Kelvora.Engine.Storage;

/// <summary>
/// The user's pictures folder on a desktop: the XDG_PICTURES_DIR variable, else its line in the user-dirs file
/// ($XDG_CONFIG_HOME/user-dirs.dirs, by default ~/.config/user-dirs.dirs), else ~/Pictures.
/// </summary>
public static class PicturesFolder
{
    public const string Variable = "XDG_PICTURES_DIR";
    public const string UserDirsFile = "user-dirs.dirs";

    public static string Find() => Find(Environment.GetEnvironmentVariable);

    public static string Find(Func<string, string?> environment)
    {
        string home = environment("HOME") is { Length: > 0 } h ? h : AppContext.BaseDirectory;
        if (environment(Variable) is { Length: > 0 } set && Path.IsPathRooted(set)) return Paths.Normalize(set);
        string config = environment("XDG_CONFIG_HOME") is { Length: > 0 } c && Path.IsPathRooted(c) ? c : Paths.Combine(home, ".config");
        if (FromUserDirs(Paths.Combine(config, UserDirsFile), home) is { } listed) return listed;
        return Paths.Combine(home, "Pictures");
    }

    /// <summary>The file's XDG_PICTURES_DIR line: "$HOME/…" or an absolute path in double quotes; null when absent or unreadable.</summary>
    internal static string? FromUserDirs(string file, string home)
    {
        string[] lines;
        try
        {
            if (!File.Exists(file)) return null;
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith(Variable + "=", StringComparison.Ordinal)) continue;
            var value = line[(Variable.Length + 1)..].Trim();
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"') continue;
            value = value[1..^1];
            if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value[5..];
            if (!Path.IsPathRooted(value)) continue;
            var folder = Paths.Normalize(value);
            // A pictures folder set to the home folder itself means the user turned it off.
            if (folder == Paths.Normalize(home)) continue;
            return folder;
        }
        return null;
    }
}
