/*
 * Checks that a data folder opened by the server gives rights to its owner and nobody else, both
 * when the server creates the folder and when it finds one whose modes were widened. Each test
 * brings a folder into the wanted state through a server start, then hands it to AssertModes,
 * which checks the folder, two subfolders and those known secret files that exist. The check runs
 * while a server is still open on the folder, so the database and its journal files are seen in
 * use.
 */
using System.Text.Json;
using Kelvora.Server.Demo;
using Kelvora.Server.Hosting;

namespace Kelvora.Server.Tests;

/// <summary>The data folder holds password hashes, the URL-signing key, the demo credentials and mailed reset links.</summary>
public sealed class FileModeTests
{
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// A folder needs the execute bit to be entered, so its owner-only mode is 0700 where a file's
    /// is 0600.
    /// </summary>
    private const UnixFileMode OwnerFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    [Fact]
    public async Task A_new_data_folder_and_its_secrets_are_readable_by_their_owner_only()
    {
        // Windows has no Unix modes, so the test passes there without checking anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        await using var server = await TestServer.StartAsync(TestDatabase.Sqlite);
        // Asking for a password reset makes the server write outbox.txt, so that file is there to
        // be checked too.
        using (await server.PostJsonAsync("/api/utilisateurs/InitPassword", JsonSerializer.Serialize(new { email = server.Credentials.Email })))
        {
        }

        AssertModes(server.Folder);
    }

    [Fact]
    public async Task An_existing_folder_with_loose_modes_is_tightened_when_the_server_opens_it()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var folder = Path.Combine(Path.GetTempPath(), "kelvora-modes-" + Guid.NewGuid().ToString("N"));
        // The first start creates and seeds the folder, then closes, leaving real files to loosen.
        await using (await ReferenceServer.StartAsync(new ServerOptions { DataFolder = folder, Seed = DemoCompany.Seeder(TestServer.DeviceSerial) }))
        {
        }
        try
        {
            var loose = OwnerFolder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
            // The enumeration leaves out the root folder itself, hence the Append.
            foreach (var entry in Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Append(folder))
            {
                File.SetUnixFileMode(entry, loose);
            }

            await using (await ReferenceServer.StartAsync(new ServerOptions { DataFolder = folder }))
            {
                AssertModes(folder);
            }
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open after the server has
            // closed, so they are dropped before the folder is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void AssertModes(string folder)
    {
        foreach (var sub in new[] { "", "packages", "logs" })
        {
            // The name is paired with the mode so that a failure tells which entry was wrong.
            Assert.Equal((sub, OwnerFolder), (sub, File.GetUnixFileMode(Path.Combine(folder, sub))));
        }
        // Files that depend on what the server did are checked if present; the database and the
        // signing key must exist, as the two Contains lines demand.
        var secrets = new[] { "kelvora.db", "url-signing.key", "demo-credentials.txt", "outbox.txt", "kelvora.db-wal", "kelvora.db-shm" }
            .Where(name => File.Exists(Path.Combine(folder, name)))
            .ToList();
        Assert.Contains("kelvora.db", secrets);
        Assert.Contains("url-signing.key", secrets);
        foreach (var name in secrets)
        {
            UnixFileMode mode;
            try
            {
                mode = File.GetUnixFileMode(Path.Combine(folder, name));
            }
            catch (FileNotFoundException) when (name.Contains('-'))
            {
                continue; // SQLite removes its journal files when the last connection closes, which another test may cause.
            }
            Assert.Equal((name, OwnerFile), (name, mode));
        }
    }
}
