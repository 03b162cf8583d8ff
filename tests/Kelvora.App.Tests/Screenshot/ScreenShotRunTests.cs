/*
 * Runs the app from a script without a window, then judges it from outside: by two JSON reports,
 * the log, the saved file and the recorded opener. The pictures variable and the opener are set
 * before the run, because the app picks them up itself. Run returns only when the script has
 * ended, so all the checks come after it.
 */
using System.Text.Json;
using Kelvora.App;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Storage;
using Kelvora.App.Tests.App;

namespace Kelvora.App.Tests.Screenshot;

/// <summary>A whole headless run: the sofa placed, a screenshot taken from its button, shared, then closed.</summary>
public sealed class ScreenShotRunTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("kelvora-shot-run").FullName;
    /// <summary>
    /// Read before the test changes it. The variable belongs to the whole process, so Dispose puts
    /// it back; null, meaning unset, removes it again.
    /// </summary>
    private readonly string? _variable = Environment.GetEnvironmentVariable(PicturesFolder.Variable);

    [Fact]
    public void The_screenshot_button_saves_in_the_pictures_folder_and_the_preview_shares_that_file()
    {
        string pictures = Path.Combine(_root, "pictures");
        Environment.SetEnvironmentVariable(PicturesFolder.Variable, pictures);
        var opener = new RecordingUrlOpener();
        AppEnvironment.Urls = opener;
        using var server = EmbeddedServer.Start(Path.Combine(_root, "server"), AppEnvironment.Device.SerialNumber);
        var script = Path.Combine(_root, "script.txt");
        // The two reports bracket the close: the first needs the preview still up, the second
        // needs the hide to have finished, hence the sleeps before them.
        File.WriteAllText(script, $"""
            until-idle
            press addModel
            sleep 1
            press Canapé Alba
            sleep 0.5
            press addModel
            sleep 0.5
            press screenshot
            sleep 1
            report {Report("shown")}
            press Preview/Content/Share
            press Preview/Content/Close
            sleep 0.5
            report {Report("closed")}
            """);
        var arguments = AppArguments.Parse(["--headless", "--data", ReturningUser.Data(Path.Combine(_root, "data")), "--script", script, "--server", server.BaseUrl], out var problem);
        Assert.Null(problem);

        Assert.Equal(0, new AppRunner(arguments).Run());

        var shown = Section("shown");
        string file = shown.GetProperty("file").GetString()!;
        Assert.True(shown.GetProperty("preview").GetBoolean());
        Assert.True(shown.GetProperty("share").GetBoolean());
        Assert.Equal(Path.Combine(pictures, "KelvoraAR"), Path.GetDirectoryName(file));
        Assert.StartsWith("KelvoraAR_", Path.GetFileName(file));
        Assert.True(File.Exists(file));
        // Exactly one opening, of the very file the report named.
        Assert.Equal([file], opener.Opened);
        var closed = Section("closed");
        Assert.False(closed.GetProperty("preview").GetBoolean());
        // Closing the preview does not make the gallery forget its last file.
        Assert.Equal(file, closed.GetProperty("gallery").GetString());
        var log = File.ReadAllText(Path.Combine(_root, "data", "Logs", "diagnostic.log"));
        Assert.Contains("Permission result: Granted", log);
        Assert.Contains("Try to share file : " + file, log);
    }

    private string Report(string name) => Path.Combine(_root, name + ".json");

    /// <summary>
    /// Clone gives an element that no longer depends on the parsed document.
    /// </summary>
    private JsonElement Section(string report) =>
        JsonDocument.Parse(File.ReadAllText(Report(report))).RootElement.GetProperty("screenshot").Clone();

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(PicturesFolder.Variable, _variable);
        // The embedded server, whose folder is in here, was already disposed when the test method
        // ended.
        Directory.Delete(_root, recursive: true);
    }
}
