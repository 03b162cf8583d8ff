using Kelvora.App;
using Kelvora.Engine.Platform;
using Log = Kelvora.Engine.Platform.Log;

namespace Kelvora.App.Tests.App;

/// <summary>A newcomer's first starts: as a device the server does not know, and with no network.</summary>
public class StartingOutTests
{
    [Fact]
    public void Another_device_serial_is_not_the_registered_machine_and_waits_on_the_login_screen()
    {
        var root = Directory.CreateTempSubdirectory("kelvora-device-serial").FullName;
        try
        {
            // The server knows this machine, as the embedded demo server does.
            using var server = EmbeddedServer.Start(Path.Combine(root, "server"), DeviceInfo.FromMachine().SerialNumber);
            using var log = Log.Capture();
            Run(["--headless", "--until-idle", "--data", Path.Combine(root, "data"), "--server", server.BaseUrl, "--device-serial", "KV-NOT-REGISTERED"]);

            Assert.Contains("Try Log by Serial : " + Connection.MaskSerial("KV-NOT-REGISTERED"), log.Texts);
            Assert.Contains("Login success status : False", log.Texts);
            Assert.DoesNotContain("Profil is valid", log.Texts);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Offline_with_nothing_stored_says_so_plainly_and_waits_on_the_login_screen()
    {
        var root = Directory.CreateTempSubdirectory("kelvora-offline-start").FullName;
        try
        {
            using var log = Log.Capture();
            Run(["--headless", "--until-idle", "--offline", "--data", root]);

            Assert.Contains(new LogLine(LogLevel.Warning, Connection.OfflineWithoutSession), log.Lines);
            Assert.DoesNotContain(log.Texts, t => t.Contains("Invalid URL", StringComparison.OrdinalIgnoreCase));
            // The login screen is what is left: the same outcome as a refused device.
            Assert.Contains("Login success status : False", log.Texts);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Run(string[] args)
    {
        var options = AppArguments.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(0, new AppRunner(options).Run());
    }
}
