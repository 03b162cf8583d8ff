/*
 * Runs the whole application headless in the test process, against an embedded server started by
 * each test, and checks the JSON reports that the script asks for. DownloadCatalogue comes first
 * in both tests: its run fills the data folder, and the run under test then starts from that same
 * folder. The script, the reports, the server's files and the data all lie under one temporary
 * root. Reports are read back through Scene and Opened only after Run has returned, and Dispose
 * then deletes the root.
 */
using System.Text.Json;
using Kelvora.App;
using Kelvora.App.Tests.App;

namespace Kelvora.App.Tests.Models;

/// <summary>
/// Whole headless runs over a catalogue a first run downloaded: a start from the stored catalogue loads the models in
/// catalogue order, so the section that opens by itself is known (downloads finish in any order).
/// </summary>
public sealed class ModelsScriptRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no catalogue, script or report
    /// carries over from one test to another.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("kelvora-models-run").FullName;

    [Fact]
    public void Two_presses_of_a_product_place_two_copies_side_by_side_and_a_tap_on_empty_space_lets_go()
    {
        // The server is released when the test method ends, which is before xUnit calls Dispose,
        // so its folder is deleted only after it has been disposed.
        using var server = EmbeddedServer.Start(Path.Combine(_root, "server"), AppEnvironment.Device.SerialNumber);
        DownloadCatalogue(server);
        var script = Path.Combine(_root, "script.txt");
        // The order of the steps matters: "placed" is written after both presses and before the
        // tap, so it still shows a selection, while the report named on the command line shows the
        // state after the tap.
        File.WriteAllText(script, $"""
            until-idle
            press addModel
            sleep 1
            report {Report("open")}
            press Buffet Cèdre
            sleep 0.5
            press Buffet Cèdre
            sleep 0.5
            report {Report("placed")}
            tap 0.75 0.15
            sleep 1
            """);
        var arguments = AppArguments.Parse(["--headless", "--data", ReturningUser.Data(Path.Combine(_root, "data")), "--script", script,
            "--server", server.BaseUrl, "--report", Report("end")], out var problem);
        Assert.Null(problem);

        Assert.Equal(0, new AppRunner(arguments).Run());

        Assert.Contains("Buffet Cèdre", Scene("open").GetProperty("buttons").EnumerateArray().Select(b => b.GetString()));
        var placed = Opened("placed");
        Assert.Equal(2, placed.Count);
        Assert.All(placed, m => Assert.Equal(("Buffet Cèdre", "Salon"), (m.GetProperty("name").GetString(), m.GetProperty("category").GetString())));
        // The newer copy comes last and has taken the selection from the first one.
        Assert.Equal([false, true], placed.Select(m => m.GetProperty("selected").GetBoolean()));
        var (first, second) = (Position(placed[0]), Position(placed[1]));
        // Index 1 is the height: the first copy stands at 0, compared to four decimals.
        Assert.Equal(0.0, first[1], 4);
        Assert.True(second[0] - first[0] > 1.2, "the second copy stands to the right of the first, a buffet's width away");
        Assert.Equal(first[2], second[2], 3);
        var screen = placed[1].GetProperty("screen").EnumerateArray().Select(v => v.GetDouble()).ToArray();
        // Screen values are fractions of the view, so 0.5 to 1.0 across is the right half.
        Assert.InRange(screen[0], 0.5, 1.0);
        Assert.InRange(screen[1], 0.0, 1.0);

        var end = Opened("end");
        Assert.Equal(2, end.Count);
        Assert.All(end, m => Assert.False(m.GetProperty("selected").GetBoolean()));
        Assert.DoesNotContain("Buffet Cèdre", Scene("end").GetProperty("buttons").EnumerateArray().Select(b => b.GetString()));
    }

    [Fact]
    public void After_a_forced_synchronisation_each_product_has_one_button_and_its_press_places_a_copy()
    {
        using var server = EmbeddedServer.Start(Path.Combine(_root, "server"), AppEnvironment.Device.SerialNumber);
        DownloadCatalogue(server);
        var script = Path.Combine(_root, "script.txt");
        File.WriteAllText(script, $"""
            until-idle
            press UserIcon/Canvas/Button
            sleep 0.5
            press ButtonIcon   # the account picture forces a synchronisation
            sleep 6
            press ButtonClose
            sleep 0.5
            press addModel
            sleep 1
            report {Report("resynchronised")}
            press Buffet Cèdre
            sleep 0.5
            """);
        var arguments = AppArguments.Parse(["--headless", "--data", ReturningUser.Data(Path.Combine(_root, "data")), "--script", script,
            "--server", server.BaseUrl, "--report", Report("end")], out var problem);
        Assert.Null(problem);

        Assert.Equal(0, new AppRunner(arguments).Run());

        var buttons = Scene("resynchronised").GetProperty("buttons").EnumerateArray().Select(b => b.GetString()).ToList();
        // A second button for the same product, left over from before the synchronisation, would
        // make this fail.
        Assert.Single(buttons, b => b == "Buffet Cèdre");
        var opened = Assert.Single(Opened("end"));
        Assert.Equal("Buffet Cèdre", opened.GetProperty("name").GetString());
        Assert.True(opened.GetProperty("selected").GetBoolean());
    }

    private void DownloadCatalogue(EmbeddedServer server)
    {
        // Waiting for idle before quitting keeps the run from ending while the catalogue is still
        // being fetched.
        var script = Path.Combine(_root, "download.txt");
        File.WriteAllText(script, "until-idle\nquit\n");
        var arguments = AppArguments.Parse(["--headless", "--data", ReturningUser.Data(Path.Combine(_root, "data")), "--script", script,
            "--server", server.BaseUrl], out var problem);
        Assert.Null(problem);
        Assert.Equal(0, new AppRunner(arguments).Run());
    }

    private string Report(string name) => Path.Combine(_root, name + ".json");

    /// <summary>
    /// Clone detaches the scene from the parsed document, so the element can be kept and read on
    /// its own.
    /// </summary>
    private JsonElement Scene(string report) =>
        JsonDocument.Parse(File.ReadAllText(Report(report))).RootElement.GetProperty("scene").Clone();

    private List<JsonElement> Opened(string report) => Scene(report).GetProperty("opened").EnumerateArray().ToList();

    private static double[] Position(JsonElement model) => model.GetProperty("position").EnumerateArray().Select(v => v.GetDouble()).ToArray();

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
