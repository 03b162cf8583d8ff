/*
 * Runs the app headless once against an embedded server, then inspects what it left on disk. The
 * one test plants a log folder that others can read, lets the run fill that folder and the
 * downloads folder, and checks the permissions of both trees. It then decodes the usage log and
 * checks how its session lines name the device. Server and app data sit under a single temporary
 * root, deleted even when an assertion fails.
 */
using System.Text;
using Kelvora.App;

namespace Kelvora.App.Tests.App;

/// <summary>What a whole run leaves in the data folder: who may read it, and what the usage log says of the device.</summary>
public class DataFilesTests
{
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerFolder = OwnerFile | UnixFileMode.UserExecute;

    [Fact]
    public void Downloads_and_logs_are_the_owners_alone_and_the_usage_log_names_the_device_by_its_masked_serial()
    {
        // Unix file modes cannot be read or set on Windows, so there the test passes without
        // checking anything.
        if (OperatingSystem.IsWindows()) return;
        var root = Directory.CreateTempSubdirectory("kelvora-data-files").FullName;
        try
        {
            var serial = DeviceInfo.FromMachine().SerialNumber;
            using var server = EmbeddedServer.Start(Path.Combine(root, "server"), serial);
            var data = Path.Combine(root, "data");
            // A log folder left open by an earlier version.
            var oldLogs = Directory.CreateDirectory(Path.Combine(data, LogManager.DefaultSavePath)).FullName;
            // Gives the folder mode 755. The run has to narrow it to 700, so setting modes on
            // newly created folders alone would not pass.
            File.SetUnixFileMode(oldLogs, OwnerFolder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);

            var options = AppArguments.Parse(["--headless", "--until-idle", "--data", data, "--server", server.BaseUrl], out var error);
            Assert.Null(error);
            Assert.Equal(0, new AppRunner(options).Run());

            var downloads = Path.Combine(data, "downloads");
            Assert.NotEmpty(Directory.GetFiles(downloads, "*", SearchOption.AllDirectories));
            foreach (var folder in new[] { downloads, oldLogs })
            {
                Assert.Equal(OwnerFolder, File.GetUnixFileMode(folder));
                foreach (var inner in Directory.GetDirectories(folder, "*", SearchOption.AllDirectories))
                    Assert.True(OwnerFolder == File.GetUnixFileMode(inner), inner + " is " + File.GetUnixFileMode(inner));
                foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
                    Assert.True(OwnerFile == File.GetUnixFileMode(file), file + " is " + File.GetUnixFileMode(file));
            }

            // The log is UTF-16, so its raw bytes are decoded as such before being split into
            // lines. Tabs around SESSION match it as a whole field.
            var usage = Directory.GetFiles(oldLogs, LogManager.FilePrefix + "*")
                .SelectMany(f => Encoding.Unicode.GetString(File.ReadAllBytes(f)).Split('\n'))
                .Where(line => line.Contains("\tSESSION\t", StringComparison.Ordinal))
                .ToList();
            // Assert.All passes on an empty list, so this check also proves that there are session
            // lines to examine below.
            Assert.Contains(usage, line => line.Contains("\tSESSION\tSTART\t", StringComparison.Ordinal));
            Assert.All(usage, line =>
            {
                Assert.Contains("\t" + Connection.MaskSerial(serial) + "\t", line, StringComparison.Ordinal);
                Assert.DoesNotContain(serial, line, StringComparison.Ordinal);
                Assert.DoesNotContain(AppEnvironment.Device.UniqueIdentifier, line, StringComparison.Ordinal);
            });
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
