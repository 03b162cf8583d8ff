using Kelvora.Engine.Platform;

namespace Kelvora.Engine.Storage;

/// <summary>Where the app keeps its writable data and finds its shipped read-only data.</summary>
public sealed class AppPaths
{
    public const string AppFolderName = "KelvoraAR";

    /// <param name="persistentDataPath">Writable folder; null for the per-user default.</param>
    /// <param name="readOnlyDataPath">Shipped data folder; null for "data" beside the binary.</param>
    public AppPaths(string? persistentDataPath = null, string? readOnlyDataPath = null)
    {
        PersistentDataPath = ToAbsolute(persistentDataPath ?? DefaultPersistentDataPath(Environment.GetEnvironmentVariable));
        ReadOnlyDataPath = ToAbsolute(readOnlyDataPath ?? Path.Combine(AppContext.BaseDirectory, "data"));
    }

    public string PersistentDataPath { get; }

    public string ReadOnlyDataPath { get; }

    /// <summary>Honours "--data DIR" for the persistent folder; other arguments are left to others.</summary>
    public static AppPaths FromArgs(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var index = Array.IndexOf(args, "--data");
        if (index < 0)
        {
            return new AppPaths();
        }

        if (index + 1 >= args.Length || args[index + 1].Length == 0)
        {
            Log.Warning("--data needs a folder; using the default data folder.");
            return new AppPaths();
        }

        return new AppPaths(persistentDataPath: args[index + 1]);
    }

    // Built from the environment rather than Environment.GetFolderPath, which returns ""
    // when the folder does not exist yet (a fresh account).
    internal static string DefaultPersistentDataPath(Func<string, string?> environment)
    {
        var dataHome = environment("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
        {
            var home = FirstNonEmpty(environment("HOME"), environment("USERPROFILE")) ?? AppContext.BaseDirectory;
            dataHome = Paths.Combine(home, ".local/share");
        }

        return Paths.Combine(dataHome, AppFolderName);
    }

    private static string? FirstNonEmpty(params string?[] values) => values.FirstOrDefault(value => !string.IsNullOrEmpty(value));

    private static string ToAbsolute(string path)
    {
        var normalized = Paths.Normalize(path);
        return Path.IsPathRooted(normalized) ? normalized : Paths.Normalize(Path.GetFullPath(normalized));
    }
}
