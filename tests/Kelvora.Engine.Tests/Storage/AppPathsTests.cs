/*
 * Checks how the application's two data folders are chosen: from constructor overrides, from the
 * command line, or from defaults. The default for user data comes from environment variables, read
 * through a delegate so that a test can supply its own values. Whatever the source, paths come out
 * absolute, with forward slashes and no trailing slash.
 */
using Kelvora.Engine.Platform;
using Kelvora.Engine.Storage;

namespace Kelvora.Engine.Tests.Storage;

public class AppPathsTests
{
    /// <summary>
    /// XDG_DATA_HOME counts just when it is an absolute path; unset, empty or relative values fall
    /// back to .local/share under HOME. A trailing slash on either variable must not lead to a
    /// double one.
    /// </summary>
    [Theory]
    [InlineData("/xdg/data", "/home/me", "/xdg/data/KelvoraAR")]
    [InlineData("/xdg/data/", "/home/me", "/xdg/data/KelvoraAR")]
    [InlineData(null, "/home/me", "/home/me/.local/share/KelvoraAR")]
    [InlineData("", "/home/me/", "/home/me/.local/share/KelvoraAR")]
    [InlineData("relative/data", "/home/me", "/home/me/.local/share/KelvoraAR")]
    public void Persistent_folder_defaults_to_the_user_data_home(string? xdgDataHome, string home, string expected)
    {
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdgDataHome, ["HOME"] = home };

        var path = AppPaths.DefaultPersistentDataPath(name => environment.GetValueOrDefault(name));

        Assert.Equal(expected, path);
    }

    [Fact]
    public void Read_only_folder_defaults_to_data_beside_the_binary()
    {
        var paths = new AppPaths(persistentDataPath: "/tmp/kelvora");

        // The base directory may end in a separator, so it is normalized before "data" is joined
        // on.
        Assert.Equal(Paths.Combine(Paths.Normalize(AppContext.BaseDirectory), "data"), paths.ReadOnlyDataPath);
    }

    [Fact]
    public void Overrides_are_handed_out_with_forward_slashes_and_no_trailing_slash()
    {
        var paths = new AppPaths(persistentDataPath: "/tmp\\kelvora\\user\\", readOnlyDataPath: "/opt/kelvora/data/");

        Assert.Equal("/tmp/kelvora/user", paths.PersistentDataPath);
        Assert.Equal("/opt/kelvora/data", paths.ReadOnlyDataPath);
    }

    [Fact]
    public void Relative_override_becomes_absolute()
    {
        var paths = new AppPaths(persistentDataPath: "user-data");

        // A relative folder is resolved against the current directory of the process.
        Assert.Equal(Paths.Normalize(Path.GetFullPath("user-data")), paths.PersistentDataPath);
        Assert.True(Path.IsPathRooted(paths.PersistentDataPath));
    }

    [Fact]
    public void Data_argument_sets_the_persistent_folder()
    {
        // The folder is the argument after --data; the unrelated arguments on both sides are
        // passed over.
        var paths = AppPaths.FromArgs(["--fullscreen", "--data", "/srv/kelvora/", "--verbose"]);

        Assert.Equal("/srv/kelvora", paths.PersistentDataPath);
    }

    [Fact]
    public void Without_a_data_argument_the_default_is_used()
    {
        using var log = Log.Capture();

        var paths = AppPaths.FromArgs(["--fullscreen"]);

        Assert.Equal(new AppPaths().PersistentDataPath, paths.PersistentDataPath);
        // Leaving the argument out is normal use, so it must not warn, unlike --data without a
        // folder.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Data_argument_without_a_folder_warns_and_uses_the_default()
    {
        // Capturing has to begin before the call, because the warning is written while the
        // arguments are read.
        using var log = Log.Capture();

        var paths = AppPaths.FromArgs(["--data"]);

        Assert.Equal(new AppPaths().PersistentDataPath, paths.PersistentDataPath);
        Assert.Equal([new LogLine(LogLevel.Warning, "--data needs a folder; using the default data folder.")], log.Lines);
    }
}
