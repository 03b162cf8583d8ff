/*
 * Runs the app twice in one process, with separate data folders and a shared server, to catch
 * state that survives in memory from one run to the next. The second run's log must show neither
 * an offline start nor a failed login, and its report must show a signed-in profile and loaded
 * models.
 */
using System.Text.Json;
using Kelvora.App;
using Log = Kelvora.Engine.Platform.Log;

namespace Kelvora.App.Tests.App;

public class RepeatedRunTests
{
    [Fact]
    public void A_second_run_in_the_same_process_starts_without_the_first_runs_session()
    {
        var root = Directory.CreateTempSubdirectory("kelvora-repeated-run").FullName;
        try
        {
            var serial = DeviceInfo.FromMachine().SerialNumber;
            using var server = EmbeddedServer.Start(Path.Combine(root, "server"), serial);
            Run(root, "first", server.BaseUrl);

            // A fresh data folder holds no session: the device must sign in, not reuse the first run's token.
            using var log = Log.Capture();
            // The capture opened after the first run ended, so the lines examined below come from
            // the second run.
            var report = Run(root, "second", server.BaseUrl);
            var lines = log.Lines.Select(l => l.Text).ToList();
            Assert.DoesNotContain(lines, l => l.Contains("Quick Synchro Offline", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.StartsWith("Login failed", StringComparison.Ordinal));
            Assert.Equal("EQUIPEMENT", report.GetProperty("profile").GetProperty("kind").GetString());
            Assert.All(report.GetProperty("catalogue").EnumerateArray(), e => Assert.True(e.GetProperty("loaded").GetBoolean()));
            Assert.Equal(0, report.GetProperty("failedModels").GetInt32());
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The name picks both the data folder and the report file, so two runs share nothing on disk
    /// when their names differ.
    /// </summary>
    private static JsonElement Run(string root, string name, string serverUrl)
    {
        var data = Path.Combine(root, name);
        var reportPath = Path.Combine(root, name + ".json");
        var options = AppArguments.Parse(["--headless", "--until-idle", "--data", data, "--server", serverUrl, "--report", reportPath], out var error);
        Assert.Null(error);
        Assert.Equal(0, new AppRunner(options).Run());
        using var report = JsonDocument.Parse(File.ReadAllText(reportPath));
        // Disposing the document invalidates its elements, so the caller gets a clone that
        // outlives it.
        return report.RootElement.Clone();
    }
}
