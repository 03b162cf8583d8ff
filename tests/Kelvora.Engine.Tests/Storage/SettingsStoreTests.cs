/*
 * Checks that settings keep their value and type across a restart, and that a missing, damaged or
 * partly unknown file is handled without an exception. A restart is played by opening a second
 * SettingsStore on the same temporary folder. Changes are written behind by a worker, yet a new
 * store must see them at once, so most tests reopen without calling Flush. Only tests that look at
 * the file or folder directly have to flush first.
 */
using Kelvora.Engine.Platform;
using Kelvora.Engine.Storage;

namespace Kelvora.Engine.Tests.Storage;

public class SettingsStoreTests
{
    /// <summary>
    /// The last text mixes non-ASCII letters with quotes, a backslash and a line break, which JSON
    /// must escape. The default "missing" differs from each value, so a lost entry can't pass for a
    /// stored one.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("session-token-0123")]
    [InlineData("é ✓ \"quoted\" \\ back\nnew line")]
    public void String_survives_a_restart(string value)
    {
        using var folder = new TempFolder();
        new SettingsStore(folder.Path).SetString("auth.token", value);

        var restarted = new SettingsStore(folder.Path);

        Assert.Equal(value, restarted.GetString("auth.token", "missing"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(42)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Int_survives_a_restart_as_an_int(int value)
    {
        using var folder = new TempFolder();
        new SettingsStore(folder.Path).SetInt("launch.count", value);

        var restarted = new SettingsStore(folder.Path);

        Assert.Equal(value, restarted.GetInt("launch.count", -7));
        // Types aren't converted into each other: a key stored as an int is absent to GetFloat,
        // which returns the default it was given.
        Assert.Equal(-7f, restarted.GetFloat("launch.count", -7f));
    }

    /// <summary>
    /// NaN and the infinities have no JSON number form, so the store needs its own way to write
    /// them. The whole number 3 must also come back as a float and not turn into an int.
    /// Assert.Equal counts NaN as equal to NaN.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(-1.5e-30f)]
    [InlineData(3f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Float_survives_a_restart_as_a_float(float value)
    {
        using var folder = new TempFolder();
        new SettingsStore(folder.Path).SetFloat("camera.zoom", value);

        var restarted = new SettingsStore(folder.Path);

        Assert.Equal(value, restarted.GetFloat("camera.zoom", -7f));
        Assert.Equal(-7, restarted.GetInt("camera.zoom", -7));
    }

    [Fact]
    public void Keys_with_special_characters_survive_a_restart()
    {
        using var folder = new TempFolder();
        var store = new SettingsStore(folder.Path);
        // The names "strings" and "ints" are also section names in the file, and "a.b" must stay
        // one key rather than a path. Each value contains its key, so mixed-up entries would show.
        string[] keys = ["", "a.b", "quote\"key", "é", "strings", "ints"];
        foreach (var key in keys)
        {
            store.SetString(key, $"value of {key}");
        }

        var restarted = new SettingsStore(folder.Path);

        Assert.All(keys, key => Assert.Equal($"value of {key}", restarted.GetString(key)));
    }

    /// <summary>
    /// The stored 12 and the default 5 differ, so each getter shows which one it returned. Even the
    /// text "12" isn't parsed as a number, while HasKey finds the key under any of the three types.
    /// </summary>
    [Theory]
    [InlineData("text")]
    [InlineData("int")]
    [InlineData("float")]
    public void Reading_through_another_type_gives_the_default(string storedAs)
    {
        using var folder = new TempFolder();
        var store = new SettingsStore(folder.Path);
        switch (storedAs)
        {
            case "text":
                store.SetString("k", "12");
                break;
            case "int":
                store.SetInt("k", 12);
                break;
            default:
                store.SetFloat("k", 12f);
                break;
        }

        Assert.True(store.HasKey("k"));
        Assert.Equal(storedAs == "text" ? "12" : "d", store.GetString("k", "d"));
        Assert.Equal(storedAs == "int" ? 12 : 5, store.GetInt("k", 5));
        Assert.Equal(storedAs == "float" ? 12f : 5f, store.GetFloat("k", 5f));
    }

    [Fact]
    public void Missing_key_gives_the_given_or_built_in_default()
    {
        using var folder = new TempFolder();
        var store = new SettingsStore(folder.Path);

        Assert.False(store.HasKey("absent"));
        // With no default given, the getters fall back to empty text and zero, not null or an
        // exception.
        Assert.Equal("", store.GetString("absent"));
        Assert.Equal(0, store.GetInt("absent"));
        Assert.Equal(0f, store.GetFloat("absent"));
        Assert.Equal("d", store.GetString("absent", "d"));
    }

    [Fact]
    public void Setting_another_type_replaces_the_key_across_a_restart()
    {
        using var folder = new TempFolder();
        var store = new SettingsStore(folder.Path);
        store.SetString("quality", "high");
        // Has to remove the text entry as well as add the int. Each type has its own section in
        // the file, so a leftover "high" would come back after the restart.
        store.SetInt("quality", 2);

        var restarted = new SettingsStore(folder.Path);

        Assert.Equal(2, restarted.GetInt("quality"));
        Assert.Equal("none", restarted.GetString("quality", "none"));
    }

    [Fact]
    public void Deleted_keys_stay_deleted_after_a_restart()
    {
        using var folder = new TempFolder();
        var store = new SettingsStore(folder.Path);
        store.SetString("auth.token", "secret");
        store.SetInt("launch.count", 3);

        store.DeleteKey("auth.token");
        // Deleting a key that was never set does nothing and must not disturb the others, as the
        // launch count below confirms.
        store.DeleteKey("never.set");

        Assert.False(store.HasKey("auth.token"));
        var restarted = new SettingsStore(folder.Path);
        Assert.False(restarted.HasKey("auth.token"));
        Assert.Equal(3, restarted.GetInt("launch.count"));
    }

    [Fact]
    public void Delete_all_empties_the_store_across_a_restart()
    {
        using var folder = new TempFolder();
        var store = new SettingsStore(folder.Path);
        // Two types are stored, so clearing just one section of the file wouldn't be enough.
        store.SetString("auth.token", "secret");
        store.SetFloat("camera.zoom", 2f);

        store.DeleteAll();

        Assert.False(store.HasKey("auth.token"));
        var restarted = new SettingsStore(folder.Path);
        Assert.False(restarted.HasKey("auth.token"));
        Assert.False(restarted.HasKey("camera.zoom"));
    }

    [Fact]
    public void First_start_without_a_file_is_quiet_and_creates_the_folder_on_save()
    {
        using var folder = new TempFolder();
        var dataFolder = folder.File("not/yet/there");
        // Capturing starts before the store is built, since loading happens in the constructor and
        // a warning from it would otherwise be missed.
        using var log = Log.Capture();

        var store = new SettingsStore(dataFolder);
        store.SetInt("launch.count", 1);

        // A file that doesn't exist is a normal first start, not damage, so nothing is logged.
        Assert.Empty(log.Lines);
        Assert.Equal(Paths.Combine(dataFolder, "settings.json"), store.FilePath);
        Assert.Equal(1, new SettingsStore(dataFolder).GetInt("launch.count"));
    }

    /// <summary>
    /// Covers broken syntax, a wrong shape and values of the wrong type. One bad value is enough to
    /// count the file as damaged: 3000000000 is valid JSON but exceeds the int maximum of
    /// 2147483647.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty", [] },
        { "not json", "auth.token=secret"u8.ToArray() },
        { "truncated", "{\"strings\":{\"auth.token\":\"sec"u8.ToArray() },
        { "array at the top", "[\"auth.token\"]"u8.ToArray() },
        { "null at the top", "null"u8.ToArray() },
        { "section not an object", "{\"strings\":[\"auth.token\"]}"u8.ToArray() },
        { "string section holds a number", "{\"strings\":{\"auth.token\":5}}"u8.ToArray() },
        { "int section holds a fraction", "{\"ints\":{\"auth.token\":1.5}}"u8.ToArray() },
        { "int section out of range", "{\"ints\":{\"auth.token\":3000000000}}"u8.ToArray() },
        { "float section holds a bool", "{\"floats\":{\"auth.token\":true}}"u8.ToArray() },
        { "not utf-8", [0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x7D] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_file_is_reported_then_replaced_on_the_next_save(string damage, byte[] content)
    {
        using var folder = new TempFolder();
        var filePath = folder.File("settings.json");
        File.WriteAllBytes(filePath, content);
        using var log = Log.Capture();

        var store = new SettingsStore(folder.Path);

        Assert.False(store.HasKey("auth.token"), damage);
        // Exactly one warning is expected, and it names the file, so the user can find what was
        // lost.
        Assert.Equal(
            [new LogLine(LogLevel.Warning, $"Settings file {filePath} is damaged; starting with empty settings.")],
            log.Lines);
        store.SetString("auth.token", "fresh");
        Assert.Equal("fresh", new SettingsStore(folder.Path).GetString("auth.token"));
        // Still one line after another store was opened: the save replaced the damaged content, so
        // the second load had nothing to report.
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Unknown_top_level_entries_are_ignored()
    {
        using var folder = new TempFolder();
        // The file has an entry the store doesn't know and lacks the other sections. Neither may
        // count as damage, or all settings would be dropped with a warning.
        folder.Write("settings.json", "{\"version\":2,\"ints\":{\"launch.count\":4}}");
        using var log = Log.Capture();

        var store = new SettingsStore(folder.Path);

        Assert.Equal(4, store.GetInt("launch.count"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void File_is_readable_and_writable_only_by_its_user()
    {
        // Unix file modes don't exist on Windows, where the calls below would throw.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var folder = new TempFolder();
        var filePath = folder.File("settings.json");
        File.WriteAllText(filePath, "{}");
        // Starts with a file that others can read, so the test shows that saving narrows an
        // existing file's mode and not just that of a new one.
        File.SetUnixFileMode(filePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        var store = new SettingsStore(folder.Path);
        store.SetString("auth.token", "secret");
        // The write runs on a worker, so without waiting the mode could still be the old one.
        store.Flush();

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(filePath));
    }

    [Fact]
    public void Saving_leaves_only_the_settings_file_in_the_folder()
    {
        using var folder = new TempFolder();
        var store = new SettingsStore(folder.Path);

        store.SetString("auth.token", "secret");
        store.SetInt("launch.count", 1);
        store.DeleteKey("launch.count");
        // Save starts the write on a worker; Flush waits for it.
        store.Save();
        store.Flush();

        // Listing the whole folder would reveal any temporary file left behind by a save.
        Assert.Equal([folder.File("settings.json")], FileSystem.ListFiles(folder.Path));
        Assert.Equal("secret", new SettingsStore(folder.Path).GetString("auth.token"));
    }

    [Fact]
    public void Changes_written_behind_reach_the_file_in_order_and_a_store_opened_on_it_sees_the_last_of_them()
    {
        using var folder = new TempFolder();
        var store = new SettingsStore(folder.Path);

        // Queues many writes quickly. If an older one could land after a newer one, the final
        // count would be something other than 199.
        for (int i = 0; i < 200; i++) store.SetInt("launch.count", i);
        store.SetString("auth.token", "last");

        // Opened on purpose before Flush: the new store has to take pending changes into account
        // by itself. Flush is needed only for the direct look at the file below.
        var reopened = new SettingsStore(folder.Path);
        Assert.Equal(199, reopened.GetInt("launch.count"));
        Assert.Equal("last", reopened.GetString("auth.token"));
        store.Flush();
        Assert.Contains("\"last\"", File.ReadAllText(store.FilePath));
        Assert.Equal([folder.File("settings.json")], FileSystem.ListFiles(folder.Path));
    }
}
