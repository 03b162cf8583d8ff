/*
 * Drives the real AppRunner with a script file against an embedded server, then judges the run by
 * the JSON reports the script wrote. Server data, app data, script and reports share one temporary
 * folder, removed in Dispose.
 */
using System.Text.Json;
using Kelvora.App;
using Kelvora.App.Tests.App;

namespace Kelvora.App.Tests.Toolbars;

/// <summary>A whole headless run on the sample catalogue: the sofa dressed from the palette, then from the colour panel.</summary>
public sealed class DressingScriptRunTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("kelvora-dressing-run").FullName;

    [Fact]
    public void The_sofa_takes_each_fabric_pressed_in_the_palette_and_in_the_colour_panel()
    {
        using var server = EmbeddedServer.Start(Path.Combine(_root, "server"), AppEnvironment.Device.SerialNumber);
        var script = Path.Combine(_root, "script.txt");
        // Each report follows its press directly, so it captures the sofa before the next fabric
        // replaces it. The last press goes through "Entries/" to name the panel's entry, as the
        // palette presses use bare material names.
        File.WriteAllText(script, $"""
            until-idle
            press addModel
            sleep 1
            press Canapé Alba
            sleep 0.5
            press addModel
            sleep 0.5
            press changeColor
            sleep 0.3
            press Tissu_Bleu
            report {Report("blue")}
            press Tissu_Terracotta
            report {Report("terracotta")}
            press changeColor
            press colorPanel
            sleep 1
            press Entries/Tissu_Vert
            report {Report("green")}
            """);
        var arguments = AppArguments.Parse(["--headless", "--data", ReturningUser.Data(Path.Combine(_root, "data")), "--script", script,
            "--server", server.BaseUrl], out var problem);
        Assert.Null(problem);

        // Run returns once the script has ended, so the reports can be read after it; 0 is the
        // exit code of success.
        Assert.Equal(0, new AppRunner(arguments).Run());

        foreach (var (report, fabric) in new[] { ("blue", "Tissu_Bleu"), ("terracotta", "Tissu_Terracotta"), ("green", "Tissu_Vert") })
        {
            var sofa = Assert.Single(Opened(report));
            // The whole material list is compared: one opened model, wearing exactly the pressed
            // fabric.
            Assert.Equal([fabric], sofa.GetProperty("materials").EnumerateArray().Select(m => m.GetString()));
        }
    }

    private string Report(string name) => Path.Combine(_root, name + ".json");

    /// <summary>
    /// Cloned elements no longer depend on the document they were parsed from.
    /// </summary>
    private List<JsonElement> Opened(string report) =>
        JsonDocument.Parse(File.ReadAllText(Report(report))).RootElement.GetProperty("scene").GetProperty("opened").EnumerateArray().Select(e => e.Clone()).ToList();

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
